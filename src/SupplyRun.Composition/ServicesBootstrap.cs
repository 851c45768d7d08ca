using SupplyRun.Composition.Settings;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Server.Hosting;
using SupplyRun.Settings;

namespace SupplyRun.Composition;

/// <summary>
/// Starts the services the game talks to: when a service URL is left unset, the services server embedded on
/// 127.0.0.1 with a free port, with the unset URLs pointed at it; then hands the settings to the services. Call
/// <see cref="StopAsync"/> when the game ends. The embedded server belongs to the engine context of the caller
/// (the host that then runs on it), so games side by side in one process each have their own.
/// </summary>
public static class ServicesBootstrap
{
    private static readonly ContextLocal<ServicesServer?> embedded = new();

    /// <summary>The embedded server, when one was started.</summary>
    public static ServicesServer? EmbeddedServer => embedded.Value;

    /// <summary>
    /// Reads the settings the executable's way, with <paramref name="args"/> as the command line (settings only),
    /// and starts the services. For tests, benchmarks and tools.
    /// </summary>
    /// <exception cref="SettingsException">An argument or a setting cannot be used.</exception>
    public static Task<ServiceSettings> StartAsync(string[] args) => StartAsync(ReadSettings(args));

    /// <summary>Reads the settings the executable's way, with <paramref name="args"/> as the command line (settings only).</summary>
    /// <exception cref="SettingsException">An argument or a setting cannot be used.</exception>
    public static ServiceSettings ReadSettings(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var (_, settings) = ServiceSettingsTable.FrontDoor("SupplyRun", "Supply Run").Read(args, ServiceSettingsTable.Sources);
        return settings;
    }

    /// <summary>Starts the services for settings already read (the executable reads them with its own options).</summary>
    public static Task<ServiceSettings> StartAsync(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // Made here, outside the async part, so that what it sets stays with the caller and its host.
        EngineContext.EnsureCurrent();
        return StartServicesAsync(settings);
    }

    /// <summary>
    /// Starts the services for <paramref name="settings"/> on the thread pool and leaves the start with the loading
    /// scene (<see cref="ServicesStart.Pending"/>), which shows meanwhile and builds the services object once it has
    /// succeeded: the window opens and the first frames draw while the embedded server starts. Call it before the
    /// host is made, on the thread that then makes it.
    /// </summary>
    public static Task<ServiceSettings> StartBehindLoadingScene(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        EngineContext.EnsureCurrent();
        var start = Task.Run(() => StartServicesAsync(settings));
        ServicesStart.Pending = start;
        return start;
    }

    private static async Task<ServiceSettings> StartServicesAsync(ServiceSettings settings)
    {
        PlainHttpWarning.WarnAbout(settings);
        if (settings.JsonConfUrl.Length == 0 || settings.TimeServiceBase.Length == 0 || settings.EventsServerBase.Length == 0)
        {
            await StartEmbeddedAsync(settings);
        }

        ServiceSettings.Apply(settings);
        Log.Debug("Services: " + settings);
        return settings;
    }

    /// <summary>
    /// Takes the data folder of <paramref name="settings"/> for this process. Null, after one error line saying so,
    /// when another game already runs with it: the caller must then not start. A folder that cannot be locked for
    /// another reason gives an unheld lock (the save store reports its own trouble and the game plays on).
    /// </summary>
    public static DataFolderLock? LockDataFolder(ServiceSettings settings, out bool heldElsewhere)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var folder = Path.GetFullPath(settings.DataDir.Length > 0 ? settings.DataDir : DataFolder.Default());
        var held = DataFolderLock.TryAcquire(folder, out heldElsewhere);
        if (heldElsewhere)
        {
            Log.Error($"Supply Run is already running with the data folder {folder}; close it first (or give this one another --DataDir).");
        }

        return held;
    }

    /// <summary>
    /// Opens the saved state in the settings' <see cref="ServiceSettings.DataDir"/>, or in the user's data folder
    /// when none is set. Call it once the host exists (a new host starts with an empty store) and before the first scene.
    /// </summary>
    public static void OpenSaveStore(ServiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.DataDir.Length > 0)
        {
            KeyValueStore.Open(settings.DataDir);
        }
        else
        {
            KeyValueStore.Open();
        }
    }

    /// <summary>
    /// Stops the embedded server, committing every event it accepted. Quitting has already waited for the
    /// events outbox to empty; what it could not send stays in the outbox for the next launch.
    /// </summary>
    public static async Task StopAsync()
    {
        var server = embedded.Value;
        embedded.Value = null;
        if (server != null)
        {
            await server.DisposeAsync();
        }
    }

    private static async Task StartEmbeddedAsync(ServiceSettings settings)
    {
        // Analytics never gates play: without a usable event store the server still serves the rest.
        var options = new ServerOptions { BindAddress = "127.0.0.1", Port = 0, RequireEventStore = false };
        if (settings.DataDir.Length > 0)
        {
            options = options with { DatabasePath = Path.Combine(settings.DataDir, "server", "events.db") };
        }

        ServicesServer server;
        try
        {
            server = await ServicesServer.StartAsync(options);
            embedded.Value = server;
        }
        catch (ServerStartException exception)
        {
            Log.Error("The embedded services server could not start: " + exception.Message);
            throw;
        }

        var baseUrl = server.BaseAddress.AbsoluteUri.TrimEnd('/');
        if (settings.JsonConfUrl.Length == 0)
        {
            settings.JsonConfUrl = server.ConfigUrl;
        }

        if (settings.TimeServiceBase.Length == 0)
        {
            settings.TimeServiceBase = baseUrl;
        }

        if (settings.EventsServerBase.Length == 0)
        {
            settings.EventsServerBase = baseUrl;
        }

        Log.Debug($"Embedded services server on {baseUrl}, events stored in {server.EventsDatabasePath}");
        Log.Debug("Dashboard: " + server.DashboardUrl);
    }
}
