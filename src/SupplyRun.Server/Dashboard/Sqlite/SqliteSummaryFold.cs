using Microsoft.Data.Sqlite;
using SupplyRun.Server.Storage;
using S = SupplyRun.Server.Dashboard.Sqlite.SqliteDashboardSchema;

namespace SupplyRun.Server.Dashboard.Sqlite;

/// <summary>
/// Folds the events stored since the last fold into the summary tables, in bulk, so that the writer's
/// transactions carry no summary work of their own. <see cref="S.Folded"/> holds the id of the last event
/// folded, changed in the same transaction as the summaries, so every event is counted exactly once. SQLite
/// numbers rows in commit order under its single writer, so once an id is committed no smaller one can follow.
/// The rows are first copied to a temporary table outside the write lock; the lock is then held only for the
/// merges, and the mark is checked again under it, so that another folder (another process on the same file)
/// cannot count the same events twice.
/// </summary>
internal sealed class SqliteSummaryFold(string databasePath) : IDisposable
{
    /// <summary>Most events one transaction folds, so that the writer never waits long for the lock.</summary>
    public const long MaxRowsPerFold = 50_000;

    private const string Rows = "temp.dashboard_fold_rows";
    private const string Start = $"'{GameEvents.SessionStart}'";
    private const string End = $"'{GameEvents.SessionEnd}'";
    private const string Length = "(julianday(ended_at) - julianday(started_at)) * 86400.0";

    private readonly object _gate = new();
    private SqliteConnection? _connection;
    private bool _disposed;

    private static IEnumerable<string> Watched => GameEvents.BootSteps.Append(GameEvents.SessionEnd).Concat(SummaryNames.CountedEvents);

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'"));

    /// <summary>The merges, in the order of the triggers they replace; each reads only the copied rows.</summary>
    private static IEnumerable<string> Merges()
    {
        var steps = SummaryNames.LaterBootSteps;
        // The first start of each session (the earlier arrival on a tie) and its player.
        yield return $"""
            INSERT INTO {S.Sessions} (session_uid, started_at, user_uid)
            SELECT session_uid, created_at_utc, user_uid FROM (
                SELECT session_uid, created_at_utc, user_uid, row_number() OVER (PARTITION BY session_uid ORDER BY created_at_utc, id) AS n
                FROM {Rows} WHERE event = {Start} AND session_uid IS NOT NULL AND created_at_utc IS NOT NULL)
            WHERE n = 1
            ON CONFLICT (session_uid) DO UPDATE SET started_at = excluded.started_at, user_uid = excluded.user_uid
            WHERE started_at IS NULL OR started_at > excluded.started_at
            """;
        yield return $"""
            INSERT INTO {S.Sessions} (session_uid, {string.Join(", ", steps.Select(s => s.Column))})
            SELECT session_uid, {string.Join(", ", steps.Select(s => $"MAX(event = '{s.Event}')"))}
            FROM {Rows} WHERE event IN ({Quoted(steps.Select(s => s.Event))}) AND session_uid IS NOT NULL GROUP BY session_uid
            ON CONFLICT (session_uid) DO UPDATE SET {string.Join(", ", steps.Select(s => $"{s.Column} = max({s.Column}, excluded.{s.Column})"))}
            """;
        yield return $"""
            INSERT INTO {S.Sessions} (session_uid, ended_at)
            SELECT session_uid, MIN(created_at_utc) FROM {Rows}
            WHERE event = {End} AND session_uid IS NOT NULL AND created_at_utc IS NOT NULL GROUP BY session_uid
            ON CONFLICT (session_uid) DO UPDATE SET ended_at = excluded.ended_at
            WHERE ended_at IS NULL OR ended_at > excluded.ended_at
            """;
        yield return $"""
            UPDATE {S.Sessions} SET length_seconds = {Length}
            WHERE session_uid IN (SELECT session_uid FROM {Rows} WHERE event IN ({Start}, {End}) AND session_uid IS NOT NULL AND created_at_utc IS NOT NULL)
            """;
        yield return $"""
            INSERT OR IGNORE INTO {S.PlayerDays} (day, user_uid)
            SELECT DISTINCT substr(created_at_utc, 1, 10), user_uid FROM {Rows}
            WHERE event = {Start} AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL
            """;
        // Each player's latest start (the earlier arrival on a tie) with its language and system.
        yield return $"""
            INSERT INTO {S.Players} (user_uid, last_started_at, system_lang, os_info)
            SELECT user_uid, created_at_utc, system_lang, os_info FROM (
                SELECT user_uid, created_at_utc, system_lang, os_info, row_number() OVER (PARTITION BY user_uid ORDER BY created_at_utc DESC, id) AS n
                FROM {Rows} WHERE event = {Start} AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL)
            WHERE n = 1
            ON CONFLICT (user_uid) DO UPDATE SET last_started_at = excluded.last_started_at, system_lang = excluded.system_lang, os_info = excluded.os_info
            WHERE last_started_at IS NULL OR last_started_at < excluded.last_started_at
            """;
        yield return $"""
            INSERT INTO {S.DailyCounts} (day, event, ready, events)
            SELECT substr(created_at_utc, 1, 10), event, comment IS '{GameEvents.ReadyStatus}', COUNT(*) FROM {Rows}
            WHERE event IN ({Quoted(SummaryNames.CountedEvents)}) AND created_at_utc IS NOT NULL GROUP BY 1, 2, 3
            ON CONFLICT (day, event, ready) DO UPDATE SET events = events + excluded.events
            """;
    }

