using SupplyRun.Game.Services.Settings;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Balance.Simulation;

/// <summary>
/// What one thread of the simulation owns: the local services server embedded on loopback, answering with the
/// worker's simulated clock, and a scratch folder for the players' saves and the server's events. A worker runs
/// one host at a time, so one clock serves it. A configuration or events server given in the settings is used
/// instead of the embedded one; the time always comes from the simulated clock.
/// </summary>
public sealed class Worker : IAsyncDisposable
{
    private readonly ServicesServer server;
    private readonly ServiceSettings baseSettings;

    private Worker(ServicesServer server, SimulatedClock clock, string folder, ServiceSettings baseSettings)
    {
        this.server = server;
        Clock = clock;
        Folder = folder;
        this.baseSettings = baseSettings;
    }

    public SimulatedClock Clock { get; }

    public string Folder { get; }

    public static async Task<Worker> StartAsync(string scratch, ServiceSettings given)
    {
        ArgumentNullException.ThrowIfNull(given);
        var folder = Path.Combine(scratch, "worker-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var clock = new SimulatedClock();
        var server = await ServicesServer.StartAsync(new ServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            DatabasePath = Path.Combine(folder, "events.db"),
            Clock = clock,
        });
        var baseUrl = server.BaseAddress.AbsoluteUri.TrimEnd('/');
        var settings = given.Clone();
        settings.JsonConfUrl = settings.JsonConfUrl.Length > 0 ? settings.JsonConfUrl : server.ConfigUrl;
        settings.TimeServiceBase = baseUrl;
        settings.EventsServerBase = settings.EventsServerBase.Length > 0 ? settings.EventsServerBase : baseUrl;
        return new Worker(server, clock, folder, settings);
    }

    /// <summary>The services' settings for one session of a player: this worker's server, the player's saves, seeded ads.</summary>
    public ServiceSettings SettingsFor(string saveFolder, int adSeed)
    {
        var settings = baseSettings.Clone();
        settings.DataDir = saveFolder;
        settings.Mediation.Seed = adSeed;
        return settings;
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }
    }
}
