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

    /// <summary>Descriptors the process holds now (the runtime keeps every loaded assembly open), or null where unknown.</summary>
    public static int? OpenNow()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Directory.GetFileSystemEntries("/proc/self/fd").Length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Connections to allow: what was asked, but never more than three quarters of what the descriptor
    /// limit leaves after the descriptors already open and a reserve for those opened later (assemblies
    /// loaded on first use, the database's readers, the game's window and sound); at most
    /// <see cref="DefaultCeiling"/> unless asked for more, and at least <see cref="Minimum"/>.
    /// </summary>
    public static int ConnectionCap(int asked, long? descriptors, int? openNow)
    {
        var safe = descriptors is { } limit
            ? (int)Math.Clamp((limit - (openNow ?? 0) - ReservedDescriptors) * 3 / 4, Minimum, int.MaxValue)
            : int.MaxValue;
        return Math.Min(asked > 0 ? asked : DefaultCeiling, safe);
    }

    public const int DefaultCeiling = 10_000;

    public const int Minimum = 8;

    private const int ReservedDescriptors = 128;

    [DllImport("libc", EntryPoint = "getrlimit")]
    private static extern int GetRlimit(int resource, out Rlimit limit);

    [StructLayout(LayoutKind.Sequential)]
    private struct Rlimit
    {
        public ulong Current;
        public ulong Maximum;
    }
}
