using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace SupplyRun.Bench.Common;

/// <summary>
/// What each garbage collection's pause is made of, from the runtime's own collection events: the suspension of
/// the threads, the marking root kind by root kind (the time up to each mark event, and what it marked), the rest of
/// the collection (planning, relocating, compacting), the restart, and what was promoted. The events arrive late,
/// on the runtime's dispatch thread, so they are read once the run is over.
/// </summary>
internal sealed class CollectionPauses : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    // The runtime's kinds of mark roots, in the order of its mark events' Type.
    private static readonly string[] RootKinds = ["stack", "finalizer queue", "handles", "older generations", "sized refs", "overflow", "dependent handles", "new finalizable", "steal", "background"];

    private readonly ConcurrentQueue<(DateTime At, string Name, IReadOnlyDictionary<string, object?> Payload)> events = new();

    /// <summary>One line for each collection seen, in order.</summary>
    public List<string> Describe()
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        DateTime suspend = default, suspended = default, started = default, previousMark = default, planned = default;
        var marks = new List<string>();
        string generation = "?", reason = "?", type = "?", promoted = "";
        foreach (var (at, name, payload) in events.OrderBy(e => e.At))
        {
            string Get(string key) => payload.TryGetValue(key, out var value) ? Convert.ToString(value, c) ?? "" : "";
            long Bytes(string key) => long.TryParse(Get(key), NumberStyles.Integer, c, out var value) ? value : 0;
            switch (name)
            {
                case var _ when name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal):
                    suspend = at;
                    marks.Clear();
                    (suspended, started, planned) = (default, default, default);
                    break;
                case var _ when name.StartsWith("GCSuspendEEEnd", StringComparison.Ordinal):
                    suspended = at;
                    break;
                case var _ when name.StartsWith("GCStart", StringComparison.Ordinal):
                    (started, previousMark) = (at, at);
                    generation = Get("Depth");
                    reason = Get("Reason") switch { "0" => "allocation", "1" => "induced", "4" => "large allocation", "7" => "induced, need not block", var other => "reason " + other };
                    type = Get("Type") switch { "0" => "blocking", "1" => "background", "2" => "foreground", var other => other };
                    break;
                case "GCMarkWithType" when started != default:
                    var kind = int.TryParse(Get("Type"), NumberStyles.Integer, c, out var k) && k < RootKinds.Length ? RootKinds[k] : Get("Type");
                    marks.Add(string.Create(c, $"{kind} {(at - previousMark).TotalMilliseconds:0.00} ms/{Bytes("Bytes") / 1024} KB"));
                    previousMark = at;
                    break;
                case var _ when name.StartsWith("GCGlobalHeapHistory", StringComparison.Ordinal):
                    planned = at;
                    break;
                case var _ when name.StartsWith("GCHeapStats", StringComparison.Ordinal):
                    promoted = string.Create(c, $"promoted {Bytes("TotalPromotedSize0") / 1024} KB from gen0, {Bytes("TotalPromotedSize1") / 1024} KB from gen1, {Bytes("TotalPromotedSize2") / 1024} KB from gen2; {Get("GCHandleCount")} handles, {Get("PinnedObjectCount")} pinned");
                    break;
                case var _ when name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) && suspend != default && started != default:
                    double Ms(DateTime from, DateTime to) => from == default || to == default ? double.NaN : (to - from).TotalMilliseconds;
                    lines.Add(string.Create(c, $"    gen{generation} {type} ({reason}) at {suspend:HH:mm:ss.fff}: pause {Ms(suspend, at):0.00} ms = suspending {Ms(suspend, suspended):0.00}, marking {Ms(started, previousMark):0.00} ({string.Join(", ", marks)}), planning, relocating and compacting {Ms(previousMark, planned):0.00}, restarting {Ms(planned, at):0.00}; {promoted}"));
                    suspend = default;
                    break;
            }
        }

        return lines;
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Informational: the collections' phases, without the allocation ticks.
            EnableEvents(eventSource, EventLevel.Informational, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName is not { } name || !name.StartsWith("GC", StringComparison.Ordinal))
        {
            return;
        }

        var payload = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (eventData.PayloadNames is { } names && eventData.Payload is { } values)
        {
            foreach (var (key, value) in names.Zip(values))
            {
                payload[key] = value;
            }
        }

        events.Enqueue((eventData.TimeStamp.ToUniversalTime(), name, payload));
    }
}
