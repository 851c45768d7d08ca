using Microsoft.Data.Sqlite;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Dashboard.Sqlite;

/// <summary>
/// What the dashboard's queries run on, beside the events table: two indexes (event time; name
/// and time) and summary tables that triggers keep in step with every stored event, in the
/// writer's own transaction, so that a month of sessions is read without touching the events.
/// <see cref="Sessions"/> holds one row per session (its first start and player, which boot steps
/// it reported, its first end and length); <see cref="PlayerDays"/> the days each player started a
/// session; <see cref="Players"/> each player's latest start with its language and system; and
/// <see cref="DailyCounts"/> the ad events per UTC day and name. Only session and ad events pay
/// for a trigger's work.
/// </summary>
internal static class SqliteDashboardSchema
{
    public const string ByTime = "dashboard_events_by_time";
    public const string ByNameAndTime = "dashboard_events_by_name_time";
    public const string Sessions = "dashboard_sessions";
    public const string SessionsByStart = "dashboard_sessions_by_start";
    public const string DailyCounts = "dashboard_daily_counts";
    public const string PlayerDays = "dashboard_player_days";
    public const string Players = "dashboard_players";
    public const string PlayersByLastStart = "dashboard_players_by_last_start";

    private static string Flags => string.Join(", ", SummaryNames.LaterBootSteps.Select(s => s.Column));

    private static string CountedList => string.Join(", ", SummaryNames.CountedEvents.Select(e => $"'{e}'"));

    private static string SessionEvents => string.Join(", ", GameEvents.BootSteps.Append(GameEvents.SessionEnd).Select(e => $"'{e}'"));

    private const string Day = "substr(NEW.created_at_utc, 1, 10)";
    private const string Ready = $"(NEW.comment IS '{GameEvents.ReadyStatus}')";

    private const string Length = "(julianday(ended_at) - julianday(started_at)) * 86400.0";

    /// <summary>Each summary table: how to make it, and how to fill it from the events already stored (a store from before the dashboard).</summary>
    private static IEnumerable<(string Table, string[] Create, string[] Backfill)> Summaries() =>
    [
        (Sessions,
        [
            $"""
             CREATE TABLE {Sessions} (
                 session_uid TEXT PRIMARY KEY,
                 started_at TEXT,
                 user_uid TEXT,
                 {string.Join(",\n", SummaryNames.LaterBootSteps.Select(s => $"{s.Column} INTEGER NOT NULL DEFAULT 0"))},
                 ended_at TEXT,
                 length_seconds REAL) WITHOUT ROWID
             """,
            // Covers the columns the queries read, so a window of sessions is one range of this index.
            $"CREATE INDEX {SessionsByStart} ON {Sessions} (started_at, user_uid, {Flags}, length_seconds)",
        ],
        [
            $"""
             INSERT INTO {Sessions} (session_uid, started_at, user_uid)
             SELECT session_uid, MIN(created_at_utc), user_uid FROM events
             WHERE event = '{GameEvents.SessionStart}' AND session_uid IS NOT NULL AND created_at_utc IS NOT NULL
             GROUP BY session_uid
             """,
            $"""
             INSERT OR IGNORE INTO {Sessions} (session_uid)
             SELECT DISTINCT session_uid FROM events WHERE event IN ({SessionEvents}) AND session_uid IS NOT NULL
             """,
            $"""
             UPDATE {Sessions} SET {string.Join(", ", SummaryNames.LaterBootSteps.Select(s => $"{s.Column} = x.{s.Column}"))}, ended_at = x.ended_at
             FROM (SELECT session_uid, {string.Join(", ", SummaryNames.LaterBootSteps.Select(s => $"MAX(event = '{s.Event}') AS {s.Column}"))},
                          MIN(CASE WHEN event = '{GameEvents.SessionEnd}' THEN created_at_utc END) AS ended_at
                   FROM events WHERE event IN ({SessionEvents}) AND session_uid IS NOT NULL GROUP BY session_uid) AS x
             WHERE {Sessions}.session_uid = x.session_uid
             """,
            $"UPDATE {Sessions} SET length_seconds = {Length}",
        ]),
        (PlayerDays,
        [$"CREATE TABLE {PlayerDays} (day TEXT NOT NULL, user_uid TEXT NOT NULL, PRIMARY KEY (day, user_uid)) WITHOUT ROWID"],
        [
            $"""
             INSERT OR IGNORE INTO {PlayerDays} (day, user_uid)
             SELECT substr(created_at_utc, 1, 10), user_uid FROM events
             WHERE event = '{GameEvents.SessionStart}' AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL
             """,
        ]),
        (Players,
        [
            $"CREATE TABLE {Players} (user_uid TEXT PRIMARY KEY, last_started_at TEXT, system_lang TEXT, os_info TEXT) WITHOUT ROWID",
            $"CREATE INDEX {PlayersByLastStart} ON {Players} (last_started_at, system_lang, os_info)",
        ],
        [
            // SQLite takes the bare columns from the row that gave MAX: the latest start's language and system.
            $"""
             INSERT INTO {Players} (user_uid, last_started_at, system_lang, os_info)
             SELECT user_uid, MAX(created_at_utc), system_lang, os_info FROM events
             WHERE event = '{GameEvents.SessionStart}' AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL
             GROUP BY user_uid
             """,
        ]),
        (DailyCounts,
        [
            $"""
             CREATE TABLE {DailyCounts} (
                 day TEXT NOT NULL, event TEXT NOT NULL, ready INTEGER NOT NULL, events INTEGER NOT NULL,
                 PRIMARY KEY (day, event, ready)) WITHOUT ROWID
             """,
        ],
        [
            $"""
             INSERT INTO {DailyCounts} (day, event, ready, events)
             SELECT substr(created_at_utc, 1, 10), event, comment IS '{GameEvents.ReadyStatus}', COUNT(*) FROM events
             WHERE event IN ({CountedList}) AND created_at_utc IS NOT NULL
             GROUP BY 1, 2, 3
             """,
        ]),
    ];

