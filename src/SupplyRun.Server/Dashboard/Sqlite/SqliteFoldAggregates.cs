using Microsoft.Data.Sqlite;
using S = SupplyRun.Server.Dashboard.Sqlite.SqliteDashboardSchema;

namespace SupplyRun.Server.Dashboard.Sqlite;

/// <summary>
/// What a range of new events adds to each summary, worked out into temporary tables of the fold's own connection
/// without the write lock, and merged onto the summaries under it. The worked-out rows hold what the events alone
/// say (each session's first start and its player, its boot steps, its first end; each player's latest start; the
/// days players started; the counts per day, name and readiness), so the merge touches one summary row per
/// worked-out row and never reads the events. Ties go to the earlier arrival, as in the summaries themselves.
/// </summary>
internal static class SqliteFoldAggregates
{
    private const string Rows = "temp.dashboard_fold_rows";
    private const string Sessions = "temp.dashboard_fold_sessions";
    private const string PlayerDays = "temp.dashboard_fold_player_days";
    private const string Players = "temp.dashboard_fold_players";
    private const string Counts = "temp.dashboard_fold_counts";
    private const string Start = $"'{GameEvents.SessionStart}'";

    /// <summary>Most events one statement reads.</summary>
    private const long RowsPerRead = 2_048;
    private const string End = $"'{GameEvents.SessionEnd}'";

    // A session takes the start or end worked out only when it is earlier than the one it holds (the one it holds
    // came from earlier events, so it wins a tie); its length follows whenever either came in this fold.
    private const string TakesStart = "excluded.started_at IS NOT NULL AND (started_at IS NULL OR started_at > excluded.started_at)";
    private const string TakesEnd = "excluded.ended_at IS NOT NULL AND (ended_at IS NULL OR ended_at > excluded.ended_at)";
    private const string NewStart = $"CASE WHEN {TakesStart} THEN excluded.started_at ELSE started_at END";
    private const string NewEnd = $"CASE WHEN {TakesEnd} THEN excluded.ended_at ELSE ended_at END";

    /// <summary>The rows of each worked-out table; the merge skips the empty ones.</summary>
    public readonly record struct Worked(long Sessions, long PlayerDays, long Players, long Counts)
    {
        public long Total => Sessions + PlayerDays + Players + Counts;
    }

    private static IReadOnlyList<(string Event, string Column)> Steps => SummaryNames.LaterBootSteps;

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'"));

    /// <summary>The temporary tables, made once per connection.</summary>
    public static IEnumerable<string> Create() =>
    [
        // The events that the session and player summaries read (the counted events are counted straight from the range).
        $"CREATE TEMP TABLE IF NOT EXISTS dashboard_fold_rows (id INTEGER PRIMARY KEY, event TEXT, session_uid TEXT, user_uid TEXT, created_at_utc TEXT, system_lang TEXT, os_info TEXT)",
        $"""
         CREATE TEMP TABLE IF NOT EXISTS dashboard_fold_sessions (
             session_uid TEXT PRIMARY KEY, started_at TEXT, user_uid TEXT,
             {string.Join(", ", Steps.Select(s => $"{s.Column} INTEGER NOT NULL DEFAULT 0"))}, ended_at TEXT) WITHOUT ROWID
         """,
        "CREATE TEMP TABLE IF NOT EXISTS dashboard_fold_player_days (day TEXT NOT NULL, user_uid TEXT NOT NULL, PRIMARY KEY (day, user_uid)) WITHOUT ROWID",
        "CREATE TEMP TABLE IF NOT EXISTS dashboard_fold_players (user_uid TEXT PRIMARY KEY, last_started_at TEXT, system_lang TEXT, os_info TEXT) WITHOUT ROWID",
        """
        CREATE TEMP TABLE IF NOT EXISTS dashboard_fold_counts (
            day TEXT NOT NULL, event TEXT NOT NULL, ready INTEGER NOT NULL, events INTEGER NOT NULL, PRIMARY KEY (day, event, ready)) WITHOUT ROWID
        """,
    ];

