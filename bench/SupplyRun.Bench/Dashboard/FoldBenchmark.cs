/*
 * Measures what one catch-up of the SQLite summary fold costs a competing writer and the thread
 * that runs it. Run checks the options, creates a throwaway database, then for each round pulls a
 * batch from Batches, writes it with Store and times the fold over it in Measure. Storing ends
 * before measuring begins, so the inserts stay out of the figures. Measure shares two totals and a
 * stop event with its prober thread, and reads the totals only once that thread has ended.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using SQLitePCL;
using SupplyRun.Bench.Common;
using SupplyRun.Bench.Server;
using SupplyRun.Server.Dashboard.Sqlite;
using SupplyRun.Server.Storage;

namespace SupplyRun.Bench.Dashboard;

/// <summary>
/// How long the dashboard's SQLite summary fold holds the events database's write lock, and its own CPU, per batch of
/// new events: each round stores a batch straight into the events table, then folds it while a prober on its own
/// connection tries for the write lock every 50 microseconds (never waiting in SQLite's busy handler), as
/// the intake mover would. The prober's longest run of refusals is the longest hold.
/// </summary>
public static class FoldBenchmark
{
    /// <summary>
    /// The ranges are checked again in Run's option switch, so change both together.
    /// </summary>
    private const string Usage = "options: --rows N (1000-200000 a round, default 50000) --rounds N (1-50, default 5) --mix ads|realistic|sessions (default ads)";

    /// <summary>
    /// Order matters: Store binds row[i] to column i and takes row[1] as the comment, and the
    /// literal rows in Batches follow the same order. Each name must also occur in
    /// RealisticEvents.Fields, or Realistic indexes with -1 and throws.
    /// </summary>
    private static readonly string[] Columns = ["event", "comment", "created_at_utc", "user_uid", "session_uid", "system_lang", "os_info"];

    /// <summary>
    /// Returns 2 for a bad option, before anything is created on disk, and 0 after a complete run.
    /// </summary>
    public static int Run(string[] args)
    {
        var rows = 50_000;
        var rounds = 5;
        var mix = "ads";
        // Options come in name and value pairs; a last name without a value gets an empty string,
        // which every case refuses.
        for (var i = 0; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : "";
            var ok = args[i] switch
            {
                "--rows" => int.TryParse(value, CultureInfo.InvariantCulture, out rows) && rows is >= 1000 and <= 200_000,
                "--rounds" => int.TryParse(value, CultureInfo.InvariantCulture, out rounds) && rounds is >= 1 and <= 50,
                "--mix" => (mix = value) is "ads" or "realistic" or "sessions",
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"fold benchmark: bad option '{args[i]}' '{value}'");
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-fold-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "events.db");
            // Opened and closed at once: Store inserts through its own connections but creates no
            // table, so events must exist from here on.
            EventDatabase.OpenWriter(path, StoredTables.All, syncEveryCommit: false, NullLogger.Instance).Dispose();
            SqliteDashboardSchema.Ensure(path);
            var batches = Batches(mix, rows, rounds).GetEnumerator();
            // Declared inside the try, so it is disposed before the finally block deletes the
            // folder.
            using var fold = new SqliteSummaryFold(path);
            Console.WriteLine($"fold of {rows:N0} new '{mix}' events a round, {rounds} rounds (+1 warm-up)");
            Console.WriteLine($"{"round",5} {"longest hold ms",16} {"held ms",8} {"fold ms",8} {"fold CPU ms",12} {"CPU µs/row",11}");
            var holds = new List<double>();
            var cpus = new List<double>();
            for (var round = 0; round <= rounds; round++)
            {
                batches.MoveNext();
                Store(path, batches.Current);
                var (longest, held, wall, cpu) = Measure(path, fold);
                // Round 0 bears first-run costs such as JIT compilation, so it is folded but not
                // counted.
                if (round == 0)
                {
                    continue;
                }

                holds.Add(longest);
                cpus.Add(cpu);
                // CPU arrives in milliseconds for the whole batch: 100 ms over 50,000 rows prints
                // as 2.00 µs a row.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{round,5} {longest,16:0.00} {held,8:0.00} {wall,8:0.0} {cpu,12:0.0} {cpu * 1000 / rows,11:0.00}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"SUMMARY fold ({mix}, {rows:N0} rows): longest hold median {Percentiles.Of(holds, 0.5):0.00} ms, max {holds.Max():0.00} ms; CPU median {Percentiles.Of(cpus, 0.5) * 1000 / rows:0.00} µs a row"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Folds what is stored while the prober runs: the prober's longest and total refusal, the fold's wall and CPU time (ms).</summary>
    private static (double Longest, double Held, double Wall, double Cpu) Measure(string path, SqliteSummaryFold fold)
    {
        using var done = new ManualResetEventSlim();
        double longest = 0;
        double held = 0;
        var prober = new Thread(() =>
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            connection.Open();
            EventDatabase.Execute(connection, "PRAGMA busy_timeout = 0;");
            // -1 means no run of refusals is open; otherwise the timestamp of the run's first
            // refused try.
            var refusedSince = -1L;
            while (!done.IsSet)
            {
                // Taken before the try, so a run lasts from its first refused try to the first
                // granted one: refused at 0, 50 and 100 µs, granted at 150, counts as 150 µs.
                var now = Stopwatch.GetTimestamp();
                // Straight to SQLite: the ADO.NET command would retry a refusal itself.
                if (raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE") == raw.SQLITE_OK)
                {
                    // Given back at once, or the prober itself would keep the fold from writing.
                    raw.sqlite3_exec(connection.Handle, "ROLLBACK");
                    if (refusedSince >= 0)
                    {
                        var refused = Stopwatch.GetElapsedTime(refusedSince, now).TotalMilliseconds;
                        longest = Math.Max(longest, refused);
                        held += refused;
                        refusedSince = -1;
                    }
                }
                else if (refusedSince < 0)
                {
                    refusedSince = now;
                }

                // A spin, not a sleep: a sleep lasts a millisecond or more, the resolution wanted is tens of microseconds.
                var next = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / 20_000);
                // Frequency / 20,000 is 50 µs in ticks, 500 at 10 MHz, counted from the end of the
                // last try.
                while (Stopwatch.GetTimestamp() < next)
                {
                    Thread.SpinWait(20);
                }
            }
        })
        { Name = "Fold prober", IsBackground = true };
        prober.Start();
        // Lets the prober connect and start trying before the fold begins.
        Thread.Sleep(TimeSpan.FromMilliseconds(20));
        var cpu = ThreadCpuTime.Seconds();
        var watch = Stopwatch.StartNew();
        fold.CatchUp();
        watch.Stop();
        cpu = ThreadCpuTime.Seconds() - cpu;
        // A run is added only when a later try succeeds, so the prober needs time after the fold
        // to close the last one.
        Thread.Sleep(TimeSpan.FromMilliseconds(20));
        done.Set();
        // The captured totals are complete and visible to this thread only after the join.
        prober.Join();
        return (longest, held, watch.Elapsed.TotalMilliseconds, cpu * 1000);
    }

    /// <summary>Rounds' batches of events, each as the stored columns of <see cref="Columns"/>.</summary>
    private static IEnumerable<List<string?[]>> Batches(string mix, int rows, int rounds)
    {
        var now = DateTime.UtcNow;
        var stamp = now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var batch = new List<string?[]>(rows);
        // Runs on across batches, so a later round never repeats an earlier comment, player or
        // session.
        long n = 0;
        // Days gives only about the number asked for, so one batch extra is requested: 5 rounds of
        // 50,000 use 300,000 and ask for 350,000.
        IEnumerable<string?[]> all = mix switch
        {
            // The events benchmark's request, a counted event of one session.
            "ads" => Forever(() => ["AD_FAILED_INTER", "error message: no fill " + n++, stamp, "0f8c2d1e", "9a1b2c3d", "English", "Linux 6.1"]),
            // Every event a new session of a new player: the most rows a fold can give.
            "sessions" => Forever(() => ["SESSION_START", "", stamp, "player-" + n, "session-" + n++, "English", "Linux 6.1"]),
            _ => new RealisticEvents(now).Days(rounds + 1, (long)rows * (rounds + 2)).SelectMany(d => d.Events).Select(Realistic),
        };
        foreach (var row in all)
        {
            batch.Add(row);
            if (batch.Count == rows)
            {
                yield return batch;
                // A new list rather than Clear, because the caller still holds the one just
                // yielded.
                batch = new List<string?[]>(rows);
            }
        }

        // Only the realistic source can end; a partly filled batch is dropped here.
        throw new InvalidOperationException("The realistic events ran out before the rounds.");
    }

    private static IEnumerable<string?[]> Forever(Func<string?[]> next)
    {
        while (true)
        {
            yield return next();
        }
    }

    /// <summary>
    /// Picks by name because the orders differ: os_info precedes system_lang in the generated
    /// fields but follows it in Columns.
    /// </summary>
    private static string?[] Realistic(EventRow row) => [.. Columns.Select(c => row.Fields[Array.IndexOf(RealisticEvents.Fields, c)])];

    /// <summary>
    /// Writes the batch in one transaction, so a failure part way leaves none of it stored.
    /// </summary>
    private static void Store(string path, List<string?[]> batch)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = $"INSERT INTO events (received_at, {string.Join(", ", Columns)}, raw_query) VALUES ('2025-06-01T12:00:00.000Z', {string.Join(", ", Columns.Select((_, i) => "$c" + i))}, $raw)";
        var parameters = Columns.Select((_, i) => insert.Parameters.Add("$c" + i, SqliteType.Text)).ToArray();
        var raw = insert.Parameters.Add("$raw", SqliteType.Text);
        insert.Prepare();
        foreach (var row in batch)
        {
            for (var i = 0; i < parameters.Length; i++)
            {
                // A parameter left at null makes the command throw; DBNull stores NULL.
                parameters[i].Value = (object?)row[i] ?? DBNull.Value;
            }

            raw.Value = SampleEvent.Before + row[1];
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }
}
