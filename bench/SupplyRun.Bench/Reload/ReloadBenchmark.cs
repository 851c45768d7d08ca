/*
 * Lets a bot play run after run without a window and measures the two frames around each reload of
 * the game scene. Run steps the host, reads the runtime's counters before and after every step,
 * and pairs a reload frame with the one that follows it. A SceneLoaded handler tells the loop
 * through a shared flag that the step just taken reloaded the scene. The pairs then go to Report,
 * and to ReportCompiled and ReportCollections when their switches were given.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Net;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services;

namespace SupplyRun.Bench.Reload;

/// <summary>
/// Where the frames of a run's end go, headless: the bot plays run after run; for every reload of the game
/// scene it times the frame that dismissed the end screen and built the next scene (split into the dismissal
/// and ticks, the old scene's teardown, the build and the wake) and the frame after it (the first ticks, which
/// fill the pools), with the garbage collections, bytes and main-thread JIT compilations of those frames. The
/// first reload of a process (code never run before) is reported apart from the later ones.
/// </summary>
internal static class ReloadBenchmark
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// When this runs out the wait just ends and the frame is stepped with requests still open.
    /// </summary>
    private static readonly TimeSpan AnswerWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// One measured step. The collection, byte and JIT figures are differences over the step; Load
    /// is null when the step did not reload the game scene. From and To are UTC times, used to
    /// match compile events to the frame, while Ms comes from the finer Stopwatch.
    /// </summary>
    private sealed record Frame(double Ms, SceneLoadTimings? Load, int Gen0, int Gen1, int Gen2, long Bytes, long Jitted, double JitMs, DateTime From, DateTime To);

    public static async Task<int> Run(string[] args)
    {
        // The count is read from the first argument alone, so "50 --gc" plays 50 reloads and "--gc
        // 50" the default 20. With zero or less the loop never runs and the exit code is 1.
        var reloads = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 20;
        // Both listeners are created before the services and the host, so they are already
        // listening when the first frame runs. Without its switch a listener stays null and its
        // report is skipped.
        using var names = args.Contains("--compiled") ? new CompiledMethods() : null;
        using var pauses = args.Contains("--gc") ? new CollectionPauses() : null;
        var mainThread = CompiledMethods.CurrentThreadId();
        await using var services = await EmbeddedServices.StartAsync();
        var host = new HeadlessHost(BuildList.Scenes, FrameTime);
        host.Loop.Renderer = new CountingRenderer(null);
        // The saved value and the seed are set before Boot, so the scenes find them from the start
        // and the random draws begin from the same point in every benchmark run.
        KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
        Rng.Seed(7);
        var bot = new BotPlayer(host.Input);
        var gameLoads = 0;
        var loadedThisFrame = false;
        // Subscribed before Boot so that a game scene loaded there is counted. The first load of
        // the game scene is no reload: it makes gameLoads 1 and leaves the flag false; the second
        // makes it 2 and sets the flag.
        SceneManager.SceneLoaded += scene =>
        {
            gameLoads += scene.buildIndex == BuildList.GameSceneIndex ? 1 : 0;
            loadedThisFrame = scene.buildIndex == BuildList.GameSceneIndex && gameLoads > 1;
        };
        host.Boot();

        var pairs = new List<(Frame Reload, Frame Next)>();
        var collectionsBy = new SortedDictionary<string, List<(double PauseMs, long PromotedBytes)>>(StringComparer.Ordinal);
        // A reload frame still waiting for the frame after it; null between pairs.
        Frame? pending = null;
        var wall = Stopwatch.StartNew();
        // Ends at the wanted number of pairs, when the game quits, or after ten minutes, so a bot
        // that gets stuck cannot hang the benchmark.
        while (pairs.Count < reloads && !host.HasQuit && wall.Elapsed < TimeSpan.FromMinutes(10))
        {
            // Waits only until the manager is ready; after that, requests in flight no longer hold
            // up a frame.
            if (ZebManager.zeb is not { isReady: true } && HttpRequest.InFlight > 0)
            {
                // As in the simulation: the services answer within a frame, whatever the machine's load.
                SpinWait.SpinUntil(() => HttpRequest.InFlight == 0, AnswerWaitLimit);
            }

            bot.BeforeFrame();
            // Counters are read before the clock starts, which keeps their cost out of the frame
            // time. The byte and JIT counters are per thread; the loop has no await, so both
            // readings come from the same thread.
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var jitted = JitInfo.GetCompiledMethodCount(currentThread: true);
            var jitTime = JitInfo.GetCompilationTime(currentThread: true);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var paused = GC.GetTotalPauseDuration();
            var takenAtEnd = RunEndCollection.Taken;
            var from = DateTime.UtcNow;
            var start = Stopwatch.GetTimestamp();
            host.Step();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Copied and cleared at once, or the next frame would pass for a reload too.
            var reloaded = loadedThisFrame;
            loadedThisFrame = false;
            // A collection of an older generation also raises the gen0 count, so this one test
            // catches them all.
            if (GC.CollectionCount(0) != gen0)
            {
                // The first match wins: a collection in a reload frame is filed there even if the
                // end screen's counter moved in the same step. The bot's phase is the fallback for
                // ordinary play.
                var where = reloaded ? "reload frames" : pending != null ? "frames after a reload" : RunEndCollection.Taken != takenAtEnd ? "the end screen (taken there)" : bot.Phase.ToString();
                if (!collectionsBy.TryGetValue(where, out var framePauses))
                {
                    collectionsBy[where] = framePauses = [];
                }

                // The pause is the total over the step, even with several collections in it; the
                // promoted bytes are those of the latest collection.
                framePauses.Add(((GC.GetTotalPauseDuration() - paused).TotalMilliseconds, GC.GetGCMemoryInfo(GCKind.Any).PromotedBytes));
            }

            // Ordinary frames are dropped; only a reload frame and its follower are kept.
            if (!reloaded && pending == null)
            {
                continue;
            }

            var frame = new Frame(
                elapsed,
                reloaded ? SceneManager.lastLoadTimings : null,
                GC.CollectionCount(0) - gen0,
                GC.CollectionCount(1) - gen1,
                GC.CollectionCount(2) - gen2,
                GC.GetAllocatedBytesForCurrentThread() - bytes,
                JitInfo.GetCompiledMethodCount(currentThread: true) - jitted,
                (JitInfo.GetCompilationTime(currentThread: true) - jitTime).TotalMilliseconds,
                from,
                DateTime.UtcNow);
            // Tested before anything else, so the frame after a reload closes the pair whatever
            // happened in it. Frames 100 and 101, with the reload in 100, give the pair (100,
            // 101).
            if (pending != null)
            {
                pairs.Add((pending, frame));
                pending = null;
            }
            else
            {
                pending = frame;
            }
        }

        host.Loop.SendQuit();
        Report(pairs, wall.Elapsed);
        // frames[0] is there: a list enters the dictionary only in the step that also adds its
        // first pause.
        string Pauses(List<(double PauseMs, long PromotedBytes)> frames) => string.Create(
            CultureInfo.InvariantCulture,
            $"{frames.Count} (pause median {Percentiles.Of(frames.Select(f => f.PauseMs).ToList(), 0.5):0.00} ms, first {frames[0].PauseMs:0.00}, longest {frames.Max(f => f.PauseMs):0.00}; promoted median {Percentiles.Of(frames.Select(f => (double)f.PromotedBytes).ToList(), 0.5) / 1024:0} KB, first {frames[0].PromotedBytes / 1024} KB)");
        Console.WriteLine("  frames with a collection, by where they fell (the bot's phase): " + (collectionsBy.Count == 0 ? "none" : string.Join("; ", collectionsBy.Select(b => $"{b.Key} {Pauses(b.Value)}"))));
        if (names != null)
        {
            ReportCompiled(names, mainThread, pairs);
        }

        if (pauses != null)
        {
            ReportCollections(pauses);
        }

        return pairs.Count > 0 ? 0 : 1;
    }

    /// <summary>The methods compiled on the main thread in the reload frames and the frames after them, by name.</summary>
    private static void ReportCompiled(CompiledMethods names, long mainThread, List<(Frame Reload, Frame Next)> pairs)
    {
        // The runtime hands its events over late.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        // The prefix keeps a method compiled in both frames of a pair in two groups, since the
        // grouping is by the whole text.
        void Print(string what, IEnumerable<(Frame Reload, Frame Next)> which)
        {
            var found = which.SelectMany(p => names.On(mainThread, p.Reload.From, p.Reload.To).Select(m => "reload frame: " + m)
                .Concat(names.On(mainThread, p.Next.From, p.Next.To).Select(m => "next frame: " + m))).ToList();
            Console.WriteLine($"  methods compiled on the main thread, {what}: {found.Count}");
            foreach (var group in found.GroupBy(m => m).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                Console.WriteLine($"    {group.Key}{(group.Count() > 1 ? $" ({group.Count()} times)" : "")}");
            }
        }

        // Take and Skip give empty sequences when there are too few pairs, so a short run prints
        // counts of 0.
        Print("first reload", pairs.Take(1));
        Print("second reload", pairs.Skip(1).Take(1));
        Print("later reloads", pairs.Skip(2));
    }

    private static void ReportCollections(CollectionPauses pauses)
    {
        // The runtime hands its events over late.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        Console.WriteLine("  collections, taken apart (the runtime's events):");
        // Settings the runtime does not report are left out of the line.
        Console.WriteLine("    collector: " + string.Join(", ", GC.GetConfigurationVariables().Where(v => v.Key is "ServerGC" or "ConcurrentGC" or "GCGen0MaxBudget" or "GCRegionSize" or "GCConserveMem").Select(v => $"{v.Key}={v.Value}")));
        pauses.Describe().ForEach(Console.WriteLine);
    }

    private static void Report(List<(Frame Reload, Frame Next)> pairs, TimeSpan wall)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"Reloads of the game scene at the end of a run, headless, 1/60 s frames: {pairs.Count} reloads in {wall.TotalSeconds:0.0} s wall"));
        if (pairs.Count == 0)
        {
            Console.WriteLine("SUMMARY reload: no run ended");
            return;
        }

        Console.WriteLine("  reload frame ms: dismissal and ticks + teardown + build + wake | next frame ms (first ticks: the pools) | over both frames: collections gen0/1/2, KB allocated, methods compiled on the main thread (their ms)");
        Console.WriteLine("  first reload:                 " + Line(pairs[0]));
        if (pairs.Count > 1)
        {
            // With the game's pacing the first interstitial shows at the second dismissal.
            Console.WriteLine("  second reload:                " + Line(pairs[1]));
        }

        // Includes the second reload, which is also printed on its own line above.
        var later = pairs.Skip(1).ToList();
        if (later.Count > 0)
        {
            double Median(Func<(Frame Reload, Frame Next), double> value) => Percentiles.Of(later.Select(value).ToList(), 0.5);
            // Each median is taken on its own, so the parts need not add up to the whole.
            // Teardowns of 1, 2 and 9 ms with builds of 9, 2 and 1 have medians of 2 and 2, yet
            // the sums 10, 4 and 10 have a median of 10.
            Console.WriteLine(string.Create(c, $"  later reloads, median of each: {Median(p => p.Reload.Ms),6:0.00} ms: {Median(p => Rest(p.Reload)):0.00} + {Median(p => Ms(p.Reload, t => t.Teardown)):0.00} + {Median(p => Ms(p.Reload, t => t.Build)):0.00} + {Median(p => Ms(p.Reload, t => t.Wake)):0.00} | {Median(p => p.Next.Ms):0.00}"));
            // Ranked by the slower frame of the pair, so a quick reload with a slow follower can
            // be the one shown.
            Console.WriteLine("  later reloads, the slowest:   " + Line(later.MaxBy(p => Math.Max(p.Reload.Ms, p.Next.Ms))));
            var collections = later.Sum(p => p.Reload.Gen0 + p.Next.Gen0);
            var older = later.Sum(p => p.Reload.Gen1 + p.Next.Gen1 + p.Reload.Gen2 + p.Next.Gen2);
            Console.WriteLine(string.Create(c, $"  later reloads: {collections} collections in {later.Count * 2} frames ({older} of gen1 or gen2), {later.Average(p => p.Reload.Bytes + p.Next.Bytes) / 1024:0} KB allocated per reload, {later.Sum(p => p.Reload.Jitted + p.Next.Jitted)} methods compiled"));
        }

        var worst = pairs.Max(p => Math.Max(p.Reload.Ms, p.Next.Ms));
        // Max throws on an empty list of doubles, so with a single pair NaN stands in.
        var worstLater = later.Count > 0 ? later.Max(p => Math.Max(p.Reload.Ms, p.Next.Ms)) : double.NaN;
        Console.WriteLine(string.Create(c, $"SUMMARY reload: first reload {pairs[0].Reload.Ms:0.00} + {pairs[0].Next.Ms:0.00} ms, later reloads median {Percentiles.Of(later.Select(p => p.Reload.Ms).ToList(), 0.5):0.00} + {Percentiles.Of(later.Select(p => p.Next.Ms).ToList(), 0.5):0.00} ms, slowest frame {worst:0.00} ms ({worstLater:0.00} after the first)"));
    }

    /// <summary>
    /// Times are given frame by frame, but collections, bytes and compiled methods are summed over
    /// the pair. Whole kilobytes are cut, not rounded: 2047 bytes print as 1 KB.
    /// </summary>
    private static string Line((Frame Reload, Frame Next) pair)
    {
        var (reload, next) = pair;
        return string.Create(CultureInfo.InvariantCulture, $"{reload.Ms,6:0.00} ms: {Rest(reload):0.00} + {Ms(reload, t => t.Teardown):0.00} + {Ms(reload, t => t.Build):0.00} + {Ms(reload, t => t.Wake):0.00} | {next.Ms:0.00} | {reload.Gen0 + next.Gen0}/{reload.Gen1 + next.Gen1}/{reload.Gen2 + next.Gen2}, {(reload.Bytes + next.Bytes) / 1024} KB, {reload.Jitted + next.Jitted} ({reload.JitMs + next.JitMs:0.0} ms)");
    }

    /// <summary>
    /// Gives 0 for a frame without a load, so its phases print as 0.00 and Rest returns the whole
    /// frame time.
    /// </summary>
    private static double Ms(Frame frame, Func<SceneLoadTimings, TimeSpan> phase) =>
        frame.Load is { } load ? phase(load).TotalMilliseconds : 0;

    /// <summary>The frame's time outside the load: the dismissal's handlers, the ticks and the draw list.</summary>
    private static double Rest(Frame frame) => frame.Ms - (frame.Load?.Total.TotalMilliseconds ?? 0);
}
