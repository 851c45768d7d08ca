/*
 * Measures the events server in several set-ups against a bare endpoint, all hosted in this
 * process and loaded by wrk from outside it. RunAsync checks the options and wrk, prepares the
 * folder and hands over to MeasureAsync, which starts the selected servers, warms them up, runs
 * the rounds and prints medians and ratios for each connection count. The local function Count
 * adds each run, warm-ups included, to the accepted and failed totals. These are compared at the
 * end with what the stores took: the in-memory counters are read before the servers are disposed,
 * the databases after.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Storage;

namespace SupplyRun.Bench.Server;

/// <summary>
/// Requests per second and latency of the analytics events endpoint over loopback, beside a bare
/// Kestrel endpoint answering 204, with the load generator (wrk) in its own process. The targets run
/// side by side in this process: the bare endpoint, the events server in front of a store that takes every
/// row without storing it (its request path alone), the same with every row handed to a thread of its own and
/// back (the hand-off to a writer, without a database), the events server as shipped, and the events server
/// syncing its log at every commit (SQLite synchronous=FULL). They are measured in interleaved rounds at
/// each connection count and compared by their median rates, so that other work on the machine weighs on
/// all alike; every accepted event is checked to be stored.
/// </summary>
public static class EventsServerBenchmark
{
    /// <summary>
    /// Least share of the bare endpoint's median rate that the "normal" target should reach. It
    /// decides the words "met" and "missed" in the output and has no effect on the exit code.
    /// </summary>
    private const double RatioGoal = 0.6;
    private const string EventsPath = "/pendra/sendEvent/tolve/events";

    /// <summary>Runs the benchmark with the options in <paramref name="args"/> (see <see cref="BenchOptions.Usage"/>).</summary>
    /// <returns>0 when every accepted event was stored, 1 when rows went missing or requests failed, 2 for bad options or no wrk.</returns>
    public static Task<int> Run(string[] args) => RunAsync(args);

    private static async Task<int> RunAsync(string[] args)
    {
        if (!BenchOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"events server benchmark: {error}");
            Console.Error.WriteLine(BenchOptions.Usage);
            return 2;
        }

        if (!WrkLoad.IsInstalled())
        {
            Console.Error.WriteLine("events server benchmark: needs wrk (apt-get install wrk)");
            return 2;
        }

        // Only a folder made here is deleted at the end; one given in the options stays, with its
        // databases, for the caller to inspect.
        var ownFolder = options.Folder is null;
        var folder = options.Folder ?? Path.Combine(Path.GetTempPath(), "supplyrun-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return await MeasureAsync(options, folder);
        }
        finally
        {
            if (ownFolder)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task<int> MeasureAsync(BenchOptions options, string folder)
    {
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"Events server benchmark: wrk ({options.Threads} threads) at {string.Join(" and ", options.Connections)} connections, {options.Rounds} rounds of {options.Seconds:0.#} s per target, {options.Warmup:0.#} s warm-up, events stamped {(options.FixedTime ? "all with one fixed time" : "with the time they are sent")}"));
        var normalPath = Path.Combine(folder, "events-normal.db");
        var fullPath = Path.Combine(folder, "events-full.db");
        // Names of the selected targets. The bare endpoint is not looked up here: it runs every
        // time, because the ratios need it.
        var measured = options.Targets.ToHashSet();
        if (measured.Contains("normal") || measured.Contains("full"))
        {
            Console.WriteLine($"  databases: {(measured.Contains("normal") ? normalPath : "")} {(measured.Contains("full") ? fullPath : "")}");
        }

        var lines = new List<string>();
        // Accepted requests by target, warm-ups included. The keys must match the target names
        // used below; "bare" is left out because it stores nothing.
        var accepted = new Dictionary<string, long> { ["path"] = 0, ["handoff"] = 0, ["writerjournal"] = 0, ["journal"] = 0, ["normal"] = 0, ["full"] = 0 };
        long failed = 0;
        long taken = 0;
        long handed = 0;
        long journaledByWriter = 0;
        long journaledByRequests = 0;
        var allMet = true;
        var taking = new TakingRowStore();
        // Its thread runs from here; the server disposes it.
        var handing = measured.Contains("handoff") ? new HandingRowStore() : null;
        // The two journal stores differ in the throughWriter flag and write to files of their own,
        // so their rates show what the writer thread costs or saves against journaling in each
        // request.
        var writerJournal = measured.Contains("writerjournal") ? new UnmovedJournalStore(Path.Combine(folder, "writer.intake"), throughWriter: true) : null;
        var ownJournal = measured.Contains("journal") ? new UnmovedJournalStore(Path.Combine(folder, "own.intake"), throughWriter: false) : null;
        // A target that was not selected stays null, which await using accepts, so no server is
        // started for it. The first four event servers get a factory that ignores its arguments
        // and returns the store made above; the last two build their own store on their own file,
        // with the size limit at its largest value so that a long run does not reach it. The end
        // of this block disposes them all, in reverse order, before the databases are counted.
        await using (var bare = await BareKestrelEndpoint.StartAsync())
        await using (var path = measured.Contains("path") ? await ServicesServer.StartWithStoreAsync(new ServerOptions { DatabasePath = Path.Combine(folder, "unused.db") }, (_, _, _, _) => Task.FromResult<IRowStore>(taking)) : null)
        await using (var handoff = measured.Contains("handoff") ? await ServicesServer.StartWithStoreAsync(new ServerOptions { DatabasePath = Path.Combine(folder, "unused.db") }, (_, _, _, _) => Task.FromResult<IRowStore>(handing!)) : null)
        await using (var writerjournal = writerJournal is null ? null : await ServicesServer.StartWithStoreAsync(new ServerOptions { DatabasePath = Path.Combine(folder, "unused.db") }, (_, _, _, _) => Task.FromResult<IRowStore>(writerJournal)))
        await using (var journal = ownJournal is null ? null : await ServicesServer.StartWithStoreAsync(new ServerOptions { DatabasePath = Path.Combine(folder, "unused.db") }, (_, _, _, _) => Task.FromResult<IRowStore>(ownJournal)))
        await using (var normal = measured.Contains("normal") ? await ServicesServer.StartAsync(new ServerOptions { DatabasePath = normalPath, MaxDatabaseBytes = long.MaxValue }) : null)
        await using (var full = measured.Contains("full") ? await ServicesServer.StartAsync(new ServerOptions { DatabasePath = fullPath, SyncEveryCommit = true, MaxDatabaseBytes = long.MaxValue }) : null)
        {
            // Drops the targets without a server and puts the bare endpoint first, so each round
            // begins with the baseline and then goes through the rest in this fixed order.
            var targets = new (string Name, ServicesServer? Server)[] { ("path", path), ("handoff", handoff), ("writerjournal", writerjournal), ("journal", journal), ("normal", normal), ("full", full) }
                .Where(t => t.Server is not null)
                .Select(t => (Name: t.Name, Address: t.Server!.BaseAddress, Path: EventsPath))
                .Prepend((Name: "bare", Address: bare.BaseAddress, Path: BareKestrelEndpoint.Path))
                .ToArray();
            // Numbers the runs across all connection counts, so no two share a tag. With two
            // targets and two rounds, the first count uses w0, w1, then r2 to r5, and the next one
            // begins at w6.
            var run = 0;
            foreach (var connections in options.Connections)
            {
                var rounds = targets.ToDictionary(t => t.Name, _ => new List<WrkResult>());
                var moves = targets.ToDictionary(t => t.Name, _ => new List<MoverFigures>());
                foreach (var target in targets)
                {
                    // Warm-ups are counted as accepted, since their rows are stored too, but stay
                    // out of the rounds and so out of the medians. The minimum of 1 means that a
                    // warm-up of 0 still runs.
                    Count(target.Name, await WrkLoad.RunAsync(target.Address, target.Path, $"w{run++}", connections, options.Threads, Math.Max(options.Warmup, 1), folder, options.FixedTime));
                }

                for (var round = 0; round < options.Rounds; round++)
                {
                    foreach (var target in targets)
                    {
                        // These counters cover the whole process, so the difference belongs to one
                        // target only because the targets are loaded one at a time. The cost of
                        // wrk is not in it, as wrk is another process; background work of the idle
                        // servers is.
                        var allocatedBefore = GC.GetTotalAllocatedBytes();
                        var cpuBefore = Environment.CpuUsage.TotalTime;
                        var moverBefore = MoverFigures.Now();
                        var result = await WrkLoad.RunAsync(target.Address, target.Path, $"r{run++}", connections, options.Threads, options.Seconds, folder, options.FixedTime);
                        // The load run knows only what wrk reported, so the cost on the server
                        // side is added to a copy of its result.
                        result = result with { AllocatedBytes = GC.GetTotalAllocatedBytes() - allocatedBefore, Cpu = Environment.CpuUsage.TotalTime - cpuBefore };
                        rounds[target.Name].Add(result);
                        moves[target.Name].Add(MoverFigures.Now().Since(moverBefore));
                        Count(target.Name, result);
                    }
                }

                Console.WriteLine($"  {connections} connections:");
                foreach (var target in targets)
                {
                    Print(target.Name, rounds[target.Name]);
                    // Only these two run on the store as shipped, so the mover figures are printed
                    // for them alone, summed over the rounds.
                    if (target.Name is "normal" or "full")
                    {
                        Console.WriteLine($"             {MoverFigures.Sum(moves[target.Name]).Describe()}");
                    }
                }

                // "bare" is in the dictionary on every run, so it is read without a check; the
                // other targets may be missing and go through TryGetValue.
                var bareRate = Median(rounds["bare"]);
                var parts = new List<string>();
                if (rounds.TryGetValue("path", out var pathRounds))
                {
                    parts.Add(string.Create(CultureInfo.InvariantCulture, $"request path {Median(pathRounds):N0} req/s = {Median(pathRounds) / bareRate:0.00}x bare, {CpuRatio(pathRounds, rounds["bare"]):0.00}x its CPU a request"));
                }

                if (rounds.TryGetValue("handoff", out var handoffRounds))
                {
                    parts.Add(string.Create(CultureInfo.InvariantCulture, $"handed to a thread {Median(handoffRounds):N0} req/s = {Median(handoffRounds) / bareRate:0.00}x bare, {CpuRatio(handoffRounds, rounds["bare"]):0.00}x its CPU a request"));
                }

                foreach (var (name, what) in new[] { ("writerjournal", "journal by a writer thread"), ("journal", "journal by each request") })
                {
                    if (rounds.TryGetValue(name, out var journalRounds))
                    {
                        parts.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {Median(journalRounds):N0} req/s = {Median(journalRounds) / bareRate:0.00}x bare, {CpuRatio(journalRounds, rounds["bare"]):0.00}x its CPU a request"));
                    }
                }

                if (rounds.TryGetValue("normal", out var normalRounds))
                {
                    var normalRate = Median(normalRounds);
                    // With a bare rate of 100,000 a second, 60,000 gives 0.6 and meets the goal,
                    // while 58,000 gives 0.58 and misses it. One miss at any connection count
                    // makes the summary say "missed".
                    var met = normalRate / bareRate >= RatioGoal;
                    allMet &= met;
                    parts.Add(string.Create(CultureInfo.InvariantCulture, $"events {normalRate:N0} req/s = {normalRate / bareRate:0.00}x bare ({bareRate:N0}; goal {RatioGoal:0.0}x {(met ? "met" : "missed")}), p99 {P99(normalRounds):0.00} ms"));
                    // FULL is compared with NORMAL and not with the bare endpoint, so this part
                    // appears only when both were measured; the table printed above shows FULL
                    // either way.
                    if (rounds.TryGetValue("full", out var fullRounds))
                    {
                        parts.Add(string.Create(CultureInfo.InvariantCulture, $"synchronous=FULL {Median(fullRounds):N0} req/s = {Median(fullRounds) / normalRate:0.00}x NORMAL, p99 {P99(fullRounds):0.00} ms"));
                    }
                }
                else
                {
                    parts.Add(string.Create(CultureInfo.InvariantCulture, $"bare {bareRate:N0} req/s"));
                }

                var line = $"{connections} conns: {string.Join("; ", parts)}";
                Console.WriteLine("    " + line);
                lines.Add(line);
            }

            // Copied while the servers are still running, because the end of the block disposes
            // them along with their stores. A store that was not made gives 0, which agrees with
            // its 0 accepted requests.
            taken = taking.Taken;
            handed = handing?.Taken ?? 0;
            journaledByWriter = writerJournal?.Taken ?? 0;
            journaledByRequests = ownJournal?.Taken ?? 0;
        }

        // Read after the server has been disposed. An unselected target has no database file to
        // open, so it counts as 0 stored for 0 accepted.
        var storedNormal = measured.Contains("normal") ? CountStoredEvents(normalPath) : 0;
        var storedFull = measured.Contains("full") ? CountStoredEvents(fullPath) : 0;
        // wrk counts answers it read; a request cut off by the end of a run may be stored without being counted.
        var rowsOk = storedNormal >= accepted["normal"] && storedFull >= accepted["full"] && taken >= accepted["path"] && handed >= accepted["handoff"]
            && journaledByWriter >= accepted["writerjournal"] && journaledByRequests >= accepted["journal"];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  rows stored: {storedNormal:N0} for {accepted["normal"]:N0} accepted (NORMAL), {storedFull:N0} for {accepted["full"]:N0} (FULL); rows taken by the request path's store: {taken:N0} for {accepted["path"]:N0} accepted, by the handing store: {handed:N0} for {accepted["handoff"]:N0}; journaled by the writer: {journaledByWriter:N0} for {accepted["writerjournal"]:N0}, by the requests: {journaledByRequests:N0} for {accepted["journal"]:N0}"));
        var goal = measured.Contains("normal") ? $"; goal {(allMet ? "met" : "missed")}" : "";
        Console.WriteLine($"Summary: {string.Join("; ", lines)}; rows {(rowsOk ? "all stored" : "MISSING")}; {failed:N0} failed requests{goal}");
        // Any failed request gives exit code 1, even with all rows stored, and even if it failed
        // in a warm-up or on the bare endpoint. A missed goal does not.
        return rowsOk && failed == 0 ? 0 : 1;

        // Must be called once for every wrk run, or the stored rows would be compared with too
        // small a number. It changes the captured totals: failures add up over all targets in one
        // number, accepted requests by target, and the bare endpoint counts only for its failures.
        void Count(string target, WrkResult result)
        {
            failed += result.NotOk + result.SocketErrors;
            if (accepted.ContainsKey(target))
            {
                accepted[target] += result.Ok;
            }
        }
    }

    /// <summary>
    /// Above 1 means that a request costs more CPU than on the bare endpoint, which shows the added
    /// work even where the rates are close.
    /// </summary>
    private static double CpuRatio(List<WrkResult> rounds, List<WrkResult> bare) => CpuPerRequest(rounds) / CpuPerRequest(bare);

    /// <summary>
    /// Divides total by total, so a round with more requests weighs more: 3 s of CPU in each of two
    /// rounds with 200,000 and 100,000 requests give 6,000,000 / 300,000 = 20 µs. The minimum of 1
    /// avoids a division by zero when no request was answered.
    /// </summary>
    private static double CpuPerRequest(List<WrkResult> rounds) => rounds.Sum(r => r.Cpu.TotalMicroseconds) / Math.Max(1, rounds.Sum(r => r.Requests));

    /// <summary>
    /// For an even count this is the upper of the two middle rates: 90 and 110 give 110. An empty
    /// list would throw, so at least one round must have run.
    /// </summary>
    private static double Median(List<WrkResult> rounds)
    {
        var rates = rounds.Select(r => r.RequestsPerSecond).Order().ToArray();
        return rates[rates.Length / 2];
    }

    /// <summary>
    /// The median of the rounds' own p99 values, not the p99 of all requests together: each result
    /// holds only its percentile, and percentiles of separate rounds cannot be merged exactly.
    /// </summary>
    private static double P99(List<WrkResult> rounds) => rounds.Select(r => r.P99).Order().ToArray()[rounds.Count / 2];

    /// <summary>
    /// Rates and percentiles are medians of the rounds, while bytes, CPU and the ok and failed
    /// counts come from totals over them. Warm-ups are not in this list, so the ok count here is
    /// lower than the accepted total printed at the end.
    /// </summary>
    private static void Print(string name, List<WrkResult> rounds) =>
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"    {name,-13}: {Median(rounds),10:N0} req/s median (rounds {string.Join(" / ", rounds.Select(r => r.RequestsPerSecond.ToString("N0", CultureInfo.InvariantCulture)))})   p50 {rounds.Select(r => r.P50).Order().ToArray()[rounds.Count / 2]:0.00} ms   p99 {P99(rounds):0.00} ms   {rounds.Sum(r => r.AllocatedBytes) / (double)Math.Max(1, rounds.Sum(r => r.Requests)):N0} B allocated and {CpuPerRequest(rounds):0.0} µs of CPU a request   ({rounds.Sum(r => r.Ok):N0} ok, {rounds.Sum(r => r.NotOk + r.SocketErrors):N0} failed)"));

    /// <summary>
    /// Counts only the events table: a row journaled but not yet moved there would not be seen, so
    /// the server must be disposed first. A missing file is an error in read-only mode, and without
    /// pooling the file is closed on return, before the folder is deleted.
    /// </summary>
    private static long CountStoredEvents(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM events";
        return (long)command.ExecuteScalar()!;
    }
}
