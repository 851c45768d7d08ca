/*
 * Answers the dashboard's questions with one SQL query per figure, or two where a median is
 * needed. Event counts, the event list and attribution read the stored rows directly. Sessions,
 * players, days and ad events come from summary tables, which are only as fresh as the last
 * CatchUp, so that call belongs before the reads. Queries go through Read, which binds the window
 * first and the remaining values after it, so the $ numbers in the SQL depend on that order.
 * Windows are half-open: the start is included and the end is not.
 */
using System.Data.Common;
using Npgsql;

namespace SupplyRun.Server.Dashboard.Postgres;

/// <summary>
/// The dashboard's aggregates on a PostgreSQL event store, from the summary tables of
/// <see cref="PostgresDashboardSchema"/>: the same figures as SQLite's, in PostgreSQL's dialect.
/// Parameters are positional ($1 the window's start, $2 its end, then each query's own).
/// </summary>
internal sealed class PostgresDashboardStore(NpgsqlDataSource dataSource) : IDashboardStore
{
    private const string C = "COLLATE \"C\"";
    private const string EventsInWindow = $"FROM events WHERE created_at_utc {C} >= $1 AND created_at_utc {C} < $2";
    /// <summary>
    /// A session known only from a boot step or an end has a NULL started_at, which fails both
    /// comparisons, so it is in no window.
    /// </summary>
    private const string SessionsInWindow = $"FROM {PostgresDashboardSchema.Sessions} WHERE started_at >= $1 AND started_at < $2";
    /// <summary>
    /// A player has one row, dated by the latest start: one who started inside the window and again
    /// after $2 is not matched.
    /// </summary>
    private const string PlayersInWindow = $"FROM {PostgresDashboardSchema.Players} WHERE last_started_at >= $1 AND last_started_at < $2";

    private readonly PostgresSummaryFold _fold = new(dataSource);

    public void CatchUp() => _fold.CatchUp();

    public void Dispose()
    {
        // The data source belongs to the row store.
    }

    public bool HasEvents() => Read("SELECT EXISTS (SELECT 1 FROM events)", null, r => r.GetBoolean(0))[0];

