/*
 * Parses the options, makes sure a seeded store exists, then starts the services server on it and
 * times real HTTP requests to its dashboard. RunAsync chooses between a PostgreSQL database and a
 * SQLite file and seeds it before the server opens it; MeasureAsync treats both alike, since only
 * the ServerOptions differ. It times each endpoint on its own, then a group of them at once. Bad
 * options end with exit code 2, a finished measurement with 0 whether or not the goal is met.
 */
using System.Diagnostics;
using System.Globalization;
using SupplyRun.Bench.Common;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Bench.Dashboard;

/// <summary>
/// Answer times of every dashboard endpoint on a SQLite store of about a million realistic events
/// over 30 days, each asked for its widest window (30 days) so that it covers the whole store.
/// Goal: every answer within 100 ms.
/// </summary>
public static class DashboardBenchmark
{
    private const double GoalMs = 100;

    private const string Usage = "options: --events N (1000-5000000, default 1000000) --days D (1-90, default 30) --rounds N (1-200, default 20) "
        + "--folder PATH (keeps the seeded store there and reuses it on the next run) "
        + "--postgres CONNECTION (an empty PostgreSQL database instead of SQLite; one that holds events is reused)";

    /// <summary>
    /// Relative to the API's base address. The order matters: the page refresh measurement takes
    /// the first eight, so the two filtered by name must stay last.
    /// </summary>
    private static readonly string[] Targets =
    [
        "overview", "daily?days=30", "funnel?days=30", "ads?days=30", "milestones", "session-lengths?days=30",
        "audience?days=30", "latest", "latest?name=AD_FAILED_RV", "latest?name=SESSION_END",
    ];

    public static Task<int> Run(string[] args) => RunAsync(args);

    private static async Task<int> RunAsync(string[] args)
    {
        long events = 1_000_000;
        var days = 30;
        var rounds = 20;
        string? folder = null;
        string? postgres = null;
        // Options come in pairs. A name without a value gets an empty one, which fails every check
        // below, so a trailing "--days" is refused rather than ignored.
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            var ok = args[i] switch
            {
                "--events" => long.TryParse(value, CultureInfo.InvariantCulture, out events) && events is >= 1000 and <= 5_000_000,
                "--days" => int.TryParse(value, CultureInfo.InvariantCulture, out days) && days is >= 1 and <= 90,
                "--rounds" => int.TryParse(value, CultureInfo.InvariantCulture, out rounds) && rounds is >= 1 and <= 200,
                "--folder" => (folder = value).Length > 0,
                "--postgres" => (postgres = value).Length > 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"dashboard benchmark: bad option '{args[i]}' '{value}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        // PostgreSQL is looked at first, so --folder has no effect beside it.
        if (postgres is not null)
        {
            var seeding = Stopwatch.StartNew();
            var (rows, milestones) = await SeededPostgresStore.SeedAsync(postgres, DateTime.UtcNow, days, events);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"PostgreSQL: seeded {rows:N0} events and {milestones:N0} milestones over {days} days in {seeding.Elapsed.TotalSeconds:0.0} s (0 when reused)"));
            return await MeasureAsync(new ServerOptions { PostgresConnection = postgres }, rounds);
        }

        // Noted before the next line fills the folder in: afterwards a caller's folder could not
        // be told from a temporary one, and the cleanup must spare the caller's.
        var ownFolder = folder is null;
        folder ??= Path.Combine(Path.GetTempPath(), "supplyrun-dashboard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var databasePath = Path.Combine(folder, "events.db");
        try
        {
            // An existing file is measured as it stands, whatever --events and --days say.
            if (!File.Exists(databasePath))
            {
                var seeding = Stopwatch.StartNew();
                var (rows, milestones) = await SeededEventStore.SeedAsync(databasePath, DateTime.UtcNow, days, events);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Seeded {rows:N0} events and {milestones:N0} milestones over {days} days in {seeding.Elapsed.TotalSeconds:0.0} s ({new FileInfo(databasePath).Length / 1e6:0} MB)"));
            }

            // Awaited here rather than returned as a task, so the server is disposed before the
            // cleanup deletes its database.
            return await MeasureAsync(new ServerOptions { DatabasePath = databasePath }, rounds);
        }
        finally
        {
            if (ownFolder)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task<int> MeasureAsync(ServerOptions options, int rounds)
    {
        var starting = Stopwatch.StartNew();
        await using var server = await ServicesServer.StartAsync(options);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Server started on the store in {starting.ElapsedMilliseconds} ms"));
        // The closing slash matters: without it a relative target would replace "api" instead of
        // going below it.
        using var http = new HttpClient { BaseAddress = new Uri(server.BaseAddress, "/dashboard/api/") };

        Console.WriteLine($"{"endpoint",-28} {"median ms",10} {"p95 ms",8} {"max ms",8} {"bytes",9}");
        var worst = 0.0;
        foreach (var target in Targets)
        {
            var times = new List<double>();
            var bytes = 0;
            // The first three requests warm things up and are not counted: 20 rounds send 23
            // requests and keep 20 times.
            for (var i = 0; i < rounds + 3; i++)
            {
                var watch = Stopwatch.StartNew();
                // Reads the whole body, so the time includes the transfer. An error status throws
                // and ends the run.
                var body = await http.GetByteArrayAsync(target);
                watch.Stop();
                bytes = body.Length;
                if (i >= 3)
                {
                    times.Add(watch.Elapsed.TotalMilliseconds);
                }
            }

            worst = Math.Max(worst, times.Max());
            // With 20 times, the p95 is the 19th smallest.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{target,-28} {Percentiles.Of(times, 0.5),10:0.0} {Percentiles.Of(times, 0.95),8:0.0} {times.Max(),8:0.0} {bytes,9:N0}"));
        }

        // What the page asks for on every refresh, all at once.
        var refreshes = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            // WhenAll starts all eight requests before waiting, so each time is that of the
            // slowest one under shared load. These times do not enter the summary's slowest
            // answer.
            await Task.WhenAll(Targets.Take(8).Select(t => http.GetByteArrayAsync(t)));
            refreshes.Add(watch.Elapsed.TotalMilliseconds);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"whole page refresh (8 at once)",-28} {Percentiles.Of(refreshes, 0.5),10:0.0} {Percentiles.Of(refreshes, 0.95),8:0.0} {refreshes.Max(),8:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"SUMMARY dashboard: slowest answer {worst:0.0} ms (goal {GoalMs:0} ms) {(worst <= GoalMs ? "met" : "NOT met")}"));
        return 0;
    }
}
