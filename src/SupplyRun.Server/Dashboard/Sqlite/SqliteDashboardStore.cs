using System.Globalization;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Dashboard.Sqlite;

/// <summary>
/// The dashboard's aggregates on the SQLite event store. Each call opens its own read-only
/// connection, so readers never wait for the writer. Queries name their index (INDEXED BY) so that
/// a plan never falls back to a scan of the whole table.
/// </summary>
internal sealed class SqliteDashboardStore(string databasePath) : IDashboardStore
{
    private const string InWindow = "created_at_utc >= $from AND created_at_utc < $to";

    private static readonly string StartsInWindow =
        $"FROM events INDEXED BY {SqliteDashboardIndexes.SessionStarts} WHERE event = '{GameEvents.SessionStart}' AND {InWindow}";

    public bool HasEvents() => Scalar("SELECT EXISTS (SELECT 1 FROM events)", null) != 0;

    public ActivityCounts Activity(TimeWindow window)
    {
        var events = Scalar($"SELECT COUNT(*) FROM events INDEXED BY {SqliteDashboardIndexes.ByTime} WHERE {InWindow}", window);
        var sessions = Read(
            $"SELECT COUNT(DISTINCT session_uid), COUNT(DISTINCT user_uid) {StartsInWindow}",
            window,
            r => (Sessions: r.GetInt64(0), Players: r.GetInt64(1)))[0];
        return new ActivityCounts(events, sessions.Sessions, sessions.Players);
    }

    public IReadOnlyList<KeyedCount> EventsPerMinute(TimeWindow window) => Read(
        $"""
         SELECT substr(created_at_utc, 1, 16) AS minute, COUNT(*)
         FROM events INDEXED BY {SqliteDashboardIndexes.ByTime} WHERE {InWindow}
         GROUP BY minute ORDER BY minute
         """,
        window,
        KeyedCountOf);

    public IReadOnlyList<DayActivity> Daily(TimeWindow window) => Read(
        $"""
         SELECT substr(created_at_utc, 1, 10) AS day, COUNT(DISTINCT session_uid), COUNT(DISTINCT user_uid)
         {StartsInWindow}
         GROUP BY day ORDER BY day
         """,
        window,
        r => new DayActivity(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));

    public IReadOnlyList<long> BootFunnel(TimeWindow window)
    {
        var later = GameEvents.BootSteps.Skip(1).ToArray();
        var reached = string.Join(",\n", later.Select((step, i) =>
            $"EXISTS (SELECT 1 FROM events e INDEXED BY {SqliteDashboardIndexes.BootStep(step)} WHERE e.event = '{step}' AND e.session_uid = s.session_uid) AS s{i}"));
        // Step k counts the sessions that reached it and every step before it.
        var sums = string.Join(", ", later.Select((_, i) =>
            "COALESCE(SUM(" + string.Join(" AND ", Enumerable.Range(0, i + 1).Select(j => $"s{j}")) + "), 0)"));
        return Read(
            $"""
             SELECT COUNT(*), {sums} FROM (
                 SELECT s.session_uid, {reached}
                 FROM (SELECT DISTINCT session_uid {StartsInWindow} AND session_uid IS NOT NULL) AS s)
             """,
            window,
            r => Enumerable.Range(0, GameEvents.BootSteps.Count).Select(r.GetInt64).ToArray())[0];
    }

    public IReadOnlyList<KeyedCount> EventCounts(TimeWindow window, IReadOnlyList<string> names) =>
        CountsByName(SqliteDashboardIndexes.ByNameAndTime, "", window, names);

    public IReadOnlyList<KeyedCount> ReadyCounts(TimeWindow window, IReadOnlyList<string> names) =>
        CountsByName(SqliteDashboardIndexes.ReadyShows, $"comment = '{GameEvents.ReadyStatus}' AND ", window, names);

