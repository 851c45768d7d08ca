using System.Diagnostics;
using System.Globalization;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Services.Identity;
using SupplyRun.Game.Services.Settings;

namespace SupplyRun.Bench.Outbox;

/// <summary>
/// What the events outbox costs the main thread: the time and managed bytes of handing one event over
/// (<see cref="ZebEventApi.SendEvent"/>: building its query and writing it to the outbox), and of a frame in
/// which the outbox only waits, with the events server up (each event acknowledged within a frame or two) and
/// down (the outbox holding every event, retries waiting). Option: --events N per phase (default 3000).
/// </summary>
public static class OutboxBenchmark
{
    public static async Task<int> Run(string[] args)
    {
        var count = args.Length == 2 && args[0] == "--events" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000;
        await using var services = await EmbeddedServices.StartAsync();
        var up = ServiceSettings.Current.EventsServerBase;
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-bench-outbox-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost([new SceneDefinition("Sender", static () => new GameObject("Sender").AddComponent<ZebEventApi>())]);
            KeyValueStore.Open(folder);
            host.Boot();
            ZebEvent.User = new ZebUser();
            Console.WriteLine($"Outbox benchmark: {count} events per phase, one per frame, outbox file in {folder}");

            var delivered = await PhaseAsync(host, "server up", count);
            ServiceSettings.Current.EventsServerBase = "http://127.0.0.1:9";
            var phase = await PhaseAsync(host, "server down", count);
            ServiceSettings.Current.EventsServerBase = up;
            Console.WriteLine($"  outbox after the down phase: {ZebEventApi.Instance.Unsent:N0} events");
            Console.WriteLine($"Summary: hand-over {delivered.Summary}; with the server down {phase.Summary}");
            host.Dispose();
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<Figures> PhaseAsync(HeadlessHost host, string name, int count)
    {
        var sender = ZebEventApi.Instance;
        var handOver = new double[count];
        var handOverBytes = 0L;
        var idleFrames = new double[count];
        var idleBytes = 0L;
        for (var i = 0; i < count; i++)
        {
            var zebEvent = new ZebEvent("BENCH_EVENT", i, "");
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            sender.SendEvent(zebEvent);
            handOver[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            handOverBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            host.Step();

            // A frame with no new event: the outbox only looks at the reply in flight or waits for a retry.
            bytes = GC.GetAllocatedBytesForCurrentThread();
            started = Stopwatch.GetTimestamp();
            host.Step();
            idleFrames[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            idleBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (i % 64 == 0)
            {
                await Task.Yield();
            }
        }

        Array.Sort(handOver);
        Array.Sort(idleFrames);
        var figures = new Figures(
            handOver[count / 2], handOver[(int)(count * 0.99)], handOverBytes / (double)count,
            idleFrames[count / 2], idleFrames[(int)(count * 0.99)], idleBytes / (double)count);
        Console.WriteLine($"  {name,-12}: {figures.Summary}");
        return figures;
    }

    private sealed record Figures(double HandOverMedian, double HandOverP99, double HandOverBytes, double IdleMedian, double IdleP99, double IdleBytes)
    {
        public string Summary => string.Create(
            CultureInfo.InvariantCulture,
            $"SendEvent median {HandOverMedian:0.0} µs, p99 {HandOverP99:0.0} µs, {HandOverBytes:N0} B; whole frame without an event median {IdleMedian:0.0} µs, p99 {IdleP99:0.0} µs, {IdleBytes:N0} B");
    }
}
