using System.Data.Common;

namespace SupplyRun.Server.Dashboard;

/// <summary>Reading the dashboard's result rows, the same on every store.</summary>
internal static class DashboardRows
{
    /// <summary>The columns a latest-events query selects, in the order <see cref="Event"/> reads them.</summary>
    public const string EventColumns =
        "id, received_at, created_at_utc, event, event_num_value, comment, user_uid, session_uid, game_version, system_lang, os_info";

    public static List<T> ReadAll<T>(DbCommand command, Func<DbDataReader, T> map)
    {
        var rows = new List<T>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }

        return rows;
    }

    public static KeyedCount KeyedCount(DbDataReader r) => new(r.GetString(0), r.GetInt64(1));

    public static StoredEvent Event(DbDataReader r) => new(
        r.GetInt64(0), r.GetString(1), Text(r, 2), r.GetString(3), Text(r, 4), Text(r, 5), Text(r, 6), Text(r, 7), Text(r, 8), Text(r, 9), Text(r, 10));

    private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
