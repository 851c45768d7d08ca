using Xunit;

namespace SupplyRun.Testing;

/// <summary>
/// Which signals this process started with set to "ignore". A shell starts its background jobs with SIGINT
/// ignored, their children inherit that, and the runtime then never sees Ctrl+C: a test of Ctrl+C can only
/// skip there. Under <c>CI=true</c> it fails instead, because CI runs the tests in the foreground.
/// </summary>
public static class IgnoredSignals
{
    private const int SigInt = 2;

    public static void RequireInterruptDeliverable()
    {
        if (!IsIgnored(SigInt))
        {
            return;
        }

        const string reason = "SIGINT is ignored in this process (it was started as a background job), so Ctrl+C cannot reach it.";
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail("CI=true needs SIGINT delivered to the tests. " + reason);
        }

        Skip.If(true, reason);
    }

    private static bool IsIgnored(int signal)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
            {
                var mask = Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16);
                return (mask & (1UL << (signal - 1))) != 0;
            }
        }

        return false;
    }
}