    public IReadOnlyList<KeyedCount> AttributionPlayers(IReadOnlyList<string> names)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT name, COUNT(DISTINCT user) FROM attribution_events
            WHERE name IN ({NameParameters(command, names)}) GROUP BY name
            """;
        return ReadAll(command, KeyedCountOf);
    }

    public SessionLengthCounts SessionLengths(TimeWindow window, IReadOnlyList<int> upperBoundsSeconds)
    {
        var with = $"""
            WITH starts AS (
                SELECT session_uid, MIN(created_at_utc) AS started {StartsInWindow} AND session_uid IS NOT NULL GROUP BY session_uid),
            lengths AS (
                SELECT (julianday((SELECT MIN(e.created_at_utc) FROM events e INDEXED BY {SqliteDashboardIndexes.SessionEnds}
                                   WHERE e.event = '{GameEvents.SessionEnd}' AND e.session_uid = starts.session_uid))
                        - julianday(started)) * 86400.0 AS seconds
                FROM starts)
            """;

        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        var buckets = new List<string>();
        var lower = "0";
        for (var i = 0; i <= upperBoundsSeconds.Count; i++)
        {
            var upper = i < upperBoundsSeconds.Count ? $"$b{i}" : null;
            if (upper is not null)
            {
                command.Parameters.AddWithValue(upper, upperBoundsSeconds[i]);
            }

            buckets.Add($"COALESCE(SUM(seconds >= {lower}" + (upper is null ? "" : $" AND seconds < {upper}") + "), 0)");
            lower = upper ?? lower;
        }

        command.CommandText = $"""
            {with}
            SELECT COUNT(*), COUNT(seconds), COALESCE(SUM(seconds < 0), 0), {string.Join(", ", buckets)},
                (SELECT AVG(seconds) FROM (
                    SELECT seconds, ROW_NUMBER() OVER (ORDER BY seconds) AS n, COUNT(*) OVER () AS total
                    FROM lengths WHERE seconds >= 0)
                 WHERE n IN ((total + 1) / 2, (total + 2) / 2))
            FROM lengths
            """;
        Bind(command, window);
        var bucketCount = upperBoundsSeconds.Count + 1;
        return ReadAll(command, r => new SessionLengthCounts(
            r.GetInt64(0),
            r.GetInt64(1),
            r.GetInt64(2),
            Enumerable.Range(3, bucketCount).Select(r.GetInt64).ToArray(),
            r.IsDBNull(3 + bucketCount) ? null : r.GetDouble(3 + bucketCount)))[0];
    }

    public IReadOnlyList<KeyedCount> Languages(TimeWindow window) => PlayersBy("system_lang", "Unknown", window, limit: null);

    public IReadOnlyList<KeyedCount> Systems(TimeWindow window, int limit) => PlayersBy("os_info", "Not reported", window, limit);

    public IReadOnlyList<StoredEvent> Latest(string? name, int limit)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        var source = name is null
            ? $"events INDEXED BY {SqliteDashboardIndexes.ByTime}"
            : $"events INDEXED BY {SqliteDashboardIndexes.ByNameAndTime} WHERE event = $name";
        command.CommandText = $"""
            SELECT id, received_at, created_at_utc, event, event_num_value, comment, user_uid, session_uid,
                   game_version, system_lang, os_info
            FROM {source} ORDER BY created_at_utc DESC, id DESC LIMIT $limit
            """;
        if (name is not null)
        {
            command.Parameters.AddWithValue("$name", name);
        }

        command.Parameters.AddWithValue("$limit", limit);
        return ReadAll(command, r => new StoredEvent(
            r.GetInt64(0), r.GetString(1), Text(r, 2), r.GetString(3), Text(r, 4), Text(r, 5),
            Text(r, 6), Text(r, 7), Text(r, 8), Text(r, 9), Text(r, 10)));
    }

    private IReadOnlyList<KeyedCount> PlayersBy(string column, string absent, TimeWindow window, int? limit)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT COALESCE(NULLIF({column}, ''), $absent) AS key, COUNT(DISTINCT user_uid) AS players
            {StartsInWindow} GROUP BY key ORDER BY players DESC, key
            """ + (limit is null ? "" : " LIMIT $limit");
        command.Parameters.AddWithValue("$absent", absent);
        if (limit is not null)
        {
            command.Parameters.AddWithValue("$limit", limit);
        }

        Bind(command, window);
        return ReadAll(command, KeyedCountOf);
    }

    private IReadOnlyList<KeyedCount> CountsByName(string index, string condition, TimeWindow window, IReadOnlyList<string> names)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT event, COUNT(*) FROM events INDEXED BY {index}
            WHERE {condition}event IN ({NameParameters(command, names)}) AND {InWindow} GROUP BY event
            """;
        Bind(command, window);
        return ReadAll(command, KeyedCountOf);
    }

    private static string NameParameters(SqliteCommand command, IReadOnlyList<string> names)
    {
        var parameters = names.Select((name, i) =>
        {
            var parameter = "$n" + i.ToString(CultureInfo.InvariantCulture);
            command.Parameters.AddWithValue(parameter, name);
            return parameter;
        });
        return string.Join(", ", parameters);
    }

    private long Scalar(string sql, TimeWindow? window) => Read(sql, window, r => r.GetInt64(0))[0];

    private List<T> Read<T>(string sql, TimeWindow? window, Func<SqliteDataReader, T> map)
    {
        using var connection = EventDatabase.OpenReader(databasePath);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        if (window is { } w)
        {
            Bind(command, w);
        }

        return ReadAll(command, map);
    }

    private static void Bind(SqliteCommand command, TimeWindow window)
    {
        command.Parameters.AddWithValue("$from", window.FromText);
        command.Parameters.AddWithValue("$to", window.ToText);
    }

    private static List<T> ReadAll<T>(SqliteCommand command, Func<SqliteDataReader, T> map)
    {
        var rows = new List<T>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }

        return rows;
    }

    private static KeyedCount KeyedCountOf(SqliteDataReader r) => new(r.GetString(0), r.GetInt64(1));

    private static string? Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
