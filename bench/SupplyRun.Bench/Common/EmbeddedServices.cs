using SupplyRun.Game.Services.Settings;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Bench.Common;

/// <summary>The local services server on loopback with a throw-away database, and the game's settings pointed at it.</summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly ServicesServer server;
    private readonly string folder;

    private EmbeddedServices(ServicesServer server, string folder)
    {
        this.server = server;
        this.folder = folder;
    }

    public static async Task<EmbeddedServices> StartAsync()
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-bench-" + Guid.NewGuid().ToString("N"));
        var server = await ServicesServer.StartAsync(new ServerOptions { Port = 0, DatabasePath = Path.Combine(folder, "events.db") });
        var baseUrl = server.BaseAddress.AbsoluteUri.TrimEnd('/');
        ServiceSettings.Apply(new ServiceSettings
        {
            JsonConfUrl = server.ConfigUrl,
            TimeServiceBase = baseUrl,
            EventsServerBase = baseUrl,
            APIKEY = "bench-key",
        });
        return new EmbeddedServices(server, folder);
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }
    }
}
