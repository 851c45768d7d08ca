using System.Data.Common;
using SupplyRun.Server.Dashboard.Postgres;
using SupplyRun.Server.Dashboard.Sqlite;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Storage;
using SupplyRun.Server.Storage.Postgres;

namespace SupplyRun.Server.Dashboard;

/// <summary>The dashboard's queries for the event store the server opened.</summary>
internal static class DashboardStores
{
    /// <summary>
    /// Makes the store's summary tables, triggers and indexes ready (building them on a store from
    /// before the dashboard) and returns its queries; null when no event store could be opened.
    /// </summary>
    /// <exception cref="ServerStartException">The summaries cannot be made.</exception>
    public static async Task<IDashboardStore?> OpenAsync(IRowStore store, string sqlitePath, CancellationToken cancellationToken)
    {
        try
        {
            switch (store)
            {
                case SqliteRowStore sqlite:
                    SqliteDashboardSchema.Ensure(sqlitePath);
                    var dashboard = new SqliteDashboardStore(sqlitePath, sqlite.WaitUntilMoved);
                    // The size bound prunes only events the summaries already count.
                    sqlite.KeepUnsettled(Events.EventFields.Table, dashboard.FoldedThrough);
                    return dashboard;
                case PostgresRowStore postgres:
                    await PostgresDashboardSchema.EnsureAsync(postgres.DataSource, cancellationToken);
                    return new PostgresDashboardStore(postgres.DataSource);
                default:
                    return null;
            }
        }
        catch (DbException e)
        {
            throw new ServerStartException($"The dashboard's tables in '{store.Location}' cannot be made: {e.Message}", e);
        }
    }
}
