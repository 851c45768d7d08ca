using SupplyRun.Server.Storage;

namespace SupplyRun.Server.Dashboard.Sqlite;

/// <summary>
/// The indexes the dashboard's queries run on. The two full ones cover time windows and per-name
/// counts; the partial ones hold only the few rows of one event each (session starts, boot steps,
/// session ends, ready show requests), so the other inserts pay only for testing their condition.
/// </summary>
internal static class SqliteDashboardIndexes
{
    public const string ByTime = "dashboard_events_by_time";
    public const string ByNameAndTime = "dashboard_events_by_name_time";
    public const string SessionStarts = "dashboard_session_starts";
    public const string SessionEnds = "dashboard_session_ends";
    public const string ReadyShows = "dashboard_ready_shows";

    /// <summary>The partial index of the sessions that reached a boot step after the start.</summary>
    public static string BootStep(string eventName) => "dashboard_boot_" + eventName.ToLowerInvariant();

    private static readonly string[] Statements =
    [
        $"CREATE INDEX IF NOT EXISTS {ByTime} ON events (created_at_utc)",
        $"CREATE INDEX IF NOT EXISTS {ByNameAndTime} ON events (event, created_at_utc)",
        $"""
         CREATE INDEX IF NOT EXISTS {SessionStarts} ON events (created_at_utc, session_uid, user_uid, system_lang, os_info)
         WHERE event = '{GameEvents.SessionStart}'
         """,
        .. GameEvents.BootSteps.Skip(1).Select(step =>
            $"CREATE INDEX IF NOT EXISTS {BootStep(step)} ON events (session_uid) WHERE event = '{step}'"),
        $"CREATE INDEX IF NOT EXISTS {SessionEnds} ON events (session_uid, created_at_utc) WHERE event = '{GameEvents.SessionEnd}'",
        $"CREATE INDEX IF NOT EXISTS {ReadyShows} ON events (event, created_at_utc) WHERE comment = '{GameEvents.ReadyStatus}'",
        "CREATE INDEX IF NOT EXISTS dashboard_attribution_by_name_user ON attribution_events (name, user)",
    ];

    /// <summary>Creates the missing indexes; on a large existing store the first start builds them once.</summary>
    public static void Ensure(string databasePath)
    {
        using var connection = EventDatabase.OpenBackground(databasePath);
        using var transaction = connection.BeginTransaction();
        foreach (var sql in Statements)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }
}
