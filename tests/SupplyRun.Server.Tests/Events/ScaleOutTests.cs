using System.Collections.Concurrent;
using Npgsql;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Events;

/// <summary>
/// Several stateless server processes in front of one PostgreSQL database: clients are split between them, a
/// retry after a lost answer may reach the other process, and one process is killed while the clients send.
/// Every event a server acknowledged is stored, and every event is stored exactly once.
/// </summary>
public sealed class ScaleOutTests
{
    private const int Clients = 16;
    private const int EventsPerClient = 60;

    [SkippableFact]
    public async Task Two_server_processes_on_one_database_store_every_acknowledged_event_exactly_once()
    {
        var database = await TestPostgres.CreateDatabaseAsync();
        try
        {
            using var first = StartOn(database);
            using var second = StartOn(database);
            var servers = new[] { await first.WaitUntilListeningAsync(), await second.WaitUntilListeningAsync() };
            var acknowledged = new ConcurrentDictionary<string, bool>();
            var sent = 0;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };

            async Task ClientAsync(int client)
            {
                for (var n = 0; n < EventsPerClient; n++)
                {
                    var comment = $"client {client} event {n}";
                    var target = EventQuery.Target(EventQuery.Sample("SCALE_OUT", comment));
                    // Clients are split between the processes; a failed send tries the other one, and every
                    // seventh event is delivered twice, to both, as a retry after a lost answer would be.
                    for (var attempt = 0; ; attempt++)
                    {
                        var server = servers[(client + n + attempt) % servers.Length];
                        if (await SendAsync(http, server, target))
                        {
                            acknowledged[comment] = true;
                            if (n % 7 == 0)
                            {
                                await SendAsync(http, servers[(client + n + attempt + 1) % servers.Length], target);
                            }

                            break;
                        }

                        Assert.True(attempt < 20, $"'{comment}' was never acknowledged");
                    }

                    if (Interlocked.Increment(ref sent) == Clients * EventsPerClient / 2)
                    {
                        second.Kill();
                    }
                }
            }

            await Task.WhenAll(Enumerable.Range(0, Clients).Select(ClientAsync));

            var stored = await StoredCommentsAsync(database);
            Assert.Equal(Clients * EventsPerClient, acknowledged.Count);
            Assert.All(acknowledged.Keys, comment => Assert.True(stored.GetValueOrDefault(comment) == 1, $"'{comment}' is stored {stored.GetValueOrDefault(comment)} times"));
            Assert.Equal(acknowledged.Count, stored.Count);
        }
        finally
        {
            await TestPostgres.DropAsync(database);
        }
    }

    // The connection string goes through the environment, so that it is not on the command line.
    private static ServerProcess StartOn(string database) =>
        ServerProcess.StartWith(new Dictionary<string, string> { ["SUPPLYRUN_POSTGRES"] = database }, "--port", "0", "--quiet");

    private static async Task<bool> SendAsync(HttpClient http, Uri server, string target)
    {
        try
        {
            using var response = await http.GetAsync(new Uri(server, target));
            return (int)response.StatusCode == 204;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private static async Task<Dictionary<string, long>> StoredCommentsAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT comment, COUNT(*) FROM events GROUP BY comment", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var counts = new Dictionary<string, long>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            counts[reader.GetString(0)] = reader.GetInt64(1);
        }

        return counts;
    }
}
