using SupplyRun.Game.Services.Settings;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Game.Tests.Services;

/// <summary>
/// One services server on loopback for the whole test run, for fixtures that play the game scene and only need
/// the services object to boot (without a configuration it would quit the game, as a launch without network does).
/// </summary>
public static class SharedServices
{
    private static readonly Lazy<ServicesServer> Server = new(Start);

    /// <summary>Settings pointing every service at the shared server; apply them before the game scene boots.</summary>
    public static ServiceSettings Settings
    {
        get
        {
            var baseUrl = Server.Value.BaseAddress.AbsoluteUri.TrimEnd('/');
            return new ServiceSettings
            {
                JsonConfUrl = Server.Value.ConfigUrl,
                TimeServiceBase = baseUrl,
                EventsServerBase = baseUrl,
                APIKEY = "shared-test-key",
                MediationSdkKey = TestKeys.MediationSdk,
                HttpTimeoutSeconds = 5,
            };
        }
    }

    private static ServicesServer Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-shared-server-" + Guid.NewGuid().ToString("N"));

        // Started once, before any host runs, from a test thread: blocking here holds up no frame loop.
#pragma warning disable RS0030
        var server = ServicesServer.StartAsync(new ServerOptions { Port = 0, DatabasePath = Path.Combine(folder, "events.db") })
            .GetAwaiter().GetResult();
#pragma warning restore RS0030
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
#pragma warning disable RS0030 // The process is ending: nothing else runs.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left to the system's temporary-folder cleaning.
            }
        };
        return server;
    }
}
