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
/// replay of the very draw list the game drew, the game's own renderer drawing that list again (no engine work),
/// and a plain frame of the same sprite count and visible sprite area. Every game frame is followed at once by
/// one frame of each of the other three, in one window, so that a busy machine weighs on all four alike; their
/// order turns from round to round. Also times every frame around the reload of the game scene at the end of a run.
/// </summary>
internal static class DrawingBenchmark
{
    private const int Width = 450;
    private const int Height = 800;
    private const int Warmup = 300;
    private const int DefaultRounds = 10;
    private const int RoundFrames = 150;
    private const int DefaultReloads = 3;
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

        var rounds = DefaultRounds;
        var reloadsWanted = DefaultReloads;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : -1;
            switch (args[i])
            {
                case "--rounds" when value > 0:
                    rounds = value;
                    break;
                case "--reloads" when value >= 0:
                    reloadsWanted = value;
                    break;
                default:
                    Console.Error.WriteLine($"drawing: unknown option or value: {args[i]} {args[i + 1]} (--rounds N, --reloads N)");
                    return 2;
            }
        }

        await using var services = await EmbeddedServices.StartAsync();
        return Measure(rounds, reloadsWanted);
    }

    private static int Measure(int rounds, int reloadsWanted)
    {
        var loadBefore = LoadAverage();
        using var host = new WindowHost(BuildList.Scenes, new WindowHostOptions { Width = Width, Height = Height, LimitFrameRate = false, Audio = false, Title = "Supply Run drawing benchmark" });
        var input = new SimulatedInput();
        host.Loop.InputSource = input;
        var recorder = new DrawListRecorder(host.Loop.Renderer!);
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

        var game = new Series("game scene frame");
        var rendering = new List<double>(rounds * RoundFrames);
        var replay = new Series("bare replay of the game's draw list");
        var renderer = new Series("the game's renderer, the same list again");
        var equalArea = new Series("bare frame, same counts, equal visible sprite area");
        var reloads = new List<ReloadFrames>();
        ReloadFrames? reloadFrames = null;
        using var bare = new BareReplay(GameFont.Path);
        BareRaylibLoop? plain = null;
        long bytes = 0;
        var driven = 0;
        var measured = 0;
        var guard = 0;
        var slowest = 0.0;
        while ((measured < rounds * RoundFrames || reloads.Count < reloadsWanted || reloadFrames is { Count: < ReloadWindow }) && guard++ < 400_000 && !host.HasQuit)
        {
            bot.BeforeFrame();
            var measuring = measured < rounds * RoundFrames && bot.Driving && driven++ >= Warmup;

            // The second half of the warm-up is counted to size the equal-area frames.
            recorder.Recording = measuring || (bot.Driving && driven > Warmup / 2 && plain == null);
            if (measuring && plain == null)
            {
                plain = new BareRaylibLoop(Width, Height, (int)Math.Round(recorder.Sprites / (double)recorder.Frames), (int)Math.Round(recorder.Texts / (double)recorder.Frames), (float)Math.Sqrt(recorder.VisibleSpriteArea / Math.Max(1, recorder.Sprites)), GameFont.Path);
                recorder.ResetCounts();
            }

            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = Environment.CpuUsage.TotalTime;
            var mainBefore = ThreadCpuTime.Seconds();
            var start = Stopwatch.GetTimestamp();
            if (!host.Step())
            {
                break;
            }

            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var cpu = Environment.CpuUsage.TotalTime - cpuBefore;
            var main = ThreadCpuTime.Seconds() - mainBefore;
            if (driven > Warmup)
            {
                slowest = Math.Max(slowest, elapsed);
            }

            if (measuring)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                var round = measured / RoundFrames;
                game.Add(round, elapsed, cpu, main);
                rendering.Add(recorder.LastRenderMilliseconds);
                bare.Prepare(recorder.Last);
                for (var turn = 0; turn < 3; turn++)
                {
                    switch ((turn + round) % 3)
                    {
                        case 0:
                            Time(replay, round, () => bare.Draw(recorder.Last, Height));
                            break;
                        case 1:
                            Time(renderer, round, () => recorder.Inner.Render(recorder.Last));
                            break;
                        default:
                            Time(equalArea, round, () => plain!.Draw(measured));
                            break;
                    }
                }

                measured++;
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
        }

        plain?.Dispose();
        host.Loop.SendQuit();
        Report(rounds, game, rendering, replay, renderer, equalArea, reloads, slowest, recorder, (double)bytes / Math.Max(1, game.Count), (loadBefore, LoadAverage()));
        return 0;
    }

    private static void Time(Series series, int round, Action draw)
    {
        var cpu = Environment.CpuUsage.TotalTime;
        var main = ThreadCpuTime.Seconds();
        var start = Stopwatch.GetTimestamp();
        draw();
        series.Add(round, Stopwatch.GetElapsedTime(start).TotalMilliseconds, Environment.CpuUsage.TotalTime - cpu, ThreadCpuTime.Seconds() - main);
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static void Report(
        int rounds, Series game, List<double> rendering, Series replay, Series renderer, Series equalArea, List<ReloadFrames> reloads, double slowest, DrawListRecorder recorder, double bytesPerFrame, (string Before, string After) load)
    {
        var c = CultureInfo.InvariantCulture;
        var frames = Math.Max(1, recorder.Frames);
        var side = Math.Sqrt(recorder.VisibleSpriteArea / Math.Max(1, recorder.Sprites));
        Console.WriteLine(string.Create(c, $"Drawing at {Width} x {Height}, frame limiter off, {Warmup} warm-up frames, then {rounds} rounds of {RoundFrames} game frames, each followed by one frame of the bare replay of its draw list, of the game's renderer drawing it again and of the equal-area loop (their order turning each round)"));
        Console.WriteLine(string.Create(c, $"  load average (1, 5, 15 min): {load.Before} before, {load.After} after"));
        Console.WriteLine(string.Create(c, $"  game scene (bot driving): {(double)recorder.Sprites / frames:0.0} sprites and {(double)recorder.Texts / frames:0.0} texts a frame, {recorder.VisibleSpriteArea / frames / 1e6:0.00} Mpx of sprites visible ({Width * Height / 1e6:0.00} Mpx view); equal-area sprites {side:0} px"));
        Console.WriteLine(string.Create(c, $"  managed bytes allocated on the main thread per measured window frame (game, renderer, input): {bytesPerFrame:0.0}"));
        foreach (var series in new[] { game, replay, renderer, equalArea })
        {
            Console.WriteLine(string.Create(c, $"  {series.Name,-52} median {series.Median:0.000} ms, p99 {series.P99:0.000} ms, CPU time a frame {series.CpuPerFrame:0.000} ms (all threads, the rasteriser's too), {series.MainCpuPerFrame:0.000} ms (main thread)"));
        }

        Console.WriteLine(string.Create(c, $"    of the game frame, the renderer (submitting the list, swapping): median {Percentiles.Of(rendering, 0.5):0.000} ms; the engine's frame work: median {Percentiles.Of(game.Times.Zip(rendering, (a, b) => a - b).ToList(), 0.5):0.000} ms"));
        var ratio = game.Median / replay.Median;
        var (low, high) = game.RoundRatios(replay);
        var (rendererLow, rendererHigh) = renderer.RoundRatios(replay);
        Console.WriteLine(string.Create(c, $"  ratio game / replay: median {ratio:0.00} (rounds {low:0.00} to {high:0.00}), p99 {game.P99 / replay.P99:0.00}, CPU time {game.CpuPerFrame / replay.CpuPerFrame:0.00} (goal: at most {RatioGoal})"));
        Console.WriteLine(string.Create(c, $"  main-thread CPU time ratio game / replay {game.MainCpuPerFrame / replay.MainCpuPerFrame:0.00}, the game's renderer / replay {renderer.MainCpuPerFrame / replay.MainCpuPerFrame:0.00}"));
        Console.WriteLine(string.Create(c, $"  ratio the game's renderer / replay, same lists: median {renderer.Median / replay.Median:0.00} (rounds {rendererLow:0.00} to {rendererHigh:0.00}), p99 {renderer.P99 / replay.P99:0.00}, CPU time {renderer.CpuPerFrame / replay.CpuPerFrame:0.00}"));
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
        Console.WriteLine(string.Create(c, $"SUMMARY drawing: game {game.Median:0.00} ms (p99 {game.P99:0.00}) vs replay {replay.Median:0.00} ms (p99 {replay.P99:0.00}), ratio {ratio:0.00} (rounds {low:0.00}-{high:0.00}) {(ratio <= RatioGoal ? "within" : "above")} the {RatioGoal} goal (CPU time {game.CpuPerFrame / replay.CpuPerFrame:0.00}); {game.Median / equalArea.Median:0.00} against equal visible sprite area; reload hitch {worstReload:0.0} ms"));
    }

    /// <summary>One kind of frame's times, by round, and the CPU time over them (the process's and the main thread's).</summary>
    private sealed class Series(string name)
    {
        private readonly List<List<double>> rounds = [];
        private TimeSpan cpu;
        private double mainSeconds;

        public string Name => name;

        public List<double> Times { get; } = [];

        public int Count => Times.Count;

        public double Median => Percentiles.Of(Times, 0.5);

        public double P99 => Percentiles.Of(Times, 0.99);

        public double CpuPerFrame => cpu.TotalMilliseconds / Math.Max(1, Count);

        public double MainCpuPerFrame => mainSeconds * 1000 / Math.Max(1, Count);

        public void Add(int round, double milliseconds, TimeSpan cpuTime, double mainThreadSeconds)
        {
            mainSeconds += mainThreadSeconds;
            while (rounds.Count <= round)
            {
                rounds.Add(new List<double>(RoundFrames));
            }

            rounds[round].Add(milliseconds);
            Times.Add(milliseconds);
            cpu += cpuTime;
        }

        /// <summary>The lowest and highest ratio of this series' round medians to the other's, round by round.</summary>
        public (double Low, double High) RoundRatios(Series other)
        {
            var ratios = rounds.Zip(other.rounds, (a, b) => Percentiles.Of(a, 0.5) / Percentiles.Of(b, 0.5)).ToList();
            return ratios.Count == 0 ? (double.NaN, double.NaN) : (ratios.Min(), ratios.Max());
        }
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
