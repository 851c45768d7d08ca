using System.Globalization;
using Npgsql;
using NpgsqlTypes;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Bench.Dashboard;

/// <summary>
/// Fills a PostgreSQL event store with generated rows through COPY, straight into the tables a
/// first start of the server made (its dashboard triggers fire for every copied row, as they do
/// for the server's own inserts).
/// </summary>
internal static class SeededPostgresStore
{
    private const string ReceivedAtFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <returns>The rows written, or nothing when the database already holds events (it is then reused).</returns>
    public static async Task<(long Events, long Milestones)> SeedAsync(string connectionString, DateTime now, int days, long events)
    {
        await (await ServicesServer.StartAsync(new ServerOptions { PostgresConnection = connectionString })).DisposeAsync();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var count = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM events)", connection))
        {
            if (await count.ExecuteScalarAsync() is true)
            {
                return (0, 0);
            }
        }

        var columns = string.Join(", ", RealisticEvents.Fields.Select(f => "\"" + f + "\""));
        long written = 0;
        long milestones = 0;
        foreach (var (rows, reached) in new RealisticEvents(now).Days(days, events))
        {
            await using (var copy = await connection.BeginBinaryImportAsync($"COPY events (received_at, {columns}, raw_query) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var row in rows)
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(row.ReceivedAt.ToString(ReceivedAtFormat, CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                    foreach (var field in row.Fields)
                    {
                        await copy.WriteAsync(field, NpgsqlDbType.Text);
                    }

                    await copy.WriteAsync(string.Join('&', RealisticEvents.Fields.Select((f, i) => f + "=" + Uri.EscapeDataString(row.Fields[i] ?? ""))), NpgsqlDbType.Text);
                }

                await copy.CompleteAsync();
            }

            await using (var copy = await connection.BeginBinaryImportAsync("COPY attribution_events (received_at, name, \"user\", raw_query) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var row in reached)
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(row.ReceivedAt.ToString(ReceivedAtFormat, CultureInfo.InvariantCulture), NpgsqlDbType.Text);
                    await copy.WriteAsync(row.Name, NpgsqlDbType.Text);
                    await copy.WriteAsync(row.User, NpgsqlDbType.Text);
                    await copy.WriteAsync("name=" + Uri.EscapeDataString(row.Name) + "&user=" + row.User, NpgsqlDbType.Text);
                }

                await copy.CompleteAsync();
            }

            written += rows.Count;
            milestones += reached.Count;
        }

        // What autovacuum would long have done on a month-old store: statistics and the visibility map for index-only scans.
        await using (var analyze = new NpgsqlCommand("VACUUM ANALYZE", connection))
        {
            await analyze.ExecuteNonQueryAsync();
        }

        return (written, milestones);
    }
}
