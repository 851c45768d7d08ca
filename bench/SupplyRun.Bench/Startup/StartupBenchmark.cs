using System.Diagnostics;
using System.Globalization;
using SupplyRun.Bench.Common;
using SupplyRun.Composition;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Scenes.Game;
using SupplyRun.Game.Services;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Bench.Startup;

/// <summary>
/// Start-up as a player meets it: a fresh process that goes the executable's way (settings and the embedded
/// services server, the window, the loading scene, the services boot) until the first frame of the game scene
/// is drawn, and the peak memory of that process; beside a fresh process that only opens a bare Raylib-cs window
/// and draws one frame. Each is started several times and the medians are reported; the game's loading screen's
/// first drawn frame is timed apart from the game scene's.
/// </summary>
internal static class StartupBenchmark
{
    public const string ChildCommand = "startup-child";

    private static List<string> LastPhases = [];
    private const int Repeats = 5;
    private const double LoadingGoalSeconds = 0.3;
    private const double TimeGoalSeconds = 0.6;
    private const double MemoryGoalMegabytes = 160;

    public static int Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 2;
        }

        var game = new List<(double Seconds, double Megabytes, double Loading)>();
        var bare = new List<(double Seconds, double Megabytes, double Loading)>();
        for (var i = 0; i < Repeats; i++)
        {
            game.Add(Launch("game"));
            bare.Add(Launch("bare"));
        }

        var c = CultureInfo.InvariantCulture;
        double Median(List<(double Seconds, double Megabytes, double Loading)> runs, bool time) => Percentiles.Of([.. runs.Select(r => time ? r.Seconds : r.Megabytes)], 0.5);
        var gameTime = Median(game, true);
        var gameMemory = Median(game, false);
        var loadingTime = Percentiles.Of([.. game.Select(r => r.Loading)], 0.5);
        Console.WriteLine(string.Create(c, $"Start-up, {Repeats} fresh processes each (process start to the first drawn frame; peak resident memory)"));
        Console.WriteLine("  game, loading screen's first frame: " + string.Join(", ", game.Select(r => string.Create(c, $"{r.Loading:0.000} s"))));
        Console.WriteLine("  game (embedded server, loading scene, services boot, game scene): " + string.Join(", ", game.Select(r => string.Create(c, $"{r.Seconds:0.000} s / {r.Megabytes:0} MB"))));
        Console.WriteLine("  bare Raylib-cs window, one frame: " + string.Join(", ", bare.Select(r => string.Create(c, $"{r.Seconds:0.000} s / {r.Megabytes:0} MB"))));
        Console.WriteLine("  phases of the last game start (seconds since its process started):");
        foreach (var phase in LastPhases)
        {
            Console.WriteLine("    " + phase);
        }

        Console.WriteLine(string.Create(c, $"  medians: loading screen {loadingTime:0.000} s, game {gameTime:0.000} s and {gameMemory:0} MB; bare {Median(bare, true):0.000} s and {Median(bare, false):0} MB"));
        Console.WriteLine(string.Create(c, $"SUMMARY startup: loading screen's first frame {loadingTime:0.00} s (goal < {LoadingGoalSeconds} s), first game frame {gameTime:0.00} s (goal < {TimeGoalSeconds} s), peak {gameMemory:0} MB (goal < {MemoryGoalMegabytes} MB); bare window {Median(bare, true):0.00} s, {Median(bare, false):0} MB"));
        return 0;
    }

    /// <summary>Starts a child process and reads its report: seconds from process start to the first drawn frame, and peak memory.</summary>
    private static (double Seconds, double Megabytes, double Loading) Launch(string mode)
    {
        // Started as this process was: `dotnet SupplyRun.Bench.dll`, or the executable itself when it is a native build.
        var self = Path.Combine(AppContext.BaseDirectory, typeof(StartupBenchmark).Assembly.GetName().Name + ".dll");
        var native = !File.Exists(self);
        var start = new ProcessStartInfo(native ? Environment.ProcessPath! : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!native)
        {
            start.ArgumentList.Add(self);
        }

        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(mode);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The child did not start.");
        _ = process.StandardError.ReadToEndAsync();
        double? seconds = null, megabytes = null, loading = null;
        var phases = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line == "LOADING_FRAME")
            {
                loading ??= clock.Elapsed.TotalSeconds;
            }
            else if (line == "FIRST_FRAME")
            {
                // Measured here, from before the process was created: the runtime's own start is included.
                seconds ??= clock.Elapsed.TotalSeconds;
            }
            else if (line.StartsWith("PHASE ", StringComparison.Ordinal))
            {
                phases.Add(line[6..]);
            }
            else if (line.StartsWith("PEAK_MB ", StringComparison.Ordinal))
            {
                megabytes = double.Parse(line.AsSpan(8), CultureInfo.InvariantCulture);
            }
        }

        process.WaitForExit();
        if (phases.Count > 0)
        {
            LastPhases = phases;
        }

        if (seconds == null || megabytes == null)
        {
            throw new InvalidOperationException($"The {mode} start-up child reported nothing (exit code {process.ExitCode}).");
        }

        return (seconds.Value, megabytes.Value, loading ?? seconds.Value);
    }

    /// <summary>The child: "game" goes the executable's way to the game scene's first frame; "bare" opens a bare window.</summary>
    public static Task<int> RunChild(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare")
        {
            Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Rl.InitWindow(450, 800, "Supply Run bare start-up");
            Rl.BeginDrawing();
            Rl.ClearBackground(Raylib_cs.Color.DarkGray);
            Rl.DrawText("Supply Run", 20, 20, 40, Raylib_cs.Color.White);
            Rl.EndDrawing();
            Console.WriteLine("FIRST_FRAME");
            Report();
            Rl.CloseWindow();
            return Task.FromResult(0);
        }

        return RunGameChild();
    }

    private static async Task<int> RunGameChild()
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-startup-" + Guid.NewGuid().ToString("N"));
        Phase("runtime started, Main entered");
        var painted = Task.Run(GameSceneBuilder.WarmAssets);
        var settings = ServicesBootstrap.ReadSettings(["--DataDir", folder]);
        var services = ServicesBootstrap.StartBehindLoadingScene(settings);
        _ = DeviceInfo.PrepareUniqueIdentifier();
        try
        {
            // As the executable does: the server starts on the thread pool while the window opens and the loading
            // screen draws; the loading scene builds the services once it is up.
            using var host = new WindowHost(BuildList.Scenes, new WindowHostOptions { Width = 450, Height = 800, Audio = false, Title = "Supply Run start-up" });
            Phase("window open");
            ServicesBootstrap.OpenSaveStore(settings);
            KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
            host.Boot();
            _ = StartupHeapTrim.After(painted, services);
            Phase("loading scene built");
            host.Step();
            Console.WriteLine("LOADING_FRAME");
            Phase("loading screen drawn");
            var guard = 0;
            var seen = 0;
            while (SceneManager.GetActiveScene().buildIndex != BuildList.GameSceneIndex && guard++ < 3000)
            {
                host.Step();
                seen = NextStage(seen, services);
            }

            // A scene load happens inside a frame before its drawing: the frame that loaded the game scene drew it.
            Phase("services ready, game scene built and drawn");
            Console.WriteLine("FIRST_FRAME");
            host.Step(120);
            Report();
            host.Loop.SendQuit();
        }
        finally
        {
            await Task.WhenAny(services);
            await ServicesBootstrap.StopAsync();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // The system cleans its temporary folder.
            }
        }

        return 0;
    }

    /// <summary>Says which stage of the boot the last frame reached, once each, in their order.</summary>
    private static int NextStage(int seen, Task services)
    {
        var reached = seen switch
        {
            0 => services.IsCompleted ? "embedded server started (seen by a frame)" : null,
            1 => ZebManager.zeb != null ? "services object built" : null,
            2 => ZebManager.zeb?.AppConf != null ? "configuration and server time loaded" : null,
            _ => null,
        };
        if (reached == null)
        {
            return seen;
        }

        Phase(reached);
        return seen + 1;
    }

    private static void Phase(string what)
    {
        using var self = Process.GetCurrentProcess();
        var managed = GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PHASE {(DateTime.Now - self.StartTime).TotalSeconds:0.000} {self.WorkingSet64 / (1024.0 * 1024.0),4:0} MB resident, {managed,3:0} MB managed heap: {what}"));
    }

    private static void Report()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"PEAK_MB {self.PeakWorkingSet64 / (1024.0 * 1024.0):0.0}"));
    }
}
