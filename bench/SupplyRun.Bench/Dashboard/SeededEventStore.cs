using System.Globalization;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Bench.Dashboard;

/// <summary>
/// Fills a server's SQLite event store with generated rows, written straight into its tables (as
/// the server would have stored them, raw query included) because a million requests would take
/// longer than the measurement. The server creates the tables and its indexes on a first start.
/// </summary>
internal static class SeededEventStore
{
    private const string ReceivedAtFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>Seeds about <paramref name="events"/> events over <paramref name="days"/> days before <paramref name="now"/>.</summary>
    /// <returns>The analytics and attribution rows written.</returns>
    public static async Task<(long Events, long Milestones)> SeedAsync(string databasePath, DateTime now, int days, long events)
    {
        // A first start makes the tables and indexes exactly as the server wants them.
        await (await ServicesServer.StartAsync(new ServerOptions { DatabasePath = databasePath })).DisposeAsync();

        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        connection.Open();
        var columns = string.Join(", ", RealisticEvents.Fields.Select(f => "\"" + f + "\""));
        var parameters = string.Join(", ", RealisticEvents.Fields.Select((_, i) => "$f" + i.ToString(CultureInfo.InvariantCulture)));
        long written = 0;
        long milestones = 0;
        foreach (var (rows, reached) in new RealisticEvents(now).Days(days, events))
        {
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = $"INSERT INTO events (received_at, {columns}, raw_query) VALUES ($received, {parameters}, $raw)";
            var received = insert.Parameters.Add("$received", SqliteType.Text);
            var fields = RealisticEvents.Fields.Select((_, i) => insert.Parameters.Add("$f" + i.ToString(CultureInfo.InvariantCulture), SqliteType.Text)).ToArray();
            var raw = insert.Parameters.Add("$raw", SqliteType.Text);
            insert.Prepare();
            foreach (var row in rows)
            {
                received.Value = row.ReceivedAt.ToString(ReceivedAtFormat, CultureInfo.InvariantCulture);
                for (var i = 0; i < fields.Length; i++)
                {
                    fields[i].Value = (object?)row.Fields[i] ?? DBNull.Value;
                }

                raw.Value = string.Join('&', RealisticEvents.Fields.Select((f, i) => f + "=" + Uri.EscapeDataString(row.Fields[i] ?? "")));
                insert.ExecuteNonQuery();
            }

            using var milestone = connection.CreateCommand();
            milestone.Transaction = transaction;
            milestone.CommandText = "INSERT INTO attribution_events (received_at, name, user, key_hash, raw_query) VALUES ($received, $name, $user, NULL, $raw)";
            foreach (var row in reached)
            {
                milestone.Parameters.Clear();
                milestone.Parameters.AddWithValue("$received", row.ReceivedAt.ToString(ReceivedAtFormat, CultureInfo.InvariantCulture));
                milestone.Parameters.AddWithValue("$name", row.Name);
                milestone.Parameters.AddWithValue("$user", row.User);
                milestone.Parameters.AddWithValue("$raw", "name=" + Uri.EscapeDataString(row.Name) + "&user=" + row.User);
                milestone.ExecuteNonQuery();
            }

            transaction.Commit();
            written += rows.Count;
            milestones += reached.Count;
        }

        return (written, milestones);
    }
}
