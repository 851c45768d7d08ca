using Npgsql;

namespace SupplyRun.Server.Dashboard.Postgres;

/// <summary>
/// The dashboard's summary tables and indexes on a PostgreSQL event store: the same tables as on
/// SQLite, which <see cref="PostgresSummaryFold"/> keeps from whichever server process folds. Times are compared as text in the "C" collation, byte by byte, which
/// is time order for the game's time format whatever the database's own collation.
/// </summary>
internal static class PostgresDashboardSchema
{
    public const string Sessions = "dashboard_sessions";
    public const string PlayerDays = "dashboard_player_days";
    public const string Players = "dashboard_players";
    public const string DailyCounts = "dashboard_daily_counts";

    /// <summary>One row: the id of the newest event folded into the summaries.</summary>
    public const string Folded = "dashboard_folded";

    private static readonly string[] SummaryTables = [Sessions, PlayerDays, Players, DailyCounts];

    // Server processes that start together against one database build the summaries one at a time.
    private const long SchemaLock = 0x5355_5044_4153_48;

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'"));

    private static string SessionEvents => Quoted(GameEvents.BootSteps.Append(GameEvents.SessionEnd));

    private static string CountedEvents => Quoted(SummaryNames.CountedEvents);

    private static IEnumerable<(string Step, string Column)> LaterSteps => SummaryNames.LaterBootSteps;

    private static IEnumerable<string> Tables() =>
    [
        $"""
         CREATE TABLE {Sessions} (
             session_uid TEXT COLLATE "C" PRIMARY KEY,
             started_at TEXT COLLATE "C",
             user_uid TEXT,
             {string.Join(",\n", LaterSteps.Select(s => $"{s.Column} INTEGER NOT NULL DEFAULT 0"))},
             ended_at TEXT COLLATE "C",
             length_seconds DOUBLE PRECISION)
         """,
        $"CREATE INDEX dashboard_sessions_by_start ON {Sessions} (started_at) INCLUDE (user_uid, {string.Join(", ", LaterSteps.Select(s => s.Column))}, length_seconds)",
        $"CREATE TABLE {PlayerDays} (day TEXT COLLATE \"C\" NOT NULL, user_uid TEXT COLLATE \"C\" NOT NULL, PRIMARY KEY (day, user_uid))",
        $"CREATE TABLE {Players} (user_uid TEXT COLLATE \"C\" PRIMARY KEY, last_started_at TEXT COLLATE \"C\", system_lang TEXT, os_info TEXT)",
        $"CREATE INDEX dashboard_players_by_last_start ON {Players} (last_started_at) INCLUDE (system_lang, os_info)",
        $"""
         CREATE TABLE {DailyCounts} (
             day TEXT COLLATE "C" NOT NULL, event TEXT COLLATE "C" NOT NULL, ready BOOLEAN NOT NULL, events BIGINT NOT NULL,
             PRIMARY KEY (day, event, ready))
         """,
    ];

    /// <summary>Seconds from one event time to another; null when either is not a time (a client's text is never trusted).</summary>
    private const string SecondsFunction = """
        CREATE OR REPLACE FUNCTION dashboard_seconds(from_time TEXT, to_time TEXT) RETURNS DOUBLE PRECISION
        LANGUAGE plpgsql IMMUTABLE AS $$
        BEGIN
            IF from_time IS NULL OR to_time IS NULL THEN
                RETURN NULL;
            END IF;
            RETURN EXTRACT(EPOCH FROM (to_time::timestamp - from_time::timestamp));
        EXCEPTION WHEN others THEN
            RETURN NULL;
        END $$
        """;

