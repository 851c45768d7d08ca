/*
 * Answers the dashboard's questions from a SQLite file, mostly with one short query per figure.
 * CatchUp first waits for rows still on their way into the store and then folds new events into
 * the summary tables; the session, player, day and ad figures are only as fresh as that call.
 * Event counts, the event list and attribution read the stored rows or their indexes directly. The
 * two Read overloads run most queries, binding the window as $from and $to and leaving other
 * parameters to a callback. Windows are half-open: the start is included and the end is not.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Dashboard.Sqlite;

/// <summary>
/// The dashboard's aggregates on the SQLite event store, read from the summary tables and indexes
/// of <see cref="SqliteDashboardSchema"/>, which <see cref="SqliteSummaryFold"/> keeps. Each call opens its own read-only connection, so readers
/// never wait for the writer. Queries name their index (INDEXED BY) so that a plan never falls back
/// to a scan of a whole table.
/// </summary>
internal sealed class SqliteDashboardStore(string databasePath, Action waitForTakenRows) : IDashboardStore
{
    /// <summary>
    /// The condition must use the very expression the index is built on, since SQLite rejects a
    /// statement whose INDEXED BY index cannot serve it. The field is static readonly because the
    /// index name is not a constant.
    /// </summary>
    private static readonly string EventsInWindow =
        $"FROM events INDEXED BY {SqliteDashboardSchema.ByTime} WHERE {SqliteDashboardSchema.Time} >= $from AND {SqliteDashboardSchema.Time} < $to";
    /// <summary>
    /// Each player has one row, dated by the latest start, so a player who started in the window
    /// and again after $to is not matched.
    /// </summary>
    private const string PlayersInWindow =
        $"FROM {SqliteDashboardSchema.Players} INDEXED BY {SqliteDashboardSchema.PlayersByLastStart} WHERE last_started_at >= $from AND last_started_at < $to";

    /// <summary>
    /// A session known only from a boot step or an end has a NULL started_at and fails both
    /// comparisons, so it is in no window.
    /// </summary>
    private const string SessionsInWindow =
        $"FROM {SqliteDashboardSchema.Sessions} INDEXED BY {SqliteDashboardSchema.SessionsByStart} WHERE started_at >= $from AND started_at < $to";

    private readonly SqliteSummaryFold _fold = new(databasePath);

    public void CatchUp()
    {
        // Rows answered but still in the intake journal count too: the fold and the panel read the tables after this.
        waitForTakenRows();
        // This must follow the wait: rows that arrive in the table after the fold would be missing
        // from the summaries until the next one.
        _fold.CatchUp();
    }

    /// <inheritdoc cref="SqliteSummaryFold.FoldedThrough"/>
    public long FoldedThrough() => _fold.FoldedThrough();

    /// <summary>
    /// The fold is the only thing to release here, as each query closes the connection it opened.
    /// </summary>
    public void Dispose() => _fold.Dispose();

    /// <summary>
    /// SQLite has no boolean type: EXISTS yields 0 or 1, read as an integer. It gives one row even
    /// on an empty table, so the first element is there.
    /// </summary>
    public bool HasEvents() => Read("SELECT EXISTS (SELECT 1 FROM events)", null, r => r.GetInt64(0))[0] != 0;

    public ActivityCounts Activity(TimeWindow window)
    {
        // One connection serves all three counts instead of one being opened for each. Events are
        // counted live, sessions and players from the summaries.
        using var connection = EventDatabase.OpenReader(databasePath);
        var events = Read(connection, $"SELECT COUNT(*) {EventsInWindow}", window, r => r.GetInt64(0))[0];
        var sessions = Read(connection, $"SELECT COUNT(*) {SessionsInWindow}", window, r => r.GetInt64(0))[0];
        var players = Read(connection, $"SELECT COUNT(*) {PlayersInWindow}", window, r => r.GetInt64(0))[0];
        return new ActivityCounts(events, sessions, players);
    }

    /// <summary>
    /// Two events at 12:34:05 and three at 12:34:40 leave the inner query as rows of 2 and 3, and
    /// the outer one sums them to 5 for 12:34. Minutes without events give no row.
    /// </summary>
    public IReadOnlyList<KeyedCount> EventsPerMinute(TimeWindow window) => Read(
        // Counted by the indexed time first, in the index's order, then by minute: the table is never read.
        $"""
         SELECT substr(time, 1, 16) AS minute, SUM(events)
         FROM (SELECT {SqliteDashboardSchema.Time} AS time, COUNT(*) AS events {EventsInWindow} GROUP BY {SqliteDashboardSchema.Time})
         GROUP BY minute ORDER BY minute
         """,
        window,
        DashboardRows.KeyedCount);

    /// <summary>
    /// The recursion adds a day while the next one is before the end's day: from 2024-03-01 to
    /// 2024-03-04 gives 1, 2 and 3 March. The first day is produced without a test, so there is at
    /// least one row, and days without sessions show zeros.
    /// </summary>
    public IReadOnlyList<DayActivity> Daily(TimeWindow window) => Read(
        // One index range per day: counting each day's range is far cheaper than grouping a month of rows.
        $"""
         WITH RECURSIVE days(day) AS (
             SELECT substr($from, 1, 10)
             UNION ALL SELECT date(day, '+1 day') FROM days WHERE date(day, '+1 day') < substr($to, 1, 10))
         SELECT day,
             (SELECT COUNT(*) FROM {SqliteDashboardSchema.Sessions} INDEXED BY {SqliteDashboardSchema.SessionsByStart}
              WHERE started_at >= day AND started_at < date(day, '+1 day')),
             (SELECT COUNT(*) FROM {SqliteDashboardSchema.PlayerDays} WHERE {SqliteDashboardSchema.PlayerDays}.day = days.day)
         FROM days
         """,
        window,
        r => new DayActivity(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));

    public IReadOnlyList<long> BootFunnel(TimeWindow window)
    {
        // Step k counts the sessions that reached it and every step before it.
        var columns = SummaryNames.LaterBootSteps.Select(s => s.Column).ToArray();
        // AND yields 1 or 0 for each session, so the sum counts those with all the flags set. For
        // columns a, b and c the sums are over a, a AND b, and a AND b AND c. SUM over no rows is
        // NULL, which COALESCE turns into 0.
        var reached = columns.Select((_, i) => "COALESCE(SUM(" + string.Join(" AND ", columns.Take(i + 1)) + "), 0)");
        // The row is the session count followed by one value per later step, hence columns.Length
        // + 1 values.
        return Read(
            $"SELECT COUNT(*), {string.Join(", ", reached)} {SessionsInWindow}",
            window,
            r => Enumerable.Range(0, columns.Length + 1).Select(r.GetInt64).ToArray())[0];
    }

    /// <summary>
    /// Both bounds are cut to their day, so a time of day in them has no effect and the end's day
    /// is excluded. A name without rows in those days is missing from the result.
    /// </summary>
    public IReadOnlyList<AdEventCount> AdEventCounts(TimeWindow days) => Read(
        $"""
         SELECT event, SUM(events), SUM(CASE WHEN ready THEN events ELSE 0 END) FROM {SqliteDashboardSchema.DailyCounts}
         WHERE day >= substr($from, 1, 10) AND day < substr($to, 1, 10) GROUP BY event
         """,
        days,
        r => new AdEventCount(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));

    public IReadOnlyList<KeyedCount> AttributionPlayers(IReadOnlyList<string> names)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        // This runs lazily: each name is bound when string.Join walks the sequence below. Walking
        // it a second time would add every parameter again, so it must be enumerated exactly once,
        // before the command runs.
        var parameters = names.Select((name, i) =>
        {
            var parameter = "$n" + i.ToString(CultureInfo.InvariantCulture);
            command.Parameters.AddWithValue(parameter, name);
            return parameter;
        });
        // An empty list of names gives IN (), which SQLite accepts and which matches nothing.
        command.CommandText = $"SELECT name, COUNT(DISTINCT user) FROM attribution_events WHERE name IN ({string.Join(", ", parameters)}) GROUP BY name";
        return DashboardRows.ReadAll(command, DashboardRows.KeyedCount);
    }

    /// <summary>
    /// Counts the sessions per length bucket in one query, then uses those counts to find the
    /// median. The bounds must ascend because the first matching WHEN wins: with 60 and 300, a
    /// length of 60 falls in bucket 1 and 300 in bucket 2, the last.
    /// </summary>
    public SessionLengthCounts SessionLengths(TimeWindow window, IReadOnlyList<int> upperBoundsSeconds)
    {
        // Bucket -2: no end reported; -1: ended before it started; 0…: by length.
        var cases = string.Join(" ", upperBoundsSeconds.Select((_, i) => $"WHEN length_seconds < $b{i} THEN {i}"));
        // Held open for the whole method, since the median query runs on it after the bucket
        // query.
        using var connection = EventDatabase.OpenReader(databasePath);
        var perBucket = Read(
            connection,
            $"""
             SELECT CASE WHEN length_seconds IS NULL THEN -2 WHEN length_seconds < 0 THEN -1 {cases} ELSE {upperBoundsSeconds.Count} END AS bucket,
                    COUNT(*)
             {SessionsInWindow} GROUP BY bucket
             """,
            window,
            r => (Bucket: r.GetInt32(0), Sessions: r.GetInt64(1)),
            command => BindBounds(command, upperBoundsSeconds)).ToDictionary(b => b.Bucket, b => b.Sessions);
        // GROUP BY returns no row for an empty bucket, so the gaps become 0. Buckets -2 and -1 are
        // not part of this array.
        var buckets = Enumerable.Range(0, upperBoundsSeconds.Count + 1).Select(b => perBucket.GetValueOrDefault(b)).ToArray();
        // All buckets are summed, the negative ones included, so this is every session that
        // started in the window.
        var started = perBucket.Values.Sum();
        var notEnded = perBucket.GetValueOrDefault(-2);
        // Sessions that ended before they started still count as ended, and are also reported on
        // their own.
        return new SessionLengthCounts(started, started - notEnded, perBucket.GetValueOrDefault(-1), buckets, Median(connection, window, upperBoundsSeconds, buckets));
    }

    /// <summary>
    /// MedianLength.Of works from the bucket counts and asks through the callback for the lengths
    /// it needs, as a range with a skip and a take. NULL lengths fail the lower bound and so are
    /// not read.
    /// </summary>
    private static double? Median(SqliteConnection connection, TimeWindow window, IReadOnlyList<int> upperBoundsSeconds, long[] buckets) =>
        MedianLength.Of(buckets, upperBoundsSeconds, (lower, upper, skip, take) => Read(
            connection,
            $"SELECT length_seconds {SessionsInWindow} AND length_seconds >= $lower{(upper is null ? "" : " AND length_seconds < $upper")} ORDER BY length_seconds LIMIT $take OFFSET $skip",
            window,
            r => r.GetDouble(0),
            command =>
            {
                command.Parameters.AddWithValue("$lower", lower);
                // Without an upper limit the SQL does not mention $upper, and the 0 bound here
                // takes no part in the query.
                command.Parameters.AddWithValue("$upper", upper ?? 0);
                command.Parameters.AddWithValue("$take", take);
                command.Parameters.AddWithValue("$skip", skip);
            }));

    /// <summary>
    /// The names must match the $b0, $b1 and so on that SessionLengths writes into its CASE.
    /// </summary>
    private static void BindBounds(SqliteCommand command, IReadOnlyList<int> upperBoundsSeconds)
    {
        for (var i = 0; i < upperBoundsSeconds.Count; i++)
        {
            command.Parameters.AddWithValue("$b" + i.ToString(CultureInfo.InvariantCulture), upperBoundsSeconds[i]);
        }
    }

    public IReadOnlyList<KeyedCount> Languages(TimeWindow window) => PlayersBy("system_lang", "Unknown", window, int.MaxValue);

    public IReadOnlyList<KeyedCount> Systems(TimeWindow window, int limit) => PlayersBy("os_info", "Not reported", window, limit);

    /// <summary>
    /// Without a name the unique key's time order is used; with one, the index on name and time. In
    /// the second query SQLite already sorts NULL times last, as it treats NULL as the smallest
    /// value.
    /// </summary>
    public IReadOnlyList<StoredEvent> Latest(string? name, int limit)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        // Newest time first, then newest arrival; no time at all last (an empty one before a missing one).
        command.CommandText = name is null
            ? $"""
               SELECT {DashboardRows.EventColumns}
               FROM events INDEXED BY {SqliteDashboardSchema.ByTime}
               ORDER BY {SqliteDashboardSchema.Time} DESC, created_at_utc IS NULL, id DESC LIMIT $limit
               """
            : $"""
               SELECT {DashboardRows.EventColumns}
               FROM events INDEXED BY {SqliteDashboardSchema.ByNameAndTime} WHERE event = $name
               ORDER BY created_at_utc DESC, id DESC LIMIT $limit
               """;
        // Only the query for one name mentions $name.
        if (name is not null)
        {
            command.Parameters.AddWithValue("$name", name);
        }

        command.Parameters.AddWithValue("$limit", limit);
        return DashboardRows.ReadAll(command, DashboardRows.Event);
    }

    /// <summary>
    /// The column name is spliced into the SQL, so it must be a fixed name from this class. NULL
    /// and empty values are merged under the absent label, and ties are ordered by key so that the
    /// limit cuts the same way each time. Languages passes int.MaxValue to get all its groups.
    /// </summary>
    private IReadOnlyList<KeyedCount> PlayersBy(string column, string absent, TimeWindow window, int limit)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT COALESCE(NULLIF({column}, ''), $absent) AS key, COUNT(*) AS players
            {PlayersInWindow} GROUP BY key ORDER BY players DESC, key LIMIT $limit
            """;
        command.Parameters.AddWithValue("$absent", absent);
        command.Parameters.AddWithValue("$limit", limit);
        Bind(command, window);
        return DashboardRows.ReadAll(command, DashboardRows.KeyedCount);
    }

    /// <summary>
    /// For a single query: the connection lives only for this call, and the rows are already in a
    /// list when it closes.
    /// </summary>
    private List<T> Read<T>(string sql, TimeWindow? window, Func<DbDataReader, T> map, Action<SqliteCommand>? bind = null)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        return Read(connection, sql, window, map, bind);
    }

    /// <summary>As the other overload, on a connection the caller holds for several queries.</summary>
    private static List<T> Read<T>(SqliteConnection connection, string sql, TimeWindow? window, Func<DbDataReader, T> map, Action<SqliteCommand>? bind = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        if (window is { } w)
        {
            Bind(command, w);
        }

        // The callback adds whatever the SQL names beyond $from and $to.
        bind?.Invoke(command);
        return DashboardRows.ReadAll(command, map);
    }

    /// <summary>
    /// These two names are the ones the window fragments and the day queries use, so they must
    /// change together.
    /// </summary>
    private static void Bind(SqliteCommand command, TimeWindow window)
    {
        command.Parameters.AddWithValue("$from", window.FromText);
        command.Parameters.AddWithValue("$to", window.ToText);
    }
}
