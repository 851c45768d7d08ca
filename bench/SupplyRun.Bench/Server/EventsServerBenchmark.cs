using System.Globalization;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Bench.Server;

/// <summary>
/// Requests per second and latency of the analytics events endpoint over loopback, beside a bare
/// Kestrel endpoint started in the same process, and a check that every accepted event was stored.
/// The two targets are measured in alternating rounds and compared by their median rates, so that
/// other work on the machine weighs on both alike.
/// </summary>
public static class EventsServerBenchmark
{
    private const double RatioGoal = 0.5;
    private const string EventsPath = "/pendra/sendEvent/tolve/events";

    /// <summary>Runs the benchmark with the options in <paramref name="args"/> (see <see cref="BenchOptions.Usage"/>).</summary>
    /// <returns>0 when every accepted event was stored, 1 when rows went missing or requests failed, 2 for bad options.</returns>
    public static Task<int> Run(string[] args) => RunAsync(args);

    private static async Task<int> RunAsync(string[] args)
    {
        if (!BenchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"events server benchmark: {error}");
            Console.Error.WriteLine(BenchOptions.Usage);
            return 2;
        }

        var ownFolder = options.Folder is null;
        var folder = options.Folder ?? Path.Combine(Path.GetTempPath(), "supplyrun-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return await MeasureAsync(options, Path.Combine(folder, "events-bench.db"));
        }
        finally
        {
            if (ownFolder)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task<int> MeasureAsync(BenchOptions options, string databasePath)
    {
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Events server benchmark: {options.Workers} workers over loopback, {options.Rounds} rounds of {options.Seconds:0.#} s per target, {options.Warmup:0.#} s warm-up"));
        Console.WriteLine($"  database: {databasePath}");

        var bareRounds = new List<LoadResult>();
        var eventRounds = new List<LoadResult>();
        long accepted = 0;
        await using (var bare = await BareKestrelEndpoint.StartAsync())
        await using (var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = databasePath }))
        {
            using var bareClient = LoadGenerator.CreateClient(bare.BaseAddress, options.Workers);
            using var eventsClient = LoadGenerator.CreateClient(server.BaseAddress, options.Workers);
            Task<LoadResult> Bare(double seconds) =>
                LoadGenerator.RunAsync(bareClient, i => BareKestrelEndpoint.Path + "?" + SampleEvent.Query(i), options.Workers, TimeSpan.FromSeconds(seconds));
            Task<LoadResult> Events(double seconds) =>
                LoadGenerator.RunAsync(eventsClient, i => EventsPath + "?" + SampleEvent.Query(i), options.Workers, TimeSpan.FromSeconds(seconds));

            await Bare(options.Warmup);
            accepted += (await Events(options.Warmup)).Succeeded;
            for (var round = 0; round < options.Rounds; round++)
            {
                bareRounds.Add(await Bare(options.Seconds));
                var events = await Events(options.Seconds);
                eventRounds.Add(events);
                accepted += events.Succeeded;
            }
        }

        var bareSummary = Summarize(bareRounds);
        var eventsSummary = Summarize(eventRounds);
        Print("bare Kestrel 204", bareSummary);
        Print("events endpoint", eventsSummary);

        var stored = CountStoredEvents(databasePath);
        var ratio = eventsSummary.MedianRate / bareSummary.MedianRate;
        var goal = ratio >= RatioGoal ? "met" : "missed";
        var rowsOk = stored == accepted;
        var failed = bareSummary.Failed + eventsSummary.Failed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio events/bare     : {ratio:0.00} (goal >= {RatioGoal:0.00}: {goal})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  rows stored           : {stored:N0} {(rowsOk ? "==" : "!=")} accepted {accepted:N0}"));
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Summary: events endpoint {eventsSummary.MedianRate:N0} req/s, p99 {eventsSummary.P99:0.00} ms, {ratio:0.00}x bare Kestrel ({bareSummary.MedianRate:N0} req/s, p99 {bareSummary.P99:0.00} ms; goal {RatioGoal:0.00}x {goal}); rows {(rowsOk ? "all stored" : "MISSING")} ({stored:N0}/{accepted:N0}); {failed:N0} failed requests"));
        return rowsOk && failed == 0 ? 0 : 1;
    }

    private static Summary Summarize(List<LoadResult> rounds)
    {
        var rates = rounds.Select(r => r.RequestsPerSecond).Order().ToArray();
        var latencies = rounds.SelectMany(r => r.Latencies).ToArray();
        Array.Sort(latencies);
        return new Summary(
            rates[rates.Length / 2],
            rates,
            Percentile(latencies, 0.50),
            Percentile(latencies, 0.99),
            rounds.Sum(r => r.Succeeded),
            rounds.Sum(r => r.Failed));
    }

    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void Print(string name, Summary summary) =>
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"  {name,-22}: {summary.MedianRate,10:N0} req/s median (rounds {string.Join(" / ", summary.Rates.Select(r => r.ToString("N0", CultureInfo.InvariantCulture)))})   p50 {summary.P50:0.00} ms   p99 {summary.P99:0.00} ms   ({summary.Succeeded:N0} ok, {summary.Failed:N0} failed)"));

    private static long CountStoredEvents(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return (long)command.ExecuteScalar()!;
    }

    private sealed record Summary(double MedianRate, double[] Rates, double P50, double P99, long Succeeded, long Failed);
}