    private static IEnumerable<string> Backfill() =>
    [
        $"""
         INSERT INTO {Sessions} (session_uid, started_at, user_uid)
         SELECT DISTINCT ON (session_uid) session_uid, created_at_utc, user_uid FROM events
         WHERE event = '{GameEvents.SessionStart}' AND session_uid IS NOT NULL AND created_at_utc IS NOT NULL
         ORDER BY session_uid, created_at_utc COLLATE "C"
         """,
        $"""
         INSERT INTO {Sessions} (session_uid)
         SELECT DISTINCT session_uid FROM events WHERE event IN ({SessionEvents}) AND session_uid IS NOT NULL
         ON CONFLICT DO NOTHING
         """,
        $"""
         UPDATE {Sessions} AS s SET {string.Join(", ", LaterSteps.Select(x => $"{x.Column} = x.{x.Column}"))}, ended_at = x.ended_at
         FROM (SELECT session_uid, {string.Join(", ", LaterSteps.Select(x => $"MAX(CASE WHEN event = '{x.Step}' THEN 1 ELSE 0 END) AS {x.Column}"))},
                      MIN(CASE WHEN event = '{GameEvents.SessionEnd}' THEN created_at_utc COLLATE "C" END) AS ended_at
               FROM events WHERE event IN ({SessionEvents}) AND session_uid IS NOT NULL GROUP BY session_uid) AS x
         WHERE s.session_uid = x.session_uid
         """,
        $"UPDATE {Sessions} SET length_seconds = dashboard_seconds(started_at, ended_at) WHERE started_at IS NOT NULL AND ended_at IS NOT NULL",
        $"""
         INSERT INTO {PlayerDays} (day, user_uid)
         SELECT DISTINCT substr(created_at_utc, 1, 10), user_uid FROM events
         WHERE event = '{GameEvents.SessionStart}' AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL
         """,
        $"""
         INSERT INTO {Players} (user_uid, last_started_at, system_lang, os_info)
         SELECT DISTINCT ON (user_uid) user_uid, created_at_utc, system_lang, os_info FROM events
         WHERE event = '{GameEvents.SessionStart}' AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL
         ORDER BY user_uid, created_at_utc COLLATE "C" DESC
         """,
        $"""
         INSERT INTO {DailyCounts} (day, event, ready, events)
         SELECT substr(created_at_utc, 1, 10), event, comment IS NOT DISTINCT FROM '{GameEvents.ReadyStatus}', COUNT(*) FROM events
         WHERE event IN ({CountedEvents}) AND created_at_utc IS NOT NULL
         GROUP BY 1, 2, 3
         """,
    ];

    private static IEnumerable<string> Indexes() =>
    [
        "CREATE INDEX IF NOT EXISTS dashboard_events_by_time ON events (created_at_utc COLLATE \"C\" DESC NULLS LAST, id DESC)",
        "CREATE INDEX IF NOT EXISTS dashboard_events_by_name_time ON events (event, created_at_utc COLLATE \"C\" DESC NULLS LAST, id DESC)",
        "CREATE INDEX IF NOT EXISTS dashboard_attribution_by_name_user ON attribution_events (name, \"user\")",
    ];

    /// <summary>
    /// Creates what is missing. The events table is locked against inserts meanwhile (and any in flight are waited
    /// for), so that no event is stored between the summaries' backfill and the mark of <see cref="Folded"/> set to
    /// the newest event. A database without every summary table gets them all built afresh; one whose summaries a
    /// trigger kept loses the trigger and is counted through its newest event.
    /// </summary>
    public static async Task EnsureAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = SchemaLock });
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        await ExecuteAsync(connection, transaction, ["LOCK TABLE events IN SHARE ROW EXCLUSIVE MODE", SecondsFunction], cancellationToken);
        var rebuild = false;
        foreach (var table in SummaryTables)
        {
            rebuild |= !await ExistsAsync(connection, transaction, table, cancellationToken);
        }

        if (rebuild)
        {
            await ExecuteAsync(connection, transaction, [$"DROP TABLE IF EXISTS {string.Join(", ", SummaryTables)}", .. Tables(), .. Backfill()], cancellationToken);
        }

        if (rebuild || !await ExistsAsync(connection, transaction, Folded, cancellationToken))
        {
            await ExecuteAsync(
                connection,
                transaction,
                [
                    $"CREATE TABLE IF NOT EXISTS {Folded} (id INTEGER PRIMARY KEY CHECK (id = 1), through BIGINT NOT NULL)",
                    $"INSERT INTO {Folded} (id, through) SELECT 1, COALESCE(MAX(id), 0) FROM events ON CONFLICT (id) DO UPDATE SET through = EXCLUDED.through",
                ],
                cancellationToken);
        }

        await ExecuteAsync(
            connection,
            transaction,
            ["DROP TRIGGER IF EXISTS dashboard_on_event ON events", "DROP FUNCTION IF EXISTS dashboard_on_event()", .. Indexes()],
            cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    private static async Task<bool> ExistsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string table, CancellationToken cancellationToken)
    {
        await using var exists = new NpgsqlCommand($"SELECT to_regclass('{table}') IS NOT NULL", connection, transaction);
        return await exists.ExecuteScalarAsync(cancellationToken) is true;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, IEnumerable<string> statements, CancellationToken cancellationToken)
    {
        foreach (var sql in statements)
        {
            await using var command = new NpgsqlCommand(sql, connection, transaction);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }
}
