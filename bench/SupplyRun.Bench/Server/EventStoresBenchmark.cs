/*
 * Compares event stores by driving them with the in-process load generator and then counting their
 * rows. Run reads the options, creates a temporary folder and a new PostgreSQL database, and
 * starts the bare endpoint and three server processes. For each connection count, each target gets
 * a warm-up and then its timed rounds through MeasureAsync, while a shared tally adds up the
 * accepted requests per store. The servers are disposed before the rows are counted and compared
 * with that tally, which decides between exit codes 0 and 1. The database and the folder are
 * removed in the finally block, whatever the outcome.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace SupplyRun.Bench.Server;

/// <summary>
/// Events per second and latency of the events endpoint on each store, at 32 and 128 connections, beside a bare
/// Kestrel endpoint in the same run: SQLite in one server process, PostgreSQL behind one process and behind two
/// (the connections split between them). Targets are measured in alternating rounds; the stored rows are
/// checked against the accepted requests.
/// Options: --postgres CONNECTION (a user who may create databases; default $SUPPLYRUN_TEST_POSTGRES),
/// --seconds S per round (default 3), --rounds N (default 2).
/// </summary>
public static class EventStoresBenchmark
{
    private const string EventsPath = "/pendra/sendEvent/tolve/events";
    private static readonly int[] Connections = [32, 128];

    public static async Task<int> Run(string[] args)
    {
        var admin = Environment.GetEnvironmentVariable("SUPPLYRUN_TEST_POSTGRES");
        double seconds = 3;
        var rounds = 2;
        // Options come in pairs of name and value, so the index moves by two and the condition
        // keeps args[i + 1] in range.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--postgres":
                    admin = args[i + 1];
                    break;
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--rounds":
                    rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"event stores benchmark: unknown option {args[i]}");
                    return 2;
            }
        }

        if (string.IsNullOrEmpty(admin))
        {
            Console.Error.WriteLine("event stores benchmark: give --postgres CONNECTION or set SUPPLYRUN_TEST_POSTGRES (source .ci/postgres && start_test_postgres)");
            return 2;
        }

        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-bench-stores-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var sqlitePath = Path.Combine(folder, "events.db");
        var database = await CreateDatabaseAsync(admin);
        try
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Event stores benchmark: {rounds} rounds of {seconds:0.#} s per target and connection count, loopback, server processes started by the benchmark"));
            // Declared inside the try block, so the servers are disposed before the finally block
            // drops the database and deletes the folder, even when a measurement throws.
            await using var bare = await BareKestrelEndpoint.StartAsync();
            using var sqlite = await ServerChild.StartAsync(new Dictionary<string, string> { ["SUPPLYRUN_DB"] = sqlitePath });
            using var pgFirst = await ServerChild.StartAsync(new Dictionary<string, string> { ["SUPPLYRUN_POSTGRES"] = database });
            using var pgSecond = await ServerChild.StartAsync(new Dictionary<string, string> { ["SUPPLYRUN_POSTGRES"] = database });
            // The order and the names matter: targets[0] is the baseline for every ratio, and the
            // text before the comma is the key into the accepted tally. The first PostgreSQL
            // process serves both PostgreSQL targets, which therefore write to the same database.
            var targets = new (string Name, Uri[] Servers, string Path)[]
            {
                ("bare Kestrel 204", [bare.BaseAddress], BareKestrelEndpoint.Path),
                ("SQLite, 1 process", [sqlite.BaseAddress], EventsPath),
                ("PostgreSQL, 1 process", [pgFirst.BaseAddress], EventsPath),
                ("PostgreSQL, 2 processes", [pgFirst.BaseAddress, pgSecond.BaseAddress], EventsPath),
            };

            var accepted = new Dictionary<string, long> { ["SQLite"] = 0, ["PostgreSQL"] = 0 };
            // Every load run goes through here so that no accepted event escapes the tally.
            // "PostgreSQL, 1 process" and "PostgreSQL, 2 processes" both give the key
            // "PostgreSQL", matching their common database; "bare Kestrel 204" has no comma, is no
            // key and is not counted.
            async Task<LoadResult> CountedAsync((string Name, Uri[] Servers, string Path) target, int connections, double time)
            {
                var result = await MeasureAsync(target.Servers, target.Path, connections, time);
                var store = target.Name.Split(',')[0];
                if (accepted.ContainsKey(store))
                {
                    accepted[store] += result.Succeeded;
                }

                return result;
            }

            var summaries = new List<string>();
            foreach (var connections in Connections)
            {
                var results = targets.ToDictionary(t => t.Name, _ => new List<LoadResult>());
                foreach (var target in targets)
                {
                    // One second of warm-up: its rates are dropped, but its rows are in the store,
                    // so it must be counted as well.
                    await CountedAsync(target, connections, 1);
                }

                for (var round = 0; round < rounds; round++)
                {
                    foreach (var target in targets)
                    {
                        var result = await CountedAsync(target, connections, seconds);
                        results[target.Name].Add(result);
                    }
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {connections} connections:"));
                var bareRate = Median(results[targets[0].Name]);
                foreach (var target in targets)
                {
                    var rate = Median(results[target.Name]);
                    var p99 = P99(results[target.Name]);
                    var failed = results[target.Name].Sum(r => r.Failed);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {target.Name,-26}: {rate,9:N0} events/s   p99 {p99,7:0.00} ms   {rate / bareRate:0.00}x bare   ({failed:N0} failed)"));
                    summaries.Add(string.Create(CultureInfo.InvariantCulture, $"{target.Name} @{connections}: {rate:N0}/s p99 {p99:0.0} ms"));
                }
            }

            // Both row counts need the servers finished with their stores. The using declarations
            // dispose these objects again at the end of the scope, so Dispose has to accept a
            // second call.
            pgSecond.Dispose();
            pgFirst.Dispose();
            sqlite.Dispose();
            var sqliteRows = CountSqlite(sqlitePath);
            var pgRows = await CountPostgresAsync(database);
            // Equality can be asked for because a worker looks at the clock only between requests
            // and waits for each answer, so the end of a run cuts no request off. A surplus row,
            // such as one stored for a request counted as failed, gives exit code 1 just as a
            // missing one does.
            var allStored = sqliteRows == accepted["SQLite"] && pgRows == accepted["PostgreSQL"];
            Console.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"  rows stored: SQLite {sqliteRows:N0} of {accepted["SQLite"]:N0} accepted, PostgreSQL {pgRows:N0} of {accepted["PostgreSQL"]:N0} accepted (warm-up rounds included)"));
            Console.WriteLine("Summary: " + string.Join("; ", summaries) + (allStored ? "; every accepted event stored" : "; ROWS MISSING"));
            return allStored ? 0 : 1;
        }
        finally
        {
            await DropDatabaseAsync(admin, database);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One run of <paramref name="connections"/> workers, split evenly over the servers.</summary>
    private static async Task<LoadResult> MeasureAsync(Uri[] servers, string path, int connections, double seconds)
    {
        // Integer division: 128 connections over two servers give 64 workers and a pool of 64
        // connections each. The connection count should be a multiple of the server count, or the
        // remainder is not used.
        var share = connections / servers.Length;
        var clients = servers.Select(s => LoadGenerator.CreateClient(s, share)).ToArray();
        try
        {
            var parts = await Task.WhenAll(clients.Select(c =>
                LoadGenerator.RunAsync(c, i => path + "?" + SampleEvent.Now(i.ToString(CultureInfo.InvariantCulture)), share, TimeSpan.FromSeconds(seconds))));
            // The servers are loaded at the same time, so successes add up while the time is the
            // longest part, not the sum. Two parts of 30,000 successes in 3.0 s and 3.1 s give
            // 60,000 / 3.1, about 19,355 a second.
            return new LoadResult(
                parts.Sum(p => p.Succeeded),
                parts.Sum(p => p.Failed),
                parts.Max(p => p.Elapsed),
                [.. parts.SelectMany(p => p.Latencies)]);
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    /// <summary>
    /// Takes the upper middle for an even count: with two rounds, index 1 is the faster one. Needs
    /// at least one round.
    /// </summary>
    private static double Median(List<LoadResult> rounds) => rounds.Select(r => r.RequestsPerSecond).Order().ElementAt(rounds.Count / 2);

    /// <summary>
    /// Pools the latencies of all rounds and takes the nearest rank: of 250 values, 0.99 * 250 =
    /// 247.5 rounds up to rank 248, which is index 247. Without a single success there is no
    /// percentile, so the result is NaN.
    /// </summary>
    private static double P99(List<LoadResult> rounds)
    {
        var latencies = rounds.SelectMany(r => r.Latencies).Order().ToArray();
        return latencies.Length == 0 ? double.NaN : latencies[Math.Clamp((int)Math.Ceiling(0.99 * latencies.Length) - 1, 0, latencies.Length - 1)];
    }

    private static async Task<string> CreateDatabaseAsync(string admin)
    {
        var builder = new NpgsqlConnectionStringBuilder(admin);
        var name = "supplyrun_bench_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(builder.ConnectionString))
        {
            await connection.OpenAsync();
            // The name is made here of letters, digits and '_'; a database name cannot be a parameter.
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }

        // Keeps the host, user and other settings of the admin connection and changes only the
        // database, so the servers and the row count reach the new one.
        return new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Database = name }.ConnectionString;
    }

    /// <summary>
    /// Connects with the admin string, since PostgreSQL refuses to drop the database a session is
    /// connected to. FORCE ends other sessions still open on it, such as the pooled connection left
    /// by CountPostgresAsync.
    /// </summary>
    private static async Task DropDatabaseAsync(string admin, string database)
    {
        var name = new NpgsqlConnectionStringBuilder(database).Database;
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }

    private static long CountSqlite(string path)
    {
        // Read-only mode makes a missing file an error instead of creating an empty database.
        // Without pooling, disposing the connection closes the file, so the folder can be deleted
        // afterwards.
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return (long)command.ExecuteScalar()!;
    }

    private static async Task<long> CountPostgresAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM events", connection);
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
