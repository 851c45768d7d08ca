using System.Runtime.InteropServices;

namespace SupplyRun.Bench.Common;

/// <summary>
/// How often the calling thread was taken off its core by the scheduler while it could still run (involuntary
/// context switches), and its page faults that had to wait for the disk (Linux).
/// </summary>
internal static partial class ThreadSwitches
{
    private const int UsageOfThread = 1;

    /// <summary>The calling thread's involuntary context switches and major page faults so far; zeros where unknown.</summary>
    public static (long Preempted, long MajorFaults) Now()
    {
        if (!OperatingSystem.IsLinux() || GetUsage(UsageOfThread, out var usage) != 0)
        {
            return (0, 0);
        }

        return (usage.involuntarySwitches, usage.majorFaults);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long userSeconds;
        public long userMicroseconds;
        public long systemSeconds;
        public long systemMicroseconds;
        public long maxResident;
        public long sharedMemory;
        public long unsharedData;
        public long unsharedStack;
        public long minorFaults;
        public long majorFaults;
        public long swaps;
        public long blockReads;
        public long blockWrites;
        public long messagesSent;
        public long messagesReceived;
        public long signals;
        public long voluntarySwitches;
        public long involuntarySwitches;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetUsage(int who, out Usage usage);
}
