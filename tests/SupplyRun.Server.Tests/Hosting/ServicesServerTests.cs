/*
 * Tests the life of a server embedded in the test process: what it reports once started, how a
 * start is refused, and what outlives a stop. Each test works on a database in its own temporary
 * folder and starts the server from a ServerOptions. Disposing the server is what stops it, so the
 * tests that look at the state afterwards close its block first. A refused start surfaces as a
 * ServerStartException whose message is checked, since that is what an operator gets to read.
 */
using System.Net;
using SupplyRun.Server.Hosting;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Hosting;

public sealed class ServicesServerTests
{
    [Fact]
    public async Task An_embedded_server_reports_where_it_listens_serves_and_stores()
    {
        using var folder = new TempFolder();
        // Neither of the two folders exists yet, so the start has to create them before it can
        // open the file.
        var database = folder.File("nested/folder/events.db");

        await using (var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = database }))
        {
            Assert.Equal("http", server.BaseAddress.Scheme);
            Assert.Equal("127.0.0.1", server.BaseAddress.Host);
            // The reported address must carry the port really bound, as clients build their URLs
            // from it; 0 would only mean that a port was requested from the system.
            Assert.NotEqual(0, server.BaseAddress.Port);
            Assert.Equal(new Uri(server.BaseAddress, "/config/app.json").AbsoluteUri, server.ConfigUrl);
            Assert.Equal(Path.GetFullPath(database), server.EventsDatabasePath);
            Assert.True(File.Exists(database));

            using var http = new HttpClient();
            using var config = await http.GetAsync(new Uri(server.ConfigUrl));
            Assert.Equal(HttpStatusCode.OK, config.StatusCode);
            Assert.Equal("application/json", config.Content.Headers.ContentType?.MediaType);
        }

        // Stopped: the port is closed and the database is released.
        File.Delete(database);
        Assert.False(File.Exists(database));
    }

    [Fact]
    public async Task A_port_already_taken_is_refused_with_a_clear_message()
    {
        // This server stays up until the test ends, so its port is certainly in use when the
        // second start asks for it.
        await using var first = await RunningServer.StartAsync();
        using var folder = new TempFolder();

        var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServicesServer.StartAsync(new ServerOptions
        {
            Port = first.Server.BaseAddress.Port,
            DatabasePath = folder.File("events.db"),
        }));

        Assert.StartsWith($"Cannot listen on 127.0.0.1:{first.Server.BaseAddress.Port}", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not-an-address", "Bind address 'not-an-address' is not an IP address.")]
    [InlineData("", "Bind address '' is not an IP address.")]
    public async Task A_bad_bind_address_is_refused(string address, string message)
    {
        using var folder = new TempFolder();

        var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServicesServer.StartAsync(new ServerOptions
        {
            BindAddress = address,
            DatabasePath = folder.File("events.db"),
        }));

        Assert.Equal(message, refused.Message);
    }

    /// <summary>
    /// RequireEventStore is left at its default here, and the start fails. With it set to false the
    /// server starts without a store, as EventStoreFaultTests shows.
    /// </summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("under a file")]
    public async Task An_unusable_database_path_is_refused_naming_the_file(string kind)
    {
        using var folder = new TempFolder();
        var database = folder.File("events.db");
        if (kind == "a folder")
        {
            Directory.CreateDirectory(database);
        }
        else
        {
            // A plain file stands where the parent folder should be, so the folder can be neither
            // found nor created.
            File.WriteAllText(folder.File("plain"), "not a folder");
            database = Path.Combine(folder.File("plain"), "events.db");
        }

        var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServicesServer.StartAsync(new ServerOptions { DatabasePath = database }));

        Assert.StartsWith($"Events database '{database}' cannot be opened: ", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The same options are used for both starts, so both servers open the same file. The second
    /// one is sent only SESSION_START; SESSION_END in its list can therefore come only from the
    /// rows the first one stored.
    /// </summary>
    [Fact]
    public async Task Rows_already_stored_survive_a_restart_on_the_same_database()
    {
        using var folder = new TempFolder();
        var options = new ServerOptions { DatabasePath = folder.File("events.db") };
        await using (var server = await ServicesServer.StartAsync(options))
        {
            Assert.Equal(204, (await RawHttp.GetAsync(server.BaseAddress, EventQuery.Target(EventQuery.Sample("SESSION_END")))).Status);
        }

        await using var restarted = await ServicesServer.StartAsync(options);
        Assert.Equal(204, (await RawHttp.GetAsync(restarted.BaseAddress, EventQuery.Target(EventQuery.Sample("SESSION_START")))).Status);
        var listed = await RawHttp.GetAsync(restarted.BaseAddress, EventQuery.ListPath);
        Assert.Contains("SESSION_END", listed.Body, StringComparison.Ordinal);
        Assert.Contains("SESSION_START", listed.Body, StringComparison.Ordinal);
    }
}
