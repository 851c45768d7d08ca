/*
 * Measures what the game's frames cost compared with simpler ways of drawing the same content, and
 * prints the result as text. Run checks the display and the options, starts the services and hands
 * over to Measure, whose single loop steps the real window, times the comparison frames and
 * collects the frames after each scene reload. The recorder wrapped around the window's renderer
 * supplies the draw list that the comparisons use. Samples gather in Series and ReloadFrames,
 * which Report and ReportSlowReloadFrames turn into medians, ratios and likely causes. Counters
 * are read per thread, so the loop has to stay on one thread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.UI;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Scenes.Game;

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
    /// <summary>
    /// Counted in frames the bot drives, not in all frames; the last 150 of these 300 are also
    /// recorded to size the equal-area loop.
    /// </summary>
    private const int Warmup = 300;
    private const int DefaultRounds = 10;
    private const int RoundFrames = 150;
    private const int DefaultReloads = 3;
    /// <summary>
    /// Frames kept per reload, the one that built the scene included. The report takes those from
    /// index 10 on as ordinary menu frames to compare with.
    /// </summary>
    private const int ReloadWindow = 30;
    private const double RatioGoal = 1.1;
    private const double HitchBudgetMs = 8.0;

    /// <summary>
    /// Returns 2 when there is no display on Linux or an option is wrong, before anything is
    /// started, and otherwise what Measure returns.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("drawing: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 2;
        }

        var rounds = DefaultRounds;
        var reloadsWanted = DefaultReloads;
        var fastRuns = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--fast-runs")
            {
                fastRuns = true;
                continue;
            }

            // A missing or non-numeric value becomes -1, which both guards below reject;
            // NumberStyles.None also refuses signs and spaces. So "--rounds 0" is an error, while
            // "--reloads 0" is accepted and means that no reload is waited for.
            var value = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : -1;
            switch (args[i])
            {
                case "--rounds" when value > 0:
                    rounds = value;
                    break;
                case "--reloads" when value >= 0:
                    reloadsWanted = value;
                    break;
                default:
                    Console.Error.WriteLine($"drawing: unknown option or value: {string.Join(' ', args.Skip(i).Take(2))} (--rounds N, --reloads N, --fast-runs)");
                    return 2;
            }

            // Steps over the value just used; --fast-runs has none and continues before getting
            // here.
            i++;
        }

        // The services live until Measure has returned. Measure is synchronous, so no await can
        // move its loop to another thread halfway, which would spoil the per-thread counters.
        await using var services = await EmbeddedServices.StartAsync();
        return Measure(rounds, reloadsWanted, fastRuns);
    }

    private static int Measure(int rounds, int reloadsWanted, bool fastRuns)
    {
        var loadBefore = LoadAverage();

        // As the executable does while its window opens: the art is painted before a frame first draws it.
        GameSceneBuilder.WarmAssets();
        using var host = new WindowHost(BuildList.Scenes, new WindowHostOptions { Width = Width, Height = Height, LimitFrameRate = false, Audio = false, Title = "Supply Run drawing benchmark" });
        var input = new SimulatedInput();
        host.Loop.InputSource = input;
        // The recorder takes the renderer's place in the loop, so each frame the game draws passes
        // through it and is timed there, recorded or not.
        var recorder = new DrawListRecorder(host.Loop.Renderer!);
        host.Loop.Renderer = recorder;
        KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
        Rng.Seed(11);
        var bot = new BotPlayer(input);
        var gameLoads = 0;
        var loadedThisFrame = false;
        // Subscribed before the boot so that the first load of scene 1 is counted too. That load
        // starts the first game; from the second on, a load counts as a reload and raises the
        // flag, which the main loop clears once it has dealt with the frame.
        SceneManager.SceneLoaded += scene =>
        {
            gameLoads += scene.buildIndex == 1 ? 1 : 0;
            loadedThisFrame = scene.buildIndex == 1 && gameLoads > 1;
        };
        host.Boot();
        var wall = Stopwatch.StartNew();

        var game = new Series("game scene frame");
        var rendering = new List<double>(rounds * RoundFrames);
        var replay = new Series("bare replay of the game's draw list");
        var renderer = new Series("the game's renderer, the same list again");
        var equalArea = new Series("bare frame, same counts, equal visible sprite area");
        var reloads = new List<ReloadFrames>();
        ReloadFrames? reloadFrames = null;
        // Created once the window exists, and declared after the host so that it is disposed
        // first, while its textures can still be freed.
        using var bare = new BareReplay(GameFont.Path);
        // Stays null until the first measured frame, and so doubles as the sign that the warm-up
        // counts are still being gathered.
        BareRaylibLoop? plain = null;
        var otherCollections = new List<(double FrameMs, double PauseMs, bool AtRunEnd)>();
        long bytes = 0;
        var driven = 0;
        var measured = 0;
        var guard = 0;
        var slowest = 0.0;
        // Runs until there are enough measured frames and enough reloads and the latest reload has
        // its full window of frames. The guard ends the loop after 400,000 passes if the bot never
        // gets that far, and the report then covers what was collected.
        while ((measured < rounds * RoundFrames || reloads.Count < reloadsWanted || reloadFrames is { Count: < ReloadWindow }) && guard++ < 400_000 && !host.HasQuit)
        {
            bot.BeforeFrame();
            // The order of the tests matters: driven goes up only on frames the bot drives, and
            // only while measured frames are still wanted. With a warm-up of 300, the 301st driven
            // frame is the first one measured.
            var measuring = measured < rounds * RoundFrames && bot.Driving && driven++ >= Warmup;

            // The second half of the warm-up is counted to size the equal-area frames.
            recorder.Recording = measuring || (bot.Driving && driven > Warmup / 2 && plain == null);
            if (measuring && plain == null)
            {
                // Built from the warm-up averages: sprites and texts per frame, and the side of a
                // square with the mean visible area. If 9,000 sprites showed 36,000,000 pixels,
                // each covers 4,000, a side of about 63. The counts are then reset so that the
                // report describes measured frames only.
                plain = new BareRaylibLoop(Width, Height, (int)Math.Round(recorder.Sprites / (double)recorder.Frames), (int)Math.Round(recorder.Texts / (double)recorder.Frames), (float)Math.Sqrt(recorder.VisibleSpriteArea / Math.Max(1, recorder.Sprites)), GameFont.Path);
                recorder.ResetCounts();
            }

            // Applies only when measuring is done and no reload is still collecting its frames, so
            // that frames without a window never enter the statistics.
            if (fastRuns && measured >= rounds * RoundFrames && bot.Phase == BotPhase.Driving && reloadFrames is not { Count: < ReloadWindow })
            {
                // The middle of a run, far from any reload: stepped as headless, without the window, so that many
                // reloads take minutes. The end screen, its dismissal and the frames after the reload stay real.
                host.Loop.Renderer = null;
                // A fixed step of a sixtieth of a second keeps the game's pace independent of how
                // fast these frames are computed.
                host.Loop.RunFrame(1f / 60f);
                host.Loop.Renderer = recorder;
                continue;
            }

            // The counters only ever grow, so each is read before and after the frame and
            // subtracted. The stopwatch starts last and is read first afterwards, which keeps the
            // cost of reading the counters out of the frame time.
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = Environment.CpuUsage.TotalTime;
            var mainBefore = ThreadCpuTime.Seconds();
            var collectionsBefore = GC.CollectionCount(0);
            var pauseBefore = GC.GetTotalPauseDuration();
            var jittedBefore = JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTimeBefore = JitInfo.GetCompilationTime(currentThread: true);
            var switchesBefore = ThreadSwitches.Now();
            var takenBefore = RunEndCollection.Taken;
            var start = Stopwatch.GetTimestamp();
            // When the host reports that it is finished, this frame is dropped, not recorded half
            // done.
            if (!host.Step())
            {
                break;
            }

            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var cpu = Environment.CpuUsage.TotalTime - cpuBefore;
            var main = ThreadCpuTime.Seconds() - mainBefore;
            var switches = ThreadSwitches.Now();
            var costs = new FrameCosts(
                main * 1000,
                switches.Preempted - switchesBefore.Preempted,
                switches.MajorFaults - switchesBefore.MajorFaults,
                GC.CollectionCount(0) - collectionsBefore,
                (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds,
                (int)(JitInfo.GetCompiledMethodCount(currentThread: true) - jittedBefore),
                (JitInfo.GetCompilationTime(currentThread: true) - jitTimeBefore).TotalMilliseconds);
            // driven stands at 301 from the first measured frame on, so this covers each later
            // window frame, in menus and reloads as well as in play.
            if (driven > Warmup)
            {
                slowest = Math.Max(slowest, elapsed);
            }

            if (measuring)
            {
                // Taken before the comparison frames, so that their uploads and drawing do not
                // count as the game's allocations.
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                // Integer division groups the frames: 0 to 149 are round 0, and frame 150 opens
                // round 1.
                var round = measured / RoundFrames;
                game.Add(round, elapsed, cpu, main);
                rendering.Add(recorder.LastRenderMilliseconds);
                // Uploads happen here, outside the timing; otherwise the first replay of a new
                // texture would carry the cost of uploading it.
                bare.Prepare(recorder.Last);
                for (var turn = 0; turn < 3; turn++)
                {
                    // Round 0 runs the cases in the order 0, 1, 2, round 1 in the order 1, 2, 0
                    // and round 2 in the order 2, 0, 1, so no kind of frame always comes right
                    // after the game's.
                    switch ((turn + round) % 3)
                    {
                        case 0:
                            Time(replay, round, () => bare.Draw(recorder.Last, Height));
                            break;
                        case 1:
                            // Goes to the inner renderer directly. Through the recorder, the list
                            // would be copied onto itself and the last render times, still needed
                            // below for reload frames, would be overwritten.
                            Time(renderer, round, () => recorder.Inner.Render(recorder.Last));
                            break;
                        default:
                            Time(equalArea, round, () => plain!.Draw(measured));
                            break;
                    }
                }

                measured++;
            }

            // The flag was raised inside the step just timed, so that same frame becomes index 0
            // of the new reload. If an earlier reload had not filled its window, it keeps the
            // frames it has.
            if (loadedThisFrame)
            {
                loadedThisFrame = false;
                reloadFrames = new ReloadFrames(SceneManager.lastLoadTimings);
                reloads.Add(reloadFrames);
            }

            if (reloadFrames is { Count: < ReloadWindow })
            {
                // The render times belong to the step above, as no other call has gone through the
                // recorder since.
                reloadFrames.Add(elapsed, recorder.LastRenderMilliseconds, recorder.LastRenderCpuMilliseconds, costs);
            }
            else if (costs.Collections > 0)
            {
                // Collections in reload frames are reported with their reload; the rest are listed
                // here, marked when the count of collections taken at the end of a run changed
                // during the frame.
                otherCollections.Add((elapsed, costs.PauseMs, RunEndCollection.Taken != takenBefore));
            }
        }

        // Created inside the loop and therefore not covered by a using; it is still null if the
        // loop ended before anything was measured.
        plain?.Dispose();
        host.Loop.SendQuit();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Measured in {wall.Elapsed.TotalMinutes:0.0} min wall{(fastRuns ? " (the middle of each run stepped without the window)" : "")}"));
        Report(rounds, game, rendering, replay, renderer, equalArea, reloads, slowest, recorder, (double)bytes / Math.Max(1, game.Count), (loadBefore, LoadAverage()));
        Console.WriteLine("  window frames with a collection outside the reload frames: frame ms (pause ms), * taken by the end screen: " + (otherCollections.Count == 0 ? "none" : string.Join(", ", otherCollections.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.FrameMs:0.0} ({f.PauseMs:0.0}){(f.AtRunEnd ? "*" : "")}")))));
        // The exit code says only that the measurement ran: missing the ratio goal or the frame
        // budget shows in the text and not here.
        return 0;
    }

    /// <summary>
    /// Times one comparison frame with the same clocks as the game's frame, so that the series can
    /// be compared. The wall clock again starts last and is read first.
    /// </summary>
    private static void Time(Series series, int round, Action draw)
    {
        var cpu = Environment.CpuUsage.TotalTime;
        var main = ThreadCpuTime.Seconds();
        var start = Stopwatch.GetTimestamp();
        draw();
        series.Add(round, Stopwatch.GetElapsedTime(start).TotalMilliseconds, Environment.CpuUsage.TotalTime - cpu, ThreadCpuTime.Seconds() - main);
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes: "0.52 0.40 0.31 2/345
    /// 6789" gives "0.52 0.40 0.31". Systems without that file report "unknown".
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static void Report(
        int rounds, Series game, List<double> rendering, Series replay, Series renderer, Series equalArea, List<ReloadFrames> reloads, double slowest, DrawListRecorder recorder, double bytesPerFrame, (string Before, string After) load)
    {
        var c = CultureInfo.InvariantCulture;
        // At least 1, so that a run that recorded nothing prints zeros instead of dividing by
        // zero.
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

        // Both lists get one entry per measured frame, in the same order, so Zip pairs a frame
        // with its own render time. The engine's figure is the median of these differences, not
        // the difference of the two medians.
        Console.WriteLine(string.Create(c, $"    of the game frame, the renderer (submitting the list, swapping): median {Percentiles.Of(rendering, 0.5):0.000} ms; the engine's frame work: median {Percentiles.Of(game.Times.Zip(rendering, (a, b) => a - b).ToList(), 0.5):0.000} ms"));
        // This ratio compares the medians over all frames, while the low and high values come from
        // the medians of single rounds and show how steady it is. A game median of 2.5 ms against
        // 2.0 ms gives 1.25, above the goal.
        var ratio = game.Median / replay.Median;
        var (low, high) = game.RoundRatios(replay);
        var (rendererLow, rendererHigh) = renderer.RoundRatios(replay);
        Console.WriteLine(string.Create(c, $"  ratio game / replay: median {ratio:0.00} (rounds {low:0.00} to {high:0.00}), p99 {game.P99 / replay.P99:0.00}, CPU time {game.CpuPerFrame / replay.CpuPerFrame:0.00} (goal: at most {RatioGoal})"));
        Console.WriteLine(string.Create(c, $"  main-thread CPU time ratio game / replay {game.MainCpuPerFrame / replay.MainCpuPerFrame:0.00}, the game's renderer / replay {renderer.MainCpuPerFrame / replay.MainCpuPerFrame:0.00}"));
        Console.WriteLine(string.Create(c, $"  ratio the game's renderer / replay, same lists: median {renderer.Median / replay.Median:0.00} (rounds {rendererLow:0.00} to {rendererHigh:0.00}), p99 {renderer.P99 / replay.P99:0.00}, CPU time {renderer.CpuPerFrame / replay.CpuPerFrame:0.00}"));
        // Max would throw on an empty list, but a reload always holds at least the frame that
        // created it; only the list of reloads can be empty, and then the worst is 0.
        var worstReload = reloads.Count > 0 ? reloads.Max(r => r.Total.Max()) : 0.0;
        var overBudget = reloads.Sum(r => r.Total.Count(t => t > HitchBudgetMs));
        Console.WriteLine("  reloads of the game scene after a run, frame by frame from the frame that built the scene: window frame ms (of which the engine's work, the rest being the renderer's)");
        foreach (var reload in reloads)
        {
            // Shows at most the first six frames, fewer if the loop ended early; the slowest frame
            // is taken from all that were kept.
            var first = string.Join(" ", Enumerable.Range(0, Math.Min(6, reload.Count)).Select(i => string.Create(c, $"{reload.Total[i]:0.0} ({reload.Engine[i]:0.0})")));
            Console.WriteLine(string.Create(c, $"    {first}; slowest of {reload.Count} {reload.Total.Max():0.0} ms; the load itself {reload.Load.Total.TotalMilliseconds:0.00} ms (teardown {reload.Load.Teardown.TotalMilliseconds:0.00}, build {reload.Load.Build.TotalMilliseconds:0.00}, wake {reload.Load.Wake.TotalMilliseconds:0.00})"));
        }

        ReportSlowReloadFrames(reloads);

        // The menu's own frames, well after the reload, are what the reload frames are to be compared with.
        var menu = reloads.SelectMany(r => r.Total.Skip(ReloadWindow / 3)).ToList();
        var worstEngine = reloads.Count > 0 ? reloads.Max(r => r.Engine.Max()) : 0.0;
        Console.WriteLine(string.Create(c, $"  reloads seen {reloads.Count}: slowest frame {worstReload:0.0} ms, frames over {HitchBudgetMs} ms: {overBudget} of {reloads.Sum(r => r.Count)}; the engine's work in a reload frame at most {worstEngine:0.0} ms; menu frames {ReloadWindow / 3} or more frames after a reload: median {Percentiles.Of(menu, 0.5):0.0} ms, {menu.Count(t => t > HitchBudgetMs)} of {menu.Count} over {HitchBudgetMs} ms; slowest window frame after the warm-up {slowest:0.0} ms"));
        Console.WriteLine(string.Create(c, $"SUMMARY drawing: game {game.Median:0.00} ms (p99 {game.P99:0.00}) vs replay {replay.Median:0.00} ms (p99 {replay.P99:0.00}), ratio {ratio:0.00} (rounds {low:0.00}-{high:0.00}) {(ratio <= RatioGoal ? "within" : "above")} the {RatioGoal} goal (CPU time {game.CpuPerFrame / replay.CpuPerFrame:0.00}); {game.Median / equalArea.Median:0.00} against equal visible sprite area; reload hitch {worstReload:0.0} ms"));
    }

    /// <summary>
    /// Every reload frame over the budget, taken apart: the engine's work (the load's share of it, the main thread's
    /// CPU time in it, what the thread waited), the renderer's, collections and compiling; then what the reload
    /// frames held in all.
    /// </summary>
    private static void ReportSlowReloadFrames(List<ReloadFrames> reloads)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"  reload frames over {HitchBudgetMs} ms that the renderer alone does not explain (reload number, frame after the load): window ms = the engine's work (the load; the main thread's CPU in it) + the renderer's (its main-thread CPU); collections; methods compiled on the main thread; the main thread preempted / waiting for the disk"));
        var causes = new Dictionary<string, int>();
        var renderers = new List<double>();
        for (var r = 0; r < reloads.Count; r++)
        {
            var reload = reloads[r];
            for (var i = 0; i < reload.Count; i++)
            {
                if (reload.Total[i] <= HitchBudgetMs)
                {
                    continue;
                }

                var costs = reload.Costs[i];
                // The frame's main-thread CPU time covers the whole step, so the renderer's share
                // is subtracted to leave the engine's.
                var engineCpu = costs.MainCpuMs - reload.RenderCpu[i];
                var cause = Cause(reload.Engine[i], engineCpu, reload.Render[i], costs);
                causes[cause] = causes.GetValueOrDefault(cause) + 1;
                // Frames put down to the renderer are counted but get no line of their own; their
                // times are kept for the median and maximum printed at the end.
                if (cause == RendererCause)
                {
                    renderers.Add(reload.Render[i]);
                    continue;
                }

                // The load happens only in the frame that built the scene, so later frames show 0.
                var load = i == 0 ? reload.Load.Total.TotalMilliseconds : 0;
                Console.WriteLine(string.Create(c, $"    #{r + 1} +{i}: {reload.Total[i]:0.0} = {reload.Engine[i]:0.0} (load {load:0.0}; CPU {engineCpu:0.0}) + {reload.Render[i]:0.0} (CPU {reload.RenderCpu[i]:0.0}); {costs.Collections} collections ({costs.PauseMs:0.0} ms); {costs.Jitted} compiled ({costs.JitMs:0.0} ms); {costs.Preempted} / {costs.MajorFaults}: {cause}"));
            }
        }

        var all = reloads.SelectMany(r => r.Costs).ToList();
        // Methods are compiled when first needed, so the first two reloads are kept apart from the
        // later ones to show whether compiling on the main thread dies down.
        var firstTwo = reloads.Take(2).SelectMany(r => r.Costs).ToList();
        var later = reloads.Skip(2).SelectMany(r => r.Costs).ToList();
        Console.WriteLine(string.Create(c, $"    over budget by cause: {(causes.Count == 0 ? "none" : string.Join(", ", causes.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")))}{(renderers.Count > 0 ? string.Create(c, $" (the renderer's time in those: median {Percentiles.Of(renderers, 0.5):0.0} ms, highest {renderers.Max():0.0})") : "")}"));
        Console.WriteLine(string.Create(c, $"    in all {all.Count} reload frames: {all.Sum(f => f.Collections)} collections ({all.Sum(f => f.PauseMs):0.0} ms paused); the main thread preempted {all.Sum(f => f.Preempted)} times, {all.Sum(f => f.MajorFaults)} waits for the disk; methods compiled on it: {firstTwo.Sum(f => f.Jitted)} ({firstTwo.Sum(f => f.JitMs):0.0} ms) in the first two reloads, {later.Sum(f => f.Jitted)} ({later.Sum(f => f.JitMs):0.0} ms) in the later ones"));
    }

    /// <summary>
    /// Serves both as the printed name and as the value that the slow-frame report compares with,
    /// so the two cannot drift apart.
    /// </summary>
    private const string RendererCause = "the renderer";

    /// <summary>About what the engine's work takes in a reload frame after the first reloads (the load and the first ticks).</summary>
    private const double UsualEngineMs = 2.0;

    /// <summary>What most likely made a reload frame slow.</summary>
    private static string Cause(double engineMs, double engineCpuMs, double renderMs, FrameCosts costs)
    {
        // Wall time in which the engine's thread used no CPU. With 6.0 ms of work and 2.5 ms of
        // CPU, it waited 3.5 ms.
        var waited = engineMs - engineCpuMs;
        // The first match wins. Collections and compiling come first because they can also show up
        // as waiting or as engine time. Without any of these, 1.5 ms of engine and 6.8 ms of
        // rendering is put down to the renderer, as the engine took no more than usual; 5 ms and 4
        // ms is put down to the engine.
        return (costs.PauseMs, costs.JitMs, waited, renderMs) switch
        {
            ( > 1, _, _, _) => "a collection",
            (_, > 1, _, _) => "compiling",
            (_, _, > 1, _) => costs.Preempted > 0 ? "the engine's thread preempted" : "the engine's thread waited",
            _ when renderMs > HitchBudgetMs - 1 || engineMs <= UsualEngineMs => RendererCause,
            _ => "the engine's work",
        };
    }

    /// <summary>One kind of frame's times, by round, and the CPU time over them (the process's and the main thread's).</summary>
    private sealed class Series(string name)
    {
        /// <summary>
        /// Holds the same samples as Times, split by round, so that medians can be compared between
        /// stretches of the run that lie close together in time.
        /// </summary>
        private readonly List<List<double>> rounds = [];
        private TimeSpan cpu;
        private double mainSeconds;

        public string Name => name;

        public List<double> Times { get; } = [];

        public int Count => Times.Count;

        public double Median => Percentiles.Of(Times, 0.5);

        public double P99 => Percentiles.Of(Times, 0.99);

        /// <summary>
        /// Total CPU time of the whole process divided by the frames, so it can exceed the wall
        /// time when several threads work at once. An empty series gives 0.
        /// </summary>
        public double CpuPerFrame => cpu.TotalMilliseconds / Math.Max(1, Count);

        public double MainCpuPerFrame => mainSeconds * 1000 / Math.Max(1, Count);

        public void Add(int round, double milliseconds, TimeSpan cpuTime, double mainThreadSeconds)
        {
            mainSeconds += mainThreadSeconds;
            // Adds lists until the round's index exists, so the caller need not announce a new
            // round.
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
            // Pairs the rounds by index, up to the shorter of the two series. Round medians of 2.2
            // and 2.4 against 2.0 and 2.0 give 1.1 and 1.2; without rounds both results are NaN.
            var ratios = rounds.Zip(other.rounds, (a, b) => Percentiles.Of(a, 0.5) / Percentiles.Of(b, 0.5)).ToList();
            return ratios.Count == 0 ? (double.NaN, double.NaN) : (ratios.Min(), ratios.Max());
        }
    }

    /// <summary>
    /// What one frame spent besides its wall time: the main thread's CPU time, the garbage collections that fell in
    /// it (any generation) and their pause, the methods the just-in-time compiler compiled on the main thread, and how
    /// often the scheduler took the main thread off its core or it waited for the disk.
    /// </summary>
    private readonly record struct FrameCosts(double MainCpuMs, long Preempted, long MajorFaults, int Collections, double PauseMs, int Jitted, double JitMs);

    /// <summary>The frames from the one that built the reloaded scene on: each frame's time and the renderer's part of it.</summary>
    private sealed class ReloadFrames(SceneLoadTimings load)
    {
        public SceneLoadTimings Load { get; } = load;

        public List<double> Total { get; } = new(ReloadWindow);

        public List<double> Engine { get; } = new(ReloadWindow);

        public List<double> Render { get; } = new(ReloadWindow);

        public List<double> RenderCpu { get; } = new(ReloadWindow);

        public List<FrameCosts> Costs { get; } = new(ReloadWindow);

        public int Count => Total.Count;

        /// <summary>
        /// The only place that fills the lists, one entry in each, so an index means the same frame
        /// in all of them. The engine's part is what the renderer leaves: 9.5 ms in total with 6.0
        /// ms of rendering is 3.5 ms.
        /// </summary>
        public void Add(double total, double render, double renderCpu, FrameCosts costs)
        {
            Total.Add(total);
            Engine.Add(total - render);
            Render.Add(render);
            RenderCpu.Add(renderCpu);
            Costs.Add(costs);
        }
    }
}
