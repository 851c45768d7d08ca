using Npgsql;
using SupplyRun.Server.Storage.Postgres;
using S = SupplyRun.Server.Dashboard.Postgres.PostgresDashboardSchema;

namespace SupplyRun.Server.Dashboard.Postgres;

/// <summary>
/// Folds the events stored since the last fold into the summary tables, in bulk, so that the writers' transactions
/// carry no summary work. <see cref="S.Folded"/> holds the id of the last event folded, changed in the same
/// transaction as the summaries and locked while it is, so every event is counted once whichever process folds.
/// Ids are taken when rows are inserted but show when they commit, so an id can appear after a larger one: the
/// fold stops at the newest id seen while it holds <see cref="PostgresSchema.InsertLock"/> alone (every writer
/// holds it shared while it inserts), when every id taken so far has either committed or never will.
/// </summary>
internal sealed class PostgresSummaryFold(NpgsqlDataSource dataSource)
{
    /// <summary>Most events one transaction folds.</summary>
    public const long MaxRowsPerFold = 50_000;

    private const string C = "COLLATE \"C\"";
    private const string Range = "id > $1 AND id <= $2";
    private const string Start = $"'{GameEvents.SessionStart}'";
    private const string End = $"'{GameEvents.SessionEnd}'";

    private readonly object _gate = new();

    private static string Quoted(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"'{n}'"));

    /// <summary>The merges, in the order of the trigger's branches they replace.</summary>
    private static IEnumerable<string> Merges()
    {
        var steps = SummaryNames.LaterBootSteps;
        yield return $"""
            INSERT INTO {S.Sessions} AS s (session_uid, started_at, user_uid)
            SELECT DISTINCT ON (session_uid) session_uid, created_at_utc, user_uid FROM events
            WHERE {Range} AND event = {Start} AND session_uid IS NOT NULL AND created_at_utc IS NOT NULL
            ORDER BY session_uid, created_at_utc {C}, id
            ON CONFLICT (session_uid) DO UPDATE SET started_at = EXCLUDED.started_at, user_uid = EXCLUDED.user_uid
                WHERE s.started_at IS NULL OR s.started_at > EXCLUDED.started_at
            """;
        yield return $"""
            INSERT INTO {S.Sessions} AS s (session_uid, {string.Join(", ", steps.Select(x => x.Column))})
            SELECT session_uid, {string.Join(", ", steps.Select(x => $"MAX(CASE WHEN event = '{x.Event}' THEN 1 ELSE 0 END)"))} FROM events
            WHERE {Range} AND event IN ({Quoted(steps.Select(x => x.Event))}) AND session_uid IS NOT NULL GROUP BY session_uid
            ON CONFLICT (session_uid) DO UPDATE SET {string.Join(", ", steps.Select(x => $"{x.Column} = GREATEST(s.{x.Column}, EXCLUDED.{x.Column})"))}
            """;
        yield return $"""
            INSERT INTO {S.Sessions} AS s (session_uid, ended_at)
            SELECT session_uid, MIN(created_at_utc {C}) FROM events
            WHERE {Range} AND event = {End} AND session_uid IS NOT NULL AND created_at_utc IS NOT NULL GROUP BY session_uid
            ON CONFLICT (session_uid) DO UPDATE SET ended_at = EXCLUDED.ended_at
                WHERE s.ended_at IS NULL OR s.ended_at > EXCLUDED.ended_at
            """;
        yield return $"""
            UPDATE {S.Sessions} SET length_seconds = dashboard_seconds(started_at, ended_at)
            WHERE session_uid IN (SELECT session_uid FROM events WHERE {Range} AND event IN ({Start}, {End}) AND session_uid IS NOT NULL)
            """;
        yield return $"""
            INSERT INTO {S.PlayerDays} (day, user_uid)
            SELECT DISTINCT substr(created_at_utc, 1, 10), user_uid FROM events
            WHERE {Range} AND event = {Start} AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL
            ON CONFLICT DO NOTHING
            """;
        yield return $"""
            INSERT INTO {S.Players} AS p (user_uid, last_started_at, system_lang, os_info)
            SELECT DISTINCT ON (user_uid) user_uid, created_at_utc, system_lang, os_info FROM events
            WHERE {Range} AND event = {Start} AND user_uid IS NOT NULL AND created_at_utc IS NOT NULL
            ORDER BY user_uid, created_at_utc {C} DESC, id
            ON CONFLICT (user_uid) DO UPDATE SET last_started_at = EXCLUDED.last_started_at, system_lang = EXCLUDED.system_lang, os_info = EXCLUDED.os_info
                WHERE p.last_started_at IS NULL OR p.last_started_at < EXCLUDED.last_started_at
            """;
        yield return $"""
            INSERT INTO {S.DailyCounts} AS c (day, event, ready, events)
            SELECT substr(created_at_utc, 1, 10), event, comment IS NOT DISTINCT FROM '{GameEvents.ReadyStatus}', COUNT(*) FROM events
            WHERE {Range} AND event IN ({Quoted(SummaryNames.CountedEvents)}) AND created_at_utc IS NOT NULL GROUP BY 1, 2, 3
            ON CONFLICT (day, event, ready) DO UPDATE SET events = c.events + EXCLUDED.events
            """;
    }

    /// <summary>Folds every event stored so far; returns once the summaries count them all.</summary>
    public void CatchUp()
    {
        lock (_gate)
        {
            using var connection = dataSource.OpenConnection();
            var settled = SettledId(connection);
            while (FoldSome(connection, settled))
            {
            }
        }
    }

    /// <summary>The newest id below which no insert is still in flight.</summary>
    private static long SettledId(NpgsqlConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock($1)", connection, transaction))
        {
            command.Parameters.Add(new NpgsqlParameter { Value = PostgresSchema.InsertLock });
            command.ExecuteNonQuery();
        }

        using var newest = new NpgsqlCommand("SELECT COALESCE(MAX(id), 0) FROM events", connection, transaction);
        var settled = (long)newest.ExecuteScalar()!;
        transaction.Commit();
        return settled;
    }

    /// <summary>Folds the next events up to <paramref name="settled"/>, at most <see cref="MaxRowsPerFold"/>; false when there were none.</summary>
    private static bool FoldSome(NpgsqlConnection connection, long settled)
    {
        using var transaction = connection.BeginTransaction();
        long from;
        using (var mark = new NpgsqlCommand($"SELECT through FROM {S.Folded} FOR UPDATE", connection, transaction))
        {
            from = (long)mark.ExecuteScalar()!;
        }

        var to = Math.Min(settled, from + MaxRowsPerFold);
        if (to <= from)
        {
            transaction.Commit();
            return false;
        }

        foreach (var merge in Merges())
        {
            using var command = new NpgsqlCommand(merge, connection, transaction);
            command.Parameters.Add(new NpgsqlParameter { Value = from });
            command.Parameters.Add(new NpgsqlParameter { Value = to });
            command.ExecuteNonQuery();
        }

        using (var advance = new NpgsqlCommand($"UPDATE {S.Folded} SET through = $1", connection, transaction))
        {
            advance.Parameters.Add(new NpgsqlParameter { Value = to });
            advance.ExecuteNonQuery();
        }

        transaction.Commit();
        return true;
    }
}
