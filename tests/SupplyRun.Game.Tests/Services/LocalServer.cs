using System.Text.Json;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Game.Tests.Services;

/// <summary>The real services server on loopback with a database of its own, for one test class.</summary>
public sealed class LocalServer : IAsyncLifetime
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly string folder;
    private readonly int port;
    private ServicesServer? server;

    public LocalServer()
        : this(0, Path.Combine(Path.GetTempPath(), "supplyrun-server-" + Guid.NewGuid().ToString("N")))
    {
    }

    private LocalServer(int port, string folder)
    {
        this.port = port;
        this.folder = folder;
    }

    public string BaseUrl => Server.BaseAddress.AbsoluteUri.TrimEnd('/');

    public string ConfigUrl => Server.ConfigUrl;

    private ServicesServer Server => server ?? throw new InvalidOperationException("The server has not started.");

    /// <summary>A server on the given port, keeping its database in <paramref name="folder"/> (which it removes when disposed).</summary>
    public static async Task<LocalServer> StartAsync(int port, string folder)
    {
        var local = new LocalServer(port, folder);
        await local.InitializeAsync();
        return local;
    }

    public async Task InitializeAsync()
    {
        server = await ServicesServer.StartAsync(new ServerOptions { Port = port, DatabasePath = Path.Combine(folder, "events.db") });
    }

    public async Task DisposeAsync()
    {
        if (server != null)
        {
            await server.DisposeAsync();
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A database file still closing; the temporary folder is cleaned by the system.
        }
    }

    /// <summary>The stored analytics events (every column), oldest first.</summary>
    public Task<List<Dictionary<string, string?>>> EventsAsync() => ListAsync(BaseUrl, "/pendra/sendEvent/tolve/events/list?limit=1000");

    /// <summary>The stored attribution events, oldest first.</summary>
    public Task<List<Dictionary<string, string?>>> AttributionEventsAsync() => ListAsync(BaseUrl, "/attribution/events/list?limit=1000");

    /// <summary>Polls the stored events until they match; fails after <paramref name="seconds"/> of real time.</summary>
    public Task<List<Dictionary<string, string?>>> EventsWhenAsync(Func<List<Dictionary<string, string?>>, bool> condition, double seconds = 10) =>
        WhenAsync(EventsAsync, condition, seconds);

    /// <summary>Polls the stored attribution events until they match; fails after <paramref name="seconds"/> of real time.</summary>
    public Task<List<Dictionary<string, string?>>> AttributionEventsWhenAsync(Func<List<Dictionary<string, string?>>, bool> condition, double seconds = 10) =>
        WhenAsync(AttributionEventsAsync, condition, seconds);

    private static async Task<List<Dictionary<string, string?>>> WhenAsync(
        Func<Task<List<Dictionary<string, string?>>>> list, Func<List<Dictionary<string, string?>>, bool> condition, double seconds)
    {
        var until = DateTimeOffset.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var events = await list();
            if (condition(events))
            {
                return events;
            }

            if (DateTimeOffset.UtcNow > until)
            {
                var names = string.Join(", ", events.Select(e => e.GetValueOrDefault("event") ?? e.GetValueOrDefault("name")));
                Assert.Fail($"The stored rows did not come to the expected state within {seconds} s; {events.Count} stored: {names}.");
            }

            await Task.Delay(20);
        }
    }

    /// <summary>The stored rows that a services server at <paramref name="baseUrl"/> lists on <paramref name="path"/>, oldest first.</summary>
    public static async Task<List<Dictionary<string, string?>>> ListAsync(string baseUrl, string path)
    {
        var text = await Client.GetStringAsync(baseUrl + path);
        using var document = JsonDocument.Parse(text);
        var rows = new List<Dictionary<string, string?>>();
        foreach (var row in document.RootElement.EnumerateArray())
        {
            var values = new Dictionary<string, string?>();
            foreach (var column in row.EnumerateObject())
            {
                values[column.Name] = column.Value.ValueKind switch
                {
                    JsonValueKind.Null => null,
                    JsonValueKind.String => column.Value.GetString(),
                    _ => column.Value.GetRawText(),
                };
            }

            rows.Add(values);
        }

        rows.Sort((a, b) => long.Parse(a["id"]!, System.Globalization.CultureInfo.InvariantCulture)
            .CompareTo(long.Parse(b["id"]!, System.Globalization.CultureInfo.InvariantCulture)));
        return rows;
    }
}
