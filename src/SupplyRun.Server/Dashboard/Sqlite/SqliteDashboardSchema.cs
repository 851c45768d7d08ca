using Microsoft.Data.Sqlite;
using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Dashboard.Sqlite;

/// <summary>
/// What the dashboard's queries run on, beside the events table: an index on name and time (the events' unique key,
/// led by their time, serves the queries by time alone) and summary tables that <see cref="SqliteSummaryFold"/> brings up to date from the stored
/// events in bulk, so that a month of sessions is read without touching the events.
/// <see cref="Sessions"/> holds one row per session (its first start and player, which boot steps
/// it reported, its first end and length); <see cref="PlayerDays"/> the days each player started a
/// session; <see cref="Players"/> each player's latest start with its language and system; and
/// <see cref="DailyCounts"/> the ad events per UTC day and name.
/// </summary>
internal static class SqliteDashboardSchema
{
    /// <summary>
    /// The events' unique key, led by their time (absent as empty): the queries by time read it, so the writer keeps one
    /// index fewer. Its key is <see cref="Time"/>.
    /// </summary>
    public static readonly string ByTime = Events.EventFields.Table.OnceIndexName;

    /// <summary>The event time as <see cref="ByTime"/> holds it; equal to the time itself in any window (a window never starts at "").</summary>
    public const string Time = "coalesce(created_at_utc, '')";

    /// <summary>The index on time alone that stores made before <see cref="ByTime"/> served the queries still have; dropped at start.</summary>
    private const string OldByTime = "dashboard_events_by_time";
    public const string ByNameAndTime = "dashboard_events_by_name_time";
    public const string Sessions = "dashboard_sessions";
    public const string SessionsByStart = "dashboard_sessions_by_start";
    public const string DailyCounts = "dashboard_daily_counts";
    public const string PlayerDays = "dashboard_player_days";
    public const string Players = "dashboard_players";
    public const string PlayersByLastStart = "dashboard_players_by_last_start";

    /// <summary>One row: the id of the newest event folded into the summaries.</summary>
    public const string Folded = "dashboard_folded";

    private static string Flags => string.Join(", ", SummaryNames.LaterBootSteps.Select(s => s.Column));

    private static string CountedList => string.Join(", ", SummaryNames.CountedEvents.Select(e => $"'{e}'"));

    private static string SessionEvents => string.Join(", ", GameEvents.BootSteps.Append(GameEvents.SessionEnd).Select(e => $"'{e}'"));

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

    /// <summary>The triggers that kept the summaries before <see cref="SqliteSummaryFold"/> did; a store that has them loses them.</summary>
    private static IEnumerable<string> OldTriggers() =>
    [
        "dashboard_session_start", "dashboard_player_start", .. SummaryNames.LaterBootSteps.Select(s => "dashboard_boot_" + s.Column),
        "dashboard_session_end", "dashboard_count_ad_events",
    ];

    private static IEnumerable<string> Indexes() =>
    [
        // Every row paid for this index in each commit's pages; the unique key serves its queries now.
        $"DROP INDEX IF EXISTS {OldByTime}",
        $"CREATE INDEX IF NOT EXISTS {ByNameAndTime} ON events (event, created_at_utc)",
        "CREATE INDEX IF NOT EXISTS dashboard_attribution_by_name_user ON attribution_events (name, user)",
    ];

    /// <summary>
    /// Creates what is missing, in one transaction that holds the write lock. A store without every summary table
    /// (one from before the dashboard) gets them all built afresh from its stored events, and the mark of
    /// <see cref="Folded"/> set to its newest event, with no event stored in between. A store whose summaries
    /// triggers kept is counted through its newest event too: the triggers go, and the fold carries on from there.
    /// On a large existing store the first start builds all of it once.
    /// </summary>
    public static void Ensure(string databasePath)
    {
        using var connection = EventDatabase.OpenBackground(databasePath);
        using var transaction = connection.BeginTransaction(deferred: false);
        var summaries = Summaries().ToList();
        var rebuild = !summaries.All(s => Exists(connection, transaction, s.Table));
        if (rebuild)
        {
            Run(connection, transaction, summaries.Select(s => $"DROP TABLE IF EXISTS {s.Table}"));
            Run(connection, transaction, summaries.SelectMany(s => s.Create.Concat(s.Backfill)));
        }

        if (rebuild || !Exists(connection, transaction, Folded))
        {
            Run(connection, transaction,
            [
                $"CREATE TABLE IF NOT EXISTS {Folded} (id INTEGER PRIMARY KEY CHECK (id = 1), through INTEGER NOT NULL)",
                $"INSERT OR REPLACE INTO {Folded} (id, through) SELECT 1, IFNULL(MAX(id), 0) FROM events",
            ]);
        }

        Run(connection, transaction, [.. OldTriggers().Select(t => $"DROP TRIGGER IF EXISTS {t}"), .. Indexes()]);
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
