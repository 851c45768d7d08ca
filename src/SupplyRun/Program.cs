using System.Runtime.ExceptionServices;
using SupplyRun.Composition;
using SupplyRun.Composition.Settings;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Scenes.Game;
using SupplyRun.Server.Hosting;

namespace SupplyRun;

internal static class Program
{
    /// <summary>Exit code when another game already runs with the same data folder.</summary>
    public const int AlreadyRunning = 3;

    private static int Main(string[] args)
    {
        // The settings and services made ready below belong to the context the window host then takes over.
        EngineContext.EnsureCurrent();
        var commandLine = new GameCommandLine();
        var entry = commandLine.Door.Open(args, ServiceSettingsTable.Sources, Console.Out, Console.Error);
        if (entry.ExitCode is int exitCode)
        {
            return exitCode;
        }

        var options = commandLine.WindowOptions(entry.Parsed!);
        using var folderLock = ServicesBootstrap.LockDataFolder(entry.Settings, out var heldElsewhere);
        if (heldElsewhere)
        {
            return AlreadyRunning;
        }

        // The art is painted on the CPU alone and the embedded server starts on the thread pool, both while the
        // window opens; the loading scene draws meanwhile and builds the services once the server is up. The device
        // identifier's hashing library loads there too, before the first frame asks for the identifier.
        var painted = Task.Run(GameSceneBuilder.WarmAssets);
        var services = ServicesBootstrap.StartBehindLoadingScene(entry.Settings);
        _ = DeviceInfo.PrepareUniqueIdentifier();
        var failure = (Code: 0, Reason: "");
        try
        {
            using var host = new WindowHost(BuildList.Scenes, options);
            DeviceInfo.UseApplicationAssembly(typeof(Program).Assembly);

            // The data folder is known from the settings already; only the services' addresses wait for the server.
            ServicesBootstrap.OpenSaveStore(entry.Settings);
            host.Boot();

            // The glyph atlas is uploaded with the window: once the art is painted and the server up, their scratch goes.
            _ = StartupHeapTrim.After(painted, services);
            host.Run();
            if (services.Exception?.InnerException is { } notStarted)
            {
                // The loading scene quit on it. A server that could not start has said why in its own line.
                if (notStarted is ServerStartException)
                {
                    return 1;
                }

                ExceptionDispatchInfo.Throw(notStarted);
            }

            failure = (Application.exitCode, Application.exitReason);
            return failure.Code;
        }
        catch (WindowUnavailableException exception)
        {
            Log.Error(exception.Message);
            return 1;
        }
        finally
        {
#pragma warning disable RS0030 // The window has closed: the main thread has nothing left to do but let the server store the last events.
            // A server still starting (the window failed first) is let finish, so that it is stopped too.
            Task.WhenAny(services).GetAwaiter().GetResult();
            ServicesBootstrap.StopAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (failure.Code != 0)
            {
                // The very last line, after the server's, so whoever launched the game sees why it failed.
                Console.Error.WriteLine($"Supply Run quit with exit code {failure.Code}: {failure.Reason}");
            }
        }
    }
}