    private static IEnumerable<string> Triggers()
    {
        const string ensureRow = $"INSERT OR IGNORE INTO {Sessions} (session_uid) VALUES (NEW.session_uid);";
        const string measure = $"UPDATE {Sessions} SET length_seconds = {Length} WHERE session_uid = NEW.session_uid;";
        yield return $"""
            CREATE TRIGGER IF NOT EXISTS dashboard_session_start AFTER INSERT ON events
            WHEN NEW.event = '{GameEvents.SessionStart}' AND NEW.session_uid IS NOT NULL AND NEW.created_at_utc IS NOT NULL
            BEGIN
                {ensureRow}
                UPDATE {Sessions} SET started_at = NEW.created_at_utc, user_uid = NEW.user_uid
                WHERE session_uid = NEW.session_uid AND (started_at IS NULL OR started_at > NEW.created_at_utc);
                {measure}
            END
            """;
        yield return $"""
            CREATE TRIGGER IF NOT EXISTS dashboard_player_start AFTER INSERT ON events
            WHEN NEW.event = '{GameEvents.SessionStart}' AND NEW.user_uid IS NOT NULL AND NEW.created_at_utc IS NOT NULL
            BEGIN
                INSERT OR IGNORE INTO {PlayerDays} (day, user_uid) VALUES ({Day}, NEW.user_uid);
                INSERT OR IGNORE INTO {Players} (user_uid) VALUES (NEW.user_uid);
                UPDATE {Players} SET last_started_at = NEW.created_at_utc, system_lang = NEW.system_lang, os_info = NEW.os_info
                WHERE user_uid = NEW.user_uid AND (last_started_at IS NULL OR last_started_at < NEW.created_at_utc);
            END
            """;
        foreach (var (step, column) in SummaryNames.LaterBootSteps)
        {
            yield return $"""
                CREATE TRIGGER IF NOT EXISTS dashboard_boot_{column} AFTER INSERT ON events
                WHEN NEW.event = '{step}' AND NEW.session_uid IS NOT NULL
                BEGIN
                    {ensureRow}
                    UPDATE {Sessions} SET {column} = 1 WHERE session_uid = NEW.session_uid;
                END
                """;
        }

        yield return $"""
            CREATE TRIGGER IF NOT EXISTS dashboard_session_end AFTER INSERT ON events
            WHEN NEW.event = '{GameEvents.SessionEnd}' AND NEW.session_uid IS NOT NULL AND NEW.created_at_utc IS NOT NULL
            BEGIN
                {ensureRow}
                UPDATE {Sessions} SET ended_at = NEW.created_at_utc
                WHERE session_uid = NEW.session_uid AND (ended_at IS NULL OR ended_at > NEW.created_at_utc);
                {measure}
            END
            """;
        yield return $"""
            CREATE TRIGGER IF NOT EXISTS dashboard_count_ad_events AFTER INSERT ON events
            WHEN NEW.event IN ({CountedList}) AND NEW.created_at_utc IS NOT NULL
            BEGIN
                INSERT OR IGNORE INTO {DailyCounts} (day, event, ready, events) VALUES ({Day}, NEW.event, {Ready}, 0);
                UPDATE {DailyCounts} SET events = events + 1 WHERE day = {Day} AND event = NEW.event AND ready = {Ready};
            END
            """;
    }

    private static IEnumerable<string> Indexes() =>
    [
        $"CREATE INDEX IF NOT EXISTS {ByTime} ON events (created_at_utc)",
        $"CREATE INDEX IF NOT EXISTS {ByNameAndTime} ON events (event, created_at_utc)",
        "CREATE INDEX IF NOT EXISTS dashboard_attribution_by_name_user ON attribution_events (name, user)",
    ];

    /// <summary>
    /// Creates what is missing, in one transaction that holds the write lock, so that no event is
    /// stored between the summary's backfill and its triggers. On a large existing store the first
    /// start builds all of it once.
    /// </summary>
    public static void Ensure(string databasePath)
    {
        using var connection = EventDatabase.OpenBackground(databasePath);
        using var transaction = connection.BeginTransaction(deferred: false);
        foreach (var (table, create, backfill) in Summaries())
        {
            if (!Exists(connection, transaction, table))
            {
                Run(connection, transaction, [.. create, .. backfill]);
            }
        }

        Run(connection, transaction, [.. Triggers(), .. Indexes()]);
        transaction.Commit();
    }

    private static bool Exists(SqliteConnection connection, SqliteTransaction transaction, string table)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT EXISTS (SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name)";
        command.Parameters.AddWithValue("$name", table);
        return (long)command.ExecuteScalar()! != 0;
    }

    private static void Run(SqliteConnection connection, SqliteTransaction transaction, IEnumerable<string> statements)
    {
        foreach (var sql in statements)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}
