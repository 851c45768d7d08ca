/*
 * Sends events over HTTP in parallel and checks that what a server acknowledged with 204 is what
 * its store holds: under plain load, while the server stops, and with two servers on one SQLite
 * file. Each request of a test carries its own comment text, and the assertions use that text to
 * match answers to rows. The first test reads back through the list endpoint, the other two read
 * the database file directly, once the servers on it have been stopped or disposed.
 */
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Events;

public sealed class ConcurrentEventTests
{
    [SkippableTheory]
    [OnEachStore]
    public async Task Five_hundred_events_sent_in_parallel_are_all_stored(StoreKind store)
    {
        const int count = 500;
        await using var running = await RunningServer.StartAsync(store);

        var statuses = await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            using var response = await running.Http.GetAsync(EventQuery.Target(EventQuery.Sample("PARALLEL", Comment(i))));
            return response.StatusCode;
        }));

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.NoContent, s));
        // The limit lies above the 500 events sent, so a surplus row would raise the count instead
        // of being cut off.
        var rows = await running.ListAsync(EventQuery.ListPath, "?limit=1000");
        Assert.Equal(count, rows.Length);
        // Parallel requests are stored in no fixed order, so both sides are sorted the same way
        // before they are compared.
        Assert.Equal(
            Enumerable.Range(0, count).Select(Comment).Order(StringComparer.Ordinal),
            rows.Select(r => r.GetProperty("comment").GetString()!).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Every_event_accepted_while_the_server_stops_is_in_the_database()
    {
        const int count = 400;
        await using var running = await RunningServer.StartAsync();
        using var http = new HttpClient { BaseAddress = running.Server.BaseAddress };
        var answered = 0;
        // ToArray starts all 400 sends here, and only once. Left lazy, nothing would be sent until
        // WhenAll, and the wait loop below would never end.
        var sends = Enumerable.Range(0, count).Select(async i =>
        {
            try
            {
                using var response = await http.GetAsync(EventQuery.Target(EventQuery.Sample("STOPPING", Comment(i))));
                Interlocked.Increment(ref answered);
                return response.StatusCode == HttpStatusCode.NoContent ? Comment(i) : null;
            }
            catch (HttpRequestException)
            {
                // A connection broken by the stop counts as not accepted, though its event may
                // still have been stored.
                return null;
            }
        }).ToArray();

        // Stop while requests are still arriving.
        while (Volatile.Read(ref answered) < count / 8)
        {
            // The stop waits for 50 answers (400 / 8), whatever their status.
            await Task.Yield();
        }

        await running.StopAsync();
        var accepted = (await Task.WhenAll(sends)).OfType<string>().ToHashSet();

        var stored = StoredComments(running.DatabasePath);
        Assert.True(accepted.Count >= count / 8, $"only {accepted.Count} accepted");
        // The first argument is the superset: stored rows without an answer are allowed, an
        // acknowledged event without a row is not.
        Assert.Subset(stored, accepted);
        Assert.Equal(stored.Count, stored.Distinct().Count());
    }

    [Fact]
    public async Task Two_servers_sharing_one_database_store_every_event_of_both()
    {
        // The standalone server and the game's embedded one default to the same file.
        const int perServer = 1000;
        using var folder = new TempFolder();
        var options = new ServerOptions { DatabasePath = folder.File("events.db") };
        await using var first = await ServicesServer.StartAsync(options);
        await using var second = await ServicesServer.StartAsync(options);
        using var http = new HttpClient();

        var statuses = await Task.WhenAll(Enumerable.Range(0, 2 * perServer).Select(async i =>
        {
            // Even numbers go to the first server and odd ones to the second, 1000 each, with no
            // comment used twice.
            var server = i % 2 == 0 ? first : second;
            using var response = await http.GetAsync(new Uri(server.BaseAddress, EventQuery.Target(EventQuery.Sample("SHARED", Comment(i)))));
            return response.StatusCode;
        }));

        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.NoContent, s));
        // Both servers are shut down before the file is read; the await using declarations then
        // dispose them a second time.
        await first.DisposeAsync();
        await second.DisposeAsync();
        Assert.Equal(2 * perServer, StoredComments(options.DatabasePath).Count);
    }

    private static string Comment(int i) => "request " + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Equal comments collapse in the set, so its Count is the number of distinct comments.
    /// </summary>
    private static HashSet<string> StoredComments(string databasePath)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT comment FROM events";
        using var reader = command.ExecuteReader();
        var comments = new HashSet<string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            comments.Add(reader.GetString(0));
        }

        return comments;
    }
}
