using System.Diagnostics;
using System.Globalization;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;

namespace SupplyRun.Bench.Drawing;

/// <summary>
/// Frame time of the game scene in the real window (the bot driving runs, frame limiter off) against the bare
/// replay of the very draw lists the game drew, and against plain frames of the same sprite count and visible
/// sprite area, in alternating rounds in one window so that a busy machine weighs on all three alike. Also times
/// every frame around the reload of the game scene at the end of a run.
/// </summary>
internal static class DrawingBenchmark
{
    private const int Width = 450;
    private const int Height = 800;
    private const int Warmup = 300;
    private const int Rounds = 10;
    private const int RoundFrames = 150;
    private const int ReloadsWanted = 3;
    private const int ReloadWindow = 30;
    private const double RatioGoal = 1.1;
    private const double HitchBudgetMs = 8.0;

    public static async Task<int> Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("drawing: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 2;
        }

        _ = args;
        await using var services = await EmbeddedServices.StartAsync();
        return Measure();
    }

    private static int Measure()
    {
        using var host = new WindowHost(BuildList.Scenes, new WindowHostOptions { Width = Width, Height = Height, LimitFrameRate = false, Audio = false, Title = "Supply Run drawing benchmark" });
        var input = new SimulatedInput();
        host.Loop.InputSource = input;
        var recorder = new DrawListRecorder(host.Loop.Renderer!);
        recorder.Reserve(RoundFrames);
        host.Loop.Renderer = recorder;
        KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
        Rng.Seed(11);
        var bot = new BotPlayer(input);
        var gameLoads = 0;
        var loadedThisFrame = false;
        SceneManager.SceneLoaded += scene =>
        {
            gameLoads += scene.buildIndex == 1 ? 1 : 0;
            loadedThisFrame = scene.buildIndex == 1 && gameLoads > 1;
        };
        host.Boot();

        var game = new List<double>(Rounds * RoundFrames);
        var rendering = new List<double>(Rounds * RoundFrames);
        TimeSpan gameCpu = default, replayCpu = default, equalAreaCpu = default;
        var replay = new List<double>(Rounds * RoundFrames);
        var equalArea = new List<double>(Rounds * RoundFrames);
        var reloads = new List<ReloadFrames>();
        ReloadFrames? reloadFrames = null;
        using var bare = new BareReplay(GameFont.Path);
        BareRaylibLoop? plain = null;
        long bytes = 0;
        var driven = 0;
        var rounds = 0;
        var guard = 0;
        var slowest = 0.0;
        while ((rounds < Rounds || reloads.Count < ReloadsWanted || reloadFrames is { Count: < ReloadWindow }) && guard++ < 400_000 && !host.HasQuit)
        {
            bot.BeforeFrame();
            var measuring = rounds < Rounds && bot.Driving && driven++ >= Warmup;
            recorder.Recording = measuring;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = Environment.CpuUsage.TotalTime;
            var start = Stopwatch.GetTimestamp();
            if (!host.Step())
            {
                break;
            }

            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var cpu = Environment.CpuUsage.TotalTime - cpuBefore;
            if (driven > Warmup)
            {
                slowest = Math.Max(slowest, elapsed);
            }
            if (measuring)
            {
                game.Add(elapsed);
                gameCpu += cpu;
                rendering.Add(recorder.LastRenderMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            }

            if (loadedThisFrame)
            {
                loadedThisFrame = false;
                reloadFrames = new ReloadFrames(SceneManager.lastLoadTimings);
                reloads.Add(reloadFrames);
            }

            if (reloadFrames is { Count: < ReloadWindow })
            {
                reloadFrames.Add(elapsed, recorder.LastRenderMilliseconds);
            }

            if (recorder.Count == RoundFrames)
            {
                // The bare rounds, drawn in the same window between two game rounds.
                plain ??= new BareRaylibLoop(Width, Height, (int)Math.Round(recorder.Sprites / (double)game.Count), (int)Math.Round(recorder.Texts / (double)game.Count), (float)Math.Sqrt(recorder.VisibleSpriteArea / Math.Max(1, recorder.Sprites)), GameFont.Path);
                replayCpu += Replay(bare, recorder, replay);
                var plainCpu = Environment.CpuUsage.TotalTime;
                for (var i = 0; i < RoundFrames; i++)
                {
                    var frameStart = Stopwatch.GetTimestamp();
                    plain.Draw(i);
                    equalArea.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
                }

                equalAreaCpu += Environment.CpuUsage.TotalTime - plainCpu;

                recorder.Restart();
                rounds++;
            }
        }

        plain?.Dispose();
        host.Loop.SendQuit();
        var cpuPerFrame = (gameCpu.TotalMilliseconds / Math.Max(1, game.Count), replayCpu.TotalMilliseconds / Math.Max(1, replay.Count), equalAreaCpu.TotalMilliseconds / Math.Max(1, equalArea.Count));
        Report(game, rendering, replay, equalArea, reloads, slowest, recorder, cpuPerFrame, (double)bytes / Math.Max(1, game.Count));
        return 0;
    }

    /// <summary>Replays the recorded round frame by frame; returns the process's CPU time over it.</summary>
    private static TimeSpan Replay(BareReplay bare, DrawListRecorder recorder, List<double> times)
    {
        for (var i = 0; i < recorder.Count; i++)
        {
            bare.Prepare(recorder[i]);
        }

        var cpu = Environment.CpuUsage.TotalTime;
        for (var i = 0; i < recorder.Count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            bare.Draw(recorder[i], Height);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        return Environment.CpuUsage.TotalTime - cpu;
    }

    private static void Report(List<double> game, List<double> rendering, List<double> replay, List<double> equalArea, List<ReloadFrames> reloads, double slowest, DrawListRecorder recorder, (double Game, double Replay, double EqualArea) cpu, double bytesPerFrame)
    {
        var c = CultureInfo.InvariantCulture;
        var frames = Math.Max(1, game.Count);
        double gameMedian = Percentiles.Of(game, 0.5), gameP99 = Percentiles.Of(game, 0.99);
        double replayMedian = Percentiles.Of(replay, 0.5), replayP99 = Percentiles.Of(replay, 0.99);
        double areaMedian = Percentiles.Of(equalArea, 0.5), areaP99 = Percentiles.Of(equalArea, 0.99);
        var ratio = gameMedian / replayMedian;
        var side = Math.Sqrt(recorder.VisibleSpriteArea / Math.Max(1, recorder.Sprites));
        Console.WriteLine(string.Create(c, $"Drawing at {Width} x {Height}, frame limiter off, {Warmup} warm-up frames, then {Rounds} rounds of {RoundFrames} frames each: game, bare replay of those frames, equal-area frames"));
        Console.WriteLine(string.Create(c, $"  game scene (bot driving): {(double)recorder.Sprites / frames:0.0} sprites and {(double)recorder.Texts / frames:0.0} texts a frame, {recorder.VisibleSpriteArea / frames / 1e6:0.00} Mpx of sprites visible ({Width * Height / 1e6:0.00} Mpx view)"));
        Console.WriteLine(string.Create(c, $"  managed bytes allocated on the main thread per measured window frame (game, renderer, input): {bytesPerFrame:0.0}"));
        Console.WriteLine(string.Create(c, $"  game scene frame:                     median {gameMedian:0.000} ms, p99 {gameP99:0.000} ms"));
        Console.WriteLine(string.Create(c, $"    of which the renderer (submitting the list, swapping): median {Percentiles.Of(rendering, 0.5):0.000} ms; the engine's frame work: median {Percentiles.Of(game.Zip(rendering, (a, b) => a - b).ToList(), 0.5):0.000} ms"));
        Console.WriteLine(string.Create(c, $"  bare replay of the game's draw lists: median {replayMedian:0.000} ms, p99 {replayP99:0.000} ms"));
        Console.WriteLine(string.Create(c, $"  bare frames, same counts, {side:0} px sprites (equal visible area): median {areaMedian:0.000} ms, p99 {areaP99:0.000} ms, ratio game / these {gameMedian / areaMedian:0.00}"));
        Console.WriteLine(string.Create(c, $"  process CPU time per frame (all threads, the rasteriser's included): game {cpu.Game:0.000} ms, replay {cpu.Replay:0.000} ms, equal-area {cpu.EqualArea:0.000} ms; ratio game / replay {cpu.Game / cpu.Replay:0.00}"));
        Console.WriteLine(string.Create(c, $"  ratio game / replay: median {ratio:0.00}, p99 {gameP99 / replayP99:0.00} (goal: at most {RatioGoal})"));
        var worstReload = reloads.Count > 0 ? reloads.Max(r => r.Total.Max()) : 0.0;
        var overBudget = reloads.Sum(r => r.Total.Count(t => t > HitchBudgetMs));
        Console.WriteLine("  reloads of the game scene after a run, frame by frame from the frame that built the scene: window frame ms (of which the engine's work, the rest being the renderer's)");
        foreach (var reload in reloads)
        {
            var first = string.Join(" ", Enumerable.Range(0, Math.Min(6, reload.Count)).Select(i => string.Create(c, $"{reload.Total[i]:0.0} ({reload.Engine[i]:0.0})")));
            Console.WriteLine(string.Create(c, $"    {first}; slowest of {reload.Count} {reload.Total.Max():0.0} ms; the load itself {reload.Load.Total.TotalMilliseconds:0.00} ms (teardown {reload.Load.Teardown.TotalMilliseconds:0.00}, build {reload.Load.Build.TotalMilliseconds:0.00}, wake {reload.Load.Wake.TotalMilliseconds:0.00})"));
        }

        // The menu's own frames, well after the reload, are what the reload frames are to be compared with.
        var menu = reloads.SelectMany(r => r.Total.Skip(ReloadWindow / 3)).ToList();
        var worstEngine = reloads.Count > 0 ? reloads.Max(r => r.Engine.Max()) : 0.0;
        Console.WriteLine(string.Create(c, $"  reloads seen {reloads.Count}: slowest frame {worstReload:0.0} ms, frames over {HitchBudgetMs} ms: {overBudget} of {reloads.Sum(r => r.Count)}; the engine's work in a reload frame at most {worstEngine:0.0} ms; menu frames {ReloadWindow / 3} or more frames after a reload: median {Percentiles.Of(menu, 0.5):0.0} ms, {menu.Count(t => t > HitchBudgetMs)} of {menu.Count} over {HitchBudgetMs} ms; slowest window frame after the warm-up {slowest:0.0} ms"));
        Console.WriteLine(string.Create(c, $"SUMMARY drawing: game {gameMedian:0.00} ms (p99 {gameP99:0.00}) vs replay {replayMedian:0.00} ms (p99 {replayP99:0.00}), ratio {ratio:0.00} {(ratio <= RatioGoal ? "within" : "above")} the {RatioGoal} goal (CPU time {cpu.Game / cpu.Replay:0.00}); {gameMedian / areaMedian:0.00} against equal visible sprite area; reload hitch {worstReload:0.0} ms"));
    }

    /// <summary>The frames from the one that built the reloaded scene on: each frame's time and the renderer's part of it.</summary>
    private sealed class ReloadFrames(SceneLoadTimings load)
    {
        public SceneLoadTimings Load { get; } = load;

        public List<double> Total { get; } = new(ReloadWindow);

        public List<double> Engine { get; } = new(ReloadWindow);

        public int Count => Total.Count;

        public void Add(double total, double render)
        {
            Total.Add(total);
            Engine.Add(total - render);
        }
    }
}
