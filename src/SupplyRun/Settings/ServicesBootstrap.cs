using System.Collections;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Services.Settings;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Settings;

/// <summary>
/// Reads the service settings (built-in defaults &lt; settings.json beside the executable &lt; SUPPLYRUN_* variables
/// &lt; command-line options) and, when a service URL is left unset, starts the services server embedded on
/// 127.0.0.1 with a free port and points the unset URLs at it. Call <see cref="StopAsync"/> when the game ends.
/// </summary>
public static class ServicesBootstrap
{
    public const string SettingsFileName = "settings.json";

    private static ServicesServer? embedded;

    /// <summary>The embedded server, when one was started.</summary>
    public static ServicesServer? EmbeddedServer => embedded;

    public static async Task<ServiceSettings> StartAsync(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var problems = new List<string>();
        var settings = ServiceSettingsReader.Read(new ServiceSettings(), ReadSettingsFile(problems), ReadEnvironment(), args, problems);
        foreach (var problem in problems)
        {
            Log.Warning(problem);
        }

        if (settings.JsonConfUrl.Length == 0 || settings.TimeServiceBase.Length == 0 || settings.EventsServerBase.Length == 0)
        {
            await StartEmbeddedAsync(settings);
        }

        ServiceSettings.Apply(settings);
        Log.Debug("Services: " + settings);
        return settings;
    }

    /// <summary>The command line without the settings options, for the window's own option parser.</summary>
    public static string[] WithoutSettings(string[] args) => ServiceSettingsReader.WithoutSettings(args);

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
        var server = embedded;
        embedded = null;
        if (server != null)
        {
            await server.DisposeAsync();
        }
    }

    private static async Task StartEmbeddedAsync(ServiceSettings settings)
    {
        var options = new ServerOptions { BindAddress = "127.0.0.1", Port = 0 };
        if (settings.DataDir.Length > 0)
        {
            options = options with { DatabasePath = Path.Combine(settings.DataDir, "server", "events.db") };
        }

        try
        {
            embedded = await ServicesServer.StartAsync(options);
        }
        catch (ServerStartException exception)
        {
            Log.Error("The embedded services server could not start: " + exception.Message);
            throw;
        }

        var baseUrl = embedded.BaseAddress.AbsoluteUri.TrimEnd('/');
        if (settings.JsonConfUrl.Length == 0)
        {
            settings.JsonConfUrl = embedded.ConfigUrl;
        }

        if (settings.TimeServiceBase.Length == 0)
        {
            settings.TimeServiceBase = baseUrl;
        }

        if (settings.EventsServerBase.Length == 0)
        {
            settings.EventsServerBase = baseUrl;
        }

        Log.Debug($"Embedded services server on {baseUrl}, events stored in {embedded.EventsDatabasePath}");
    }

    private static string? ReadSettingsFile(List<string> problems)
    {
        var path = Path.Combine(AppContext.BaseDirectory, SettingsFileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path} could not be read and was ignored: {exception.Message}");
            return null;
        }
    }

    private static Dictionary<string, string> ReadEnvironment()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string name && entry.Value is string value
                && name.StartsWith(ServiceSettingsReader.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                found[name] = value;
            }
        }

        return found;
    }
}
