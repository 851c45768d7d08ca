using System.Text.Json;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Server.Tests.Support;

/// <summary>The real server on loopback with a free port, a temporary database and the shipped configuration.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly TempFolder _folder;
    private readonly string? _postgres;
    private bool _stopped;

    private RunningServer(TempFolder folder, ServicesServer server, string? postgres)
    {
        _folder = folder;
        _postgres = postgres;
        Server = server;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public ServicesServer Server { get; }

    public HttpClient Http { get; }

    public string DatabasePath => Server.EventsDatabasePath;

    public static Task<RunningServer> StartAsync(TimeProvider? clock = null) => StartAsync(StoreKind.Sqlite, clock);

    /// <summary>A server keeping its rows in a fresh SQLite file or a fresh PostgreSQL database.</summary>
    public static async Task<RunningServer> StartAsync(StoreKind store, TimeProvider? clock = null)
    {
        var postgres = store == StoreKind.Postgres ? await TestPostgres.CreateDatabaseAsync() : null;
        var folder = new TempFolder();
        try
        {
            var options = new ServerOptions { DatabasePath = folder.File("events.db"), PostgresConnection = postgres };
            var server = await ServicesServer.StartAsync(clock is null ? options : options with { Clock = clock });
            return new RunningServer(folder, server, postgres);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>The connection string of the PostgreSQL database, or null for SQLite.</summary>
    public string? PostgresConnection => _postgres;

    /// <summary>Sends the request target exactly as written.</summary>
    public Task<RawResponse> GetRawAsync(string target) => RawHttp.GetAsync(Server.BaseAddress, target);

    public async Task<JsonElement[]> ListAsync(string listPath, string query = "")
    {
        var response = await GetRawAsync(listPath + query);
        Assert.Equal(200, response.Status);
        using var document = JsonDocument.Parse(response.Body);
        return [.. document.RootElement.EnumerateArray().Select(e => e.Clone())];
    }

    /// <summary>Stops the server (flushing every accepted row) but keeps the folder for inspection.</summary>
    public async Task StopAsync()
    {
        if (!_stopped)
        {
            _stopped = true;
            Http.Dispose();
            await Server.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _folder.Dispose();
        if (_postgres != null)
        {
            await TestPostgres.DropAsync(_postgres);
        }
    }
}
