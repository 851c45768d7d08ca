using System.Runtime.InteropServices;

namespace SupplyRun.Server.Hosting;

/// <summary>The process's limit on open file descriptors, which every connection counts against.</summary>
internal static class DescriptorLimit
{
    private const int RlimitNofile = 7;

    /// <summary>The soft limit, or null where it cannot be read (Windows, unknown platforms).</summary>
    public static long? Current()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            return GetRlimit(RlimitNofile, out var limit) == 0 && limit.Current < long.MaxValue ? (long)limit.Current : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Connections to allow: what was asked, else at most three quarters of what the descriptor limit
    /// leaves after a reserve for the process's own files (database, logs, the game's window and sound),
    /// and never more than <see cref="DefaultCeiling"/>.
    /// </summary>
    public static int ConnectionCap(int asked, long? descriptors)
    {
        var safe = descriptors is { } limit ? (int)Math.Clamp((limit - ReservedDescriptors) * 3 / 4, 8, DefaultCeiling) : DefaultCeiling;
        return asked > 0 ? Math.Min(asked, safe) : safe;
    }

    public const int DefaultCeiling = 10_000;

    private const int ReservedDescriptors = 64;

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetRlimit(int resource, out Rlimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
