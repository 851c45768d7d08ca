using SupplyRun.Engine.Device;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Game.Scenes;
using SupplyRun.Server.Hosting;
using SupplyRun.Settings;

namespace SupplyRun;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The settings and services made ready below belong to the context the window host then takes over.
        EngineContext.EnsureCurrent();
        if (!WindowArguments.TryParse(ServicesBootstrap.WithoutSettings(args), out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        Game.Services.Settings.ServiceSettings settings;
        try
        {
            // Start-up work before the window exists; the frame loop never waits on it.
            settings = ServicesBootstrap.StartAsync(args).GetAwaiter().GetResult();
        }
        catch (ServerStartException)
        {
            return 1;
        }

        try
        {
            using var host = new WindowHost(BuildList.Scenes, options);
            DeviceInfo.UseApplicationAssembly(typeof(Program).Assembly);
            ServicesBootstrap.OpenSaveStore(settings);
            host.Boot();
            host.Run();
            return 0;
        }
        catch (WindowUnavailableException exception)
        {
            Log.Error(exception.Message);
            return 1;
        }
        finally
        {
            ServicesBootstrap.StopAsync().GetAwaiter().GetResult();
        }
    }
}
