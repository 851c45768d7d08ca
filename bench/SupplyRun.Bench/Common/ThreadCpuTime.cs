using System.Runtime.InteropServices;

namespace SupplyRun.Bench.Common;

/// <summary>The calling thread's own CPU time (Linux), apart from the process's other threads.</summary>
internal static partial class ThreadCpuTime
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>Seconds of CPU the calling thread has used; 0 where the clock is unknown.</summary>
    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ClockThreadCpuTime, out var time) != 0)
        {
            return 0;
        }

        return time.seconds + (time.nanoseconds * 1e-9);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