    /// <summary>Works out what the events with ids in (<paramref name="from"/>, <paramref name="to"/>] add, replacing what was worked out before.</summary>
    public static Worked WorkOut(SqliteConnection connection, long from, long to)
    {
        Clear(connection);
        using var copy = Command(connection, $"""
            INSERT INTO {Rows} SELECT id, event, session_uid, user_uid, created_at_utc, system_lang, os_info FROM main.events
            WHERE id > $from AND id <= $to AND event IN ({Quoted(GameEvents.BootSteps.Append(GameEvents.SessionEnd))})
            """);

        // Read in id order, each row once: through the name index, the range's pages would be read once for each name.
        using var count = Command(connection, $"""
            INSERT INTO {Counts} (day, event, ready, events)
            SELECT substr(created_at_utc, 1, 10), event, comment IS '{GameEvents.ReadyStatus}', COUNT(*) FROM main.events NOT INDEXED
            WHERE id > $from AND id <= $to AND event IN ({Quoted(SummaryNames.CountedEvents)}) AND created_at_utc IS NOT NULL GROUP BY 1, 2, 3
            ON CONFLICT (day, event, ready) DO UPDATE SET events = events + excluded.events
            """);

        // A few thousand rows a statement: a restarting checkpoint (which holds the writer meanwhile) waits for every
        // statement reading the log to end, so none of them may read for long.
        long sessionRows = 0;
        for (var start = from; start < to; start += RowsPerRead)
        {
            var end = Math.Min(to, start + RowsPerRead);
            sessionRows += Run(copy, start, end);
            Run(count, start, end);
        }

        if (sessionRows > 0)
        {
            foreach (var sql in FromSessionRows())
            {
                using var command = Command(connection, sql);
                command.ExecuteNonQuery();
            }
        }

        using var rows = Command(connection, $"SELECT (SELECT COUNT(*) FROM {Sessions}), (SELECT COUNT(*) FROM {PlayerDays}), (SELECT COUNT(*) FROM {Players}), (SELECT COUNT(*) FROM {Counts})");
        using var reader = rows.ExecuteReader();
        reader.Read();
        return new Worked(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3));
    }

    /// <summary>Merges the worked-out rows onto the summaries; the caller holds the write lock and moves the mark.</summary>
    public static void Merge(SqliteConnection connection, SqliteTransaction transaction, Worked worked)
    {
        foreach (var (rows, sql) in Merges())
        {
            if (rows(worked) > 0)
            {
                using var command = Command(connection, sql);
                command.Transaction = transaction;
                command.ExecuteNonQuery();
            }
        }
    }

    /// <summary>Empties the temporary tables.</summary>
    public static void Clear(SqliteConnection connection)
    {
        foreach (var table in new[] { Rows, Sessions, PlayerDays, Players, Counts })
        {
            using var command = Command(connection, $"DELETE FROM {table}");
            command.ExecuteNonQuery();
        }
    }

    private static IEnumerable<string> FromSessionRows()
    {
        // The first start of each session (the earlier arrival on a tie) and its player.
        yield return $"""
            INSERT INTO {Sessions} (session_uid, started_at, user_uid)
            SELECT session_uid, created_at_utc, user_uid FROM (
                SELECT session_uid, created_at_utc, user_uid, row_number() OVER (PARTITION BY session_uid ORDER BY created_at_utc, id) AS n
                FROM {Rows} WHERE event = {Start} AND session_uid IS NOT NULL AND created_at_utc IS NOT NULL)
            WHERE n = 1
            """;

        // The boot steps each session reported and its first end (an end without a time says nothing).
        yield return $"""
            INSERT INTO {Sessions} (session_uid, {string.Join(", ", Steps.Select(s => s.Column))}, ended_at)
            SELECT session_uid, {string.Join(", ", Steps.Select(s => $"MAX(event = '{s.Event}')"))}, MIN(CASE WHEN event = {End} THEN created_at_utc END)
            FROM {Rows}
            WHERE session_uid IS NOT NULL AND (event IN ({Quoted(Steps.Select(s => s.Event))}) OR (event = {End} AND created_at_utc IS NOT NULL))
            GROUP BY session_uid
            ON CONFLICT (session_uid) DO UPDATE SET {string.Join(", ", Steps.Select(s => $"{s.Column} = excluded.{s.Column}"))}, ended_at = excluded.ended_at
            """;
        yield return $"""
            INSERT OR IGNORE INTO {PlayerDays} (day, user_uid)
            SELECT substr(created_at_utc, 1, 10), user_uid FROM {Rows}
            WHERE event = {Start} AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL
            """;

        // Each player's latest start (the earlier arrival on a tie) with its language and system.
        yield return $"""
            INSERT INTO {Players} (user_uid, last_started_at, system_lang, os_info)
            SELECT user_uid, created_at_utc, system_lang, os_info FROM (
                SELECT user_uid, created_at_utc, system_lang, os_info, row_number() OVER (PARTITION BY user_uid ORDER BY created_at_utc DESC, id) AS n
                FROM {Rows} WHERE event = {Start} AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL)
            WHERE n = 1
            """;
    }

    /// <summary>The merges onto the summaries, each with the worked-out rows it reads.</summary>
    private static IEnumerable<(Func<Worked, long> Rows, string Sql)> Merges()
    {
        var flags = string.Join(", ", Steps.Select(s => s.Column));
        yield return (w => w.Sessions, $"""
            INSERT INTO {S.Sessions} (session_uid, started_at, user_uid, {flags}, ended_at, length_seconds)
            SELECT session_uid, started_at, user_uid, {flags}, ended_at, (julianday(ended_at) - julianday(started_at)) * 86400.0 FROM {Sessions} WHERE true
            ON CONFLICT (session_uid) DO UPDATE SET
                started_at = {NewStart},
                user_uid = CASE WHEN {TakesStart} THEN excluded.user_uid ELSE user_uid END,
                {string.Join(", ", Steps.Select(s => $"{s.Column} = max({s.Column}, excluded.{s.Column})"))},
                ended_at = {NewEnd},
                length_seconds = CASE WHEN excluded.started_at IS NULL AND excluded.ended_at IS NULL THEN length_seconds
                    ELSE (julianday({NewEnd}) - julianday({NewStart})) * 86400.0 END
            """);
        yield return (w => w.PlayerDays, $"INSERT OR IGNORE INTO {S.PlayerDays} (day, user_uid) SELECT day, user_uid FROM {PlayerDays}");
        yield return (w => w.Players, $"""
            INSERT INTO {S.Players} (user_uid, last_started_at, system_lang, os_info)
            SELECT user_uid, last_started_at, system_lang, os_info FROM {Players} WHERE true
            ON CONFLICT (user_uid) DO UPDATE SET last_started_at = excluded.last_started_at, system_lang = excluded.system_lang, os_info = excluded.os_info
            WHERE last_started_at IS NULL OR last_started_at < excluded.last_started_at
            """);
        yield return (w => w.Counts, $"""
            INSERT INTO {S.DailyCounts} (day, event, ready, events)
            SELECT day, event, ready, events FROM {Counts} WHERE true
            ON CONFLICT (day, event, ready) DO UPDATE SET events = events + excluded.events
            """);
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>Runs a statement over the events with ids in (<paramref name="from"/>, <paramref name="to"/>]; gives the rows it changed.</summary>
    private static int Run(SqliteCommand command, long from, long to)
    {
        command.Parameters.Clear();
        command.Parameters.AddWithValue("$from", from);
        command.Parameters.AddWithValue("$to", to);
        return command.ExecuteNonQuery();
    }
}