    /// <summary>Folds every event stored so far; returns once the summaries count them all.</summary>
    public void CatchUp()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var connection = _connection ??= Open();
            while (FoldSome(connection))
            {
            }
        }
    }

    /// <summary>Folds every event stored so far and gives the id of the newest folded; 0 once stopped (nothing is settled then).</summary>
    public long FoldedThrough()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return 0;
            }

            CatchUp();
            return EventDatabase.Scalar(_connection!, $"SELECT through FROM {S.Folded}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
    }

    private SqliteConnection Open()
    {
        var connection = EventDatabase.OpenBackground(databasePath);
        EventDatabase.Execute(connection, $"""
            CREATE TEMP TABLE IF NOT EXISTS dashboard_fold_rows (
                id INTEGER PRIMARY KEY, event TEXT, session_uid TEXT, user_uid TEXT, created_at_utc TEXT, comment TEXT, system_lang TEXT, os_info TEXT)
            """);
        return connection;
    }

    /// <summary>Folds the next events, at most <see cref="MaxRowsPerFold"/>; false when there were none.</summary>
    private static bool FoldSome(SqliteConnection connection)
    {
        var from = EventDatabase.Scalar(connection, $"SELECT through FROM {S.Folded}");
        var to = Math.Min(EventDatabase.Scalar(connection, "SELECT IFNULL(MAX(id), 0) FROM events"), from + MaxRowsPerFold);
        if (to <= from)
        {
            return false;
        }

        // Copied without the write lock: committed rows do not change (only the size bound removes them, never unfolded ones).
        Run(connection, null, $"DELETE FROM {Rows}", from, to);
        Run(connection, null, $"""
            INSERT INTO {Rows} SELECT id, event, session_uid, user_uid, created_at_utc, comment, system_lang, os_info FROM main.events
            WHERE id > $from AND id <= $to AND event IN ({Quoted(Watched)})
            """, from, to);
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            if (Scalar(connection, transaction, $"SELECT through FROM {S.Folded}") == from)
            {
                foreach (var merge in Merges())
                {
                    Run(connection, transaction, merge, from, to);
                }

                Run(connection, transaction, $"UPDATE {S.Folded} SET through = $to", from, to);
                transaction.Commit();
            }
        }

        Run(connection, null, $"DELETE FROM {Rows}", from, to);
        return true;
    }

    private static long Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private static void Run(SqliteConnection connection, SqliteTransaction? transaction, string sql, long from, long to)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        if (sql.Contains("$from", StringComparison.Ordinal))
        {
            command.Parameters.AddWithValue("$from", from);
        }

        if (sql.Contains("$to", StringComparison.Ordinal))
        {
            command.Parameters.AddWithValue("$to", to);
        }

        command.ExecuteNonQuery();
    }
}