    /// <summary>
    /// Events are counted live but sessions and players from the summaries, so events stored since
    /// the last fold show in the first figure only.
    /// </summary>
    public ActivityCounts Activity(TimeWindow window) => Read(
        $"""
         SELECT (SELECT COUNT(*) {EventsInWindow}), (SELECT COUNT(*) {SessionsInWindow}), (SELECT COUNT(*) {PlayersInWindow})
         """,
        window,
        r => new ActivityCounts(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)))[0];

    /// <summary>
    /// Sixteen characters of an ISO time reach the minute, as in 2024-05-01T12:34. Minutes without
    /// events give no row.
    /// </summary>
    public IReadOnlyList<KeyedCount> EventsPerMinute(TimeWindow window) => Read(
        $"SELECT substr(created_at_utc, 1, 16) {C} AS minute, COUNT(*) {EventsInWindow} GROUP BY minute ORDER BY minute",
        window,
        DashboardRows.KeyedCount);

    /// <summary>
    /// The series makes a row for each day, so a day without sessions still appears with zeros. The
    /// end's own day is left out: from 2024-03-01 to 2024-03-04 gives 1, 2 and 3 March.
    /// </summary>
    public IReadOnlyList<DayActivity> Daily(TimeWindow window) => Read(
        $"""
         SELECT to_char(d, 'YYYY-MM-DD') {C} AS day,
             (SELECT COUNT(*) FROM {PostgresDashboardSchema.Sessions}
              WHERE started_at >= to_char(d, 'YYYY-MM-DD') AND started_at < to_char(d + interval '1 day', 'YYYY-MM-DD')),
             (SELECT COUNT(*) FROM {PostgresDashboardSchema.PlayerDays} WHERE day = to_char(d, 'YYYY-MM-DD'))
         FROM generate_series(substr($1, 1, 10)::date, substr($2, 1, 10)::date - 1, interval '1 day') AS d
         """,
        window,
        r => new DayActivity(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));

    public IReadOnlyList<long> BootFunnel(TimeWindow window)
    {
        var columns = SummaryNames.LaterBootSteps.Select(s => s.Column).ToArray();
        // Step k counts the sessions that reached it and every step before it: the product of their flags.
        var reached = columns.Select((_, i) => "COALESCE(SUM(" + string.Join(" * ", columns.Take(i + 1)) + "), 0)::bigint");
        // SUM over no rows is NULL, hence the COALESCE to 0 in each step. The row holds the
        // session count and then one value per later step, which is why columns.Length + 1 values
        // are read.
        return Read(
            $"SELECT COUNT(*), {string.Join(", ", reached)} {SessionsInWindow}",
            window,
            r => Enumerable.Range(0, columns.Length + 1).Select(r.GetInt64).ToArray())[0];
    }

    /// <summary>
    /// Both bounds are cut to their day, so a time of day in them has no effect and the end's day
    /// is excluded.
    /// </summary>
    public IReadOnlyList<AdEventCount> AdEventCounts(TimeWindow days) => Read(
        $"""
         SELECT event, SUM(events)::bigint, SUM(CASE WHEN ready THEN events ELSE 0 END)::bigint FROM {PostgresDashboardSchema.DailyCounts}
         WHERE day >= substr($1, 1, 10) AND day < substr($2, 1, 10) GROUP BY event
         """,
        days,
        r => new AdEventCount(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));

    /// <summary>
    /// The names travel as one array in $1, free because no window is given. The outer object array
    /// is needed: a bare string array would itself be taken as the params array and spread into $1,
    /// $2 and so on. A name without rows is missing from the result.
    /// </summary>
    public IReadOnlyList<KeyedCount> AttributionPlayers(IReadOnlyList<string> names) => Read(
        "SELECT name, COUNT(DISTINCT \"user\") FROM attribution_events WHERE name = ANY($1) GROUP BY name",
        null,
        DashboardRows.KeyedCount,
        new object[] { names.ToArray() });

    public SessionLengthCounts SessionLengths(TimeWindow window, IReadOnlyList<int> upperBoundsSeconds)
    {
        // The first WHEN that holds wins, so the bounds must ascend. With bounds 60 and 300, a
        // length of 60 falls in bucket 1 and 300 in bucket 2. Numbering starts at $3, after the
        // window's two parameters.
        var cases = string.Join(" ", upperBoundsSeconds.Select((_, i) => $"WHEN length_seconds < ${i + 3} THEN {i}"));
        var bounds = upperBoundsSeconds.Select(b => (object)(double)b).ToArray();
        var perBucket = Read(
            $"""
             SELECT CASE WHEN length_seconds IS NULL THEN -2 WHEN length_seconds < 0 THEN -1 {cases} ELSE {upperBoundsSeconds.Count} END AS bucket,
                    COUNT(*)
             {SessionsInWindow} GROUP BY bucket
             """,
            window,
            r => (Bucket: r.GetInt32(0), Sessions: r.GetInt64(1)),
            bounds).ToDictionary(b => b.Bucket, b => b.Sessions);
        // GROUP BY returns no row for an empty bucket, so the gaps are filled with 0; -2 (no
        // length) and -1 (negative length) stay out of this array.
        var buckets = Enumerable.Range(0, upperBoundsSeconds.Count + 1).Select(b => perBucket.GetValueOrDefault(b)).ToArray();
        var started = perBucket.Values.Sum();
        // The upper limit comes last, as $6, so that it can be left out of both the SQL and the
        // values without renumbering the others.
        var median = MedianLength.Of(buckets, upperBoundsSeconds, (lower, upper, skip, take) => Read(
            $"""
             SELECT length_seconds {SessionsInWindow} AND length_seconds >= $3{(upper is null ? "" : " AND length_seconds < $6")}
             ORDER BY length_seconds LIMIT $4 OFFSET $5
             """,
            window,
            r => r.GetDouble(0),
            upper is null ? [(double)lower, (long)take, skip] : [(double)lower, (long)take, skip, (double)upper]));
        // The second figure removes only the sessions without a length, so those with a negative
        // one still count in it.
        return new SessionLengthCounts(started, started - perBucket.GetValueOrDefault(-2), perBucket.GetValueOrDefault(-1), buckets, median);
    }

    public IReadOnlyList<KeyedCount> Languages(TimeWindow window) => PlayersBy("system_lang", "Unknown", window, int.MaxValue);

    public IReadOnlyList<KeyedCount> Systems(TimeWindow window, int limit) => PlayersBy("os_info", "Not reported", window, limit);

    /// <summary>
    /// PostgreSQL sorts NULL first when descending, so NULLS LAST keeps events without a time at
    /// the end. With no window, $1 is the limit, and $2 exists only when a name is given.
    /// </summary>
    public IReadOnlyList<StoredEvent> Latest(string? name, int limit) => Read(
        $"""
         SELECT {DashboardRows.EventColumns}
         FROM events {(name is null ? "" : "WHERE event = $2")}
         ORDER BY created_at_utc {C} DESC NULLS LAST, id DESC LIMIT $1
         """,
        null,
        DashboardRows.Event,
        name is null ? [(long)limit] : [(long)limit, name]);

    /// <summary>
    /// The column name is spliced into the SQL, so it must be a fixed name from this class. NULL
    /// and empty values are merged under the absent label, and ties are ordered by key so that the
    /// limit cuts the same way each time.
    /// </summary>
    private IReadOnlyList<KeyedCount> PlayersBy(string column, string absent, TimeWindow window, int limit) => Read(
        $"""
         SELECT COALESCE(NULLIF({column}, ''), $3) {C} AS key, COUNT(*) AS players
         {PlayersInWindow} GROUP BY key ORDER BY players DESC, key LIMIT $4
         """,
        window,
        DashboardRows.KeyedCount,
        absent,
        (long)limit);

    /// <summary>Runs a query with the window's bounds as $1 and $2 (when given) and then <paramref name="values"/>.</summary>
    private List<T> Read<T>(string sql, TimeWindow? window, Func<DbDataReader, T> map, params object[] values)
    {
        using var command = dataSource.CreateCommand(sql);
        if (window is { } w)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = w.FromText });
            command.Parameters.Add(new NpgsqlParameter { Value = w.ToText });
        }

        // Values are numbered by the order they are added: they start at $3 after a window and at
        // $1 without one.
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }

        return DashboardRows.ReadAll(command, map);
    }


}
