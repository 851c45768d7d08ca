using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace SupplyRun.Bench.Common;

/// <summary>
/// Names the methods the just-in-time compiler compiles, with the thread and the time: listens to the runtime's
/// own compilation events. The events arrive late, on the runtime's dispatch thread, so they are matched to
/// frames by their time stamps once the run is over.
/// </summary>
internal sealed partial class CompiledMethods : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    private readonly ConcurrentQueue<(long Thread, DateTime At, string Name)> compiled = new();

    /// <summary>The operating system's id of the calling thread.</summary>
    public static long CurrentThreadId() => OperatingSystem.IsLinux() ? GetTid() : -1;

    /// <summary>The methods compiled on <paramref name="thread"/> between <paramref name="from"/> and <paramref name="to"/> (UTC).</summary>
    public List<string> On(long thread, DateTime from, DateTime to) =>
        compiled.Where(c => c.Thread == thread && c.At >= from && c.At <= to).Select(c => c.Name).ToList();

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName is not { } name || !name.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || eventData.PayloadNames is not { } names)
        {
            return;
        }

        string Payload(string key) => names.IndexOf(key) is var i and >= 0 ? eventData.Payload?[i]?.ToString() ?? "" : "";
        compiled.Enqueue((eventData.OSThreadId, eventData.TimeStamp.ToUniversalTime(), $"{Payload("MethodNamespace")}::{Payload("MethodName")}"));
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
