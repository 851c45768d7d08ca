/*
 * Plays the game headless twice in one process and prints how fast it ran and what it allocated.
 * Run reads the arguments, and RunAsync starts the embedded services, calls RunPass once cold and
 * once warmed, and prints a summary from the two results. RunPass boots a host and loops over
 * frames: wait for the services if need be, let the bot act, take the baselines, step the host,
 * then sort the frame by what it did. The scene manager, the game manager and the clock are
 * reached through statics, so passes must run one after the other, never side by side.
 */
using System.Diagnostics;
using System.Globalization;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Net;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services;

namespace SupplyRun.Bench.Simulation;

/// <summary>
/// Five minutes of play simulated as fast as the machine allows: the headless host at 1/60 s frames, the bot
/// playing run after run from the loading scene on, the draw list built every frame as a window would (only
/// the Raylib calls are missing). Frames of a run past its boost, after the pools are filled and away from
/// scene loads, are the steady state whose CPU time and allocations are reported; frames in which one of the
/// game manager's pools had to grow are counted apart. While the services are not ready yet, the benchmark
/// waits for their answers in flight before the next frame instead of stepping the loading scene through
/// thousands of frames of waiting: from the game's side the services answer within a frame, and the wall
/// time of that waiting is reported apart from the simulation's.
/// </summary>
internal static class SimulationBenchmark
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// Frames a scene must have been active before its frames may count as steady: 120 frames of
    /// 1/60 s are 2 s of game time.
    /// </summary>
    private const int SettleFrames = 120;
    /// <summary>
    /// The longest a single wait may block. When it runs out, the frame is stepped anyway with the
    /// request still in flight, and the time blocked is still reported as waiting.
    /// </summary>
    private static readonly TimeSpan AnswerWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Until the services are ready, blocks while a request is in flight (its answer is then queued for the
    /// next frame); returns how long it blocked, or null when there was nothing to wait for, and adds the
    /// thread's CPU time spent waiting to <paramref name="waitingCpu"/>.
    /// </summary>
    private static TimeSpan? WaitForServicesAnswers(ref double waitingCpu)
    {
        // With the services ready, or no request in flight, blocking would gain nothing: in the
        // second case only stepping the game can send the next request.
        if (ZebManager.zeb is { isReady: true } || HttpRequest.InFlight == 0)
        {
            return null;
        }

        var start = Stopwatch.GetTimestamp();
        // The wait spins, so it burns CPU time on this very thread. It is measured here so that
        // RunPass can take it off the thread's total.
        var cpu = ThreadCpuTime.Seconds();
        SpinWait.SpinUntil(() => HttpRequest.InFlight == 0, AnswerWaitLimit);
        waitingCpu += ThreadCpuTime.Seconds() - cpu;
        return Stopwatch.GetElapsedTime(start);
    }

    private static string PhaseName(BotPhase phase) => phase switch
    {
        BotPhase.Loading => "loading",
        BotPhase.Menu => "menu",
        BotPhase.Boost => "run start before the truck drives",
        BotPhase.Driving => "driving while a scene settles or a pool grows",
        BotPhase.EndScreen => "end screen",
        _ => "interstitial",
    };

    /// <summary>The ledger's phases: what a pass spends its wall time on, in the order they come.</summary>
    private static readonly string[] LedgerPhases =
    [
        "the host made and the loading scene built",
        "loading frames",
        "the frame that built the first game scene",
        "the frames that built a scene again (reloads)",
        "menu frames",
        "run start before the truck drives",
        "driving while a scene settles or a pool grows",
        "steady frames",
        "end screen frames",
        "interstitial frames",
        "the bot and this benchmark's bookkeeping between frames",
    ];

    /// <summary>
    /// Positions in LedgerPhases, as are the numbers LedgerPhase returns. Inserting or moving a
    /// name there means changing both, or times are booked under the wrong name without any error.
    /// </summary>
    private const int BootPhase = 0, FirstBuildPhase = 2, ReloadPhase = 3, SteadyPhase = 7, BotWorkPhase = 10;

    /// <summary>
    /// Maps what the bot sees to a position in LedgerPhases. The positions skipped here (0, 2, 3, 7
    /// and 10) are those of the constants above, which RunPass picks by what a frame did and not by
    /// the bot's phase.
    /// </summary>
    private static int LedgerPhase(BotPhase phase) => phase switch
    {
        BotPhase.Loading => 1,
        BotPhase.Menu => 4,
        BotPhase.Boost => 5,
        BotPhase.Driving => 6,
        BotPhase.EndScreen => 8,
        _ => 9,
    };

    /// <summary>
    /// Objects held by the game manager's pools, summed. RunPass compares the sum before and after
    /// a step, so one more object in any of these pools shows as growth, provided no other pool
    /// shrinks in the same step.
    /// </summary>
    private static int PoolTotal(GameManager gm) =>
        gm.enemyPool.Count + gm.itemPool.Count + gm.increaseTextPool.Count + gm.supplyEffectPool.Count
        + gm.distanceTextPool.Count + gm.flashEffectPool.Count + gm.deathEffectPool.Count;

    public static Task<int> Run(string[] args)
    {
        var why = args.Contains("--why");
        var fingerprint = args.Contains("--fingerprint");
        var numbers = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        // The first argument without leading dashes is the length in minutes, read with a point as
        // the decimal sign whatever the system's culture. If it is missing or not a number, 5
        // minutes are played; "--why 2" plays 2 minutes, which is 7200 frames.
        var minutes = numbers.Length > 0 && double.TryParse(numbers[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 5.0;
        return RunAsync(minutes, why, fingerprint);
    }

    private static async Task<int> RunAsync(double minutes, bool why, bool fingerprint)
    {
        var c = CultureInfo.InvariantCulture;
        var sinceStart = Stopwatch.StartNew();
        var runtimeStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        var compiledBefore = PhaseLedger.Compiler();
        // Started once and kept for both passes, so its start-up cost falls outside either of them
        // and can be taken off the times below.
        await using var services = await EmbeddedServices.StartAsync();
        var servicesStart = sinceStart.Elapsed;
        Console.WriteLine(string.Create(c, $"Before the run: the runtime's start to the benchmark's code {runtimeStart.TotalMilliseconds:0} ms (from the process's start time, to 10 ms); the embedded services server started in {servicesStart.TotalMilliseconds:0} ms (compiling {PhaseLedger.Compiler().JitMs - compiledBefore.JitMs:0} ms on this thread)"));
        Console.WriteLine("Cold: the first run in this process, as a fresh start of the game pays it (the just-in-time compiler compiling and warming up inside the frames)");
        var cold = RunPass(minutes, why, fingerprint);
        // Must be read before the warmed pass, as sinceStart keeps running. With 0.2 s to reach
        // this code, 6 s elapsed, 0.5 s for the services' start and 0.7 s of waiting, the result
        // is 0.2 + 6 - 0.5 - 0.7 = 5 s.
        var fromStart = runtimeStart + sinceStart.Elapsed - servicesStart - cold.Waited;
        Console.WriteLine(string.Create(c, $"  from the process's start to the cold pass's last frame, the services server's start and the waiting for its answers left out: {fromStart.TotalSeconds:0.000} s, {cold.Simulated / fromStart.TotalSeconds:0.0}x real time ({cold.Simulated / (fromStart + servicesStart).TotalSeconds:0.0}x with the server's start)"));
        Console.WriteLine("Warmed: the same run again in a new host in this process (the same frames; code already compiled by the first run)");
        var warm = RunPass(minutes, why, fingerprint);
        Console.WriteLine(string.Create(c, $"SUMMARY simulation: whole pass (boot and every frame) cold {cold.PassSpeed:0.0}x, from the process's start {cold.Simulated / fromStart.TotalSeconds:0.0}x, warmed {warm.PassSpeed:0.0}x; frames: cold {cold.Speed:0.0}x real time (per CPU second of its thread {cold.ThreadSpeed:0}x, of the process {cold.CpuSpeed:0}x; steady frames alone {cold.SteadySpeed:0}x), warmed {warm.Speed:0.0}x (thread CPU {warm.ThreadSpeed:0}x, process CPU {warm.CpuSpeed:0}x; steady frames alone {warm.SteadySpeed:0}x); cold frame mean {cold.Mean:0.000} ms p99 {cold.P99:0.000} ms, warmed {warm.Mean:0.000} / {warm.P99:0.000} ms; {cold.PerFrame:0.0} B/frame steady, {cold.RunBytes / 1e6:0.00} MB the whole run, CPU {cold.CpuSeconds:0.00} s, GC gen0/1/2 {cold.Gen0}/{cold.Gen1}/{cold.Gen2}"));
        return 0;
    }

    /// <summary>The figures of one pass that the summary line repeats.</summary>
    private sealed record PassResult(
        double Simulated, TimeSpan Waited, double PassSpeed, double Speed, double SteadySpeed, double ThreadSpeed, double CpuSpeed, double Mean, double P99, double PerFrame, long RunBytes, double CpuSeconds, int Gen0, int Gen1, int Gen2);

    /// <summary>
    /// Plays one pass and prints its report. It has to stay synchronous: compiling time, allocated
    /// bytes and CPU time are read as per-thread counters and subtracted, and an await in between
    /// could resume on another thread, whose counters have nothing to do with the first readings.
    /// </summary>
    private static PassResult RunPass(double minutes, bool why, bool fingerprint)
    {
        var ledger = new PhaseLedger(LedgerPhases);
        // Runs from before the host is made, while wall starts only after the boot. The two give
        // the speed of the whole pass and the speed of the frames alone.
        var pass = Stopwatch.StartNew();
        var compiled = PhaseLedger.Compiler();
        var started = Stopwatch.GetTimestamp();

        // A headless host draws nothing, so the art is only sized (as the scenes first use each sprite), never
        // painted: the executable paints it on the thread pool while its window opens.
        var host = new HeadlessHost(BuildList.Scenes, FrameTime);
        var counter = new CountingRenderer(null) { Fingerprint = fingerprint ? new DrawListFingerprint() : null };
        host.Loop.Renderer = counter;
        KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
        // A fixed seed, set before the boot in each pass, gives both passes the same random
        // sequence. Without it the cold and warmed figures would come from different runs and
        // could not be compared.
        Rng.Seed(7);
        var bot = new BotPlayer(host.Input);
        var events = new FrameEvents();
        host.Boot();
        ledger.Add(BootPhase, Stopwatch.GetElapsedTime(started).TotalMilliseconds, compiled);

        var totalFrames = (int)(minutes * 60 * 60);
        // Given room for every frame at once, so that it never regrows during the loop. Regrowing
        // would allocate large arrays and could set off collections that are then counted against
        // the game.
        var steadyTimes = new List<double>(totalFrames);
        long steadyBytes = 0, steadyFrames = 0, framesWithAllocation = 0, growthFrames = 0, growthBytes = 0;
        // These hold the counts at the start for now; after the loop the same variables are turned
        // into the number of collections during the run.
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var steadyGen2 = 0;
        var sceneFrames = 0;
        Scene? lastScene = null;
        long runBytes = 0;
        var processBytesBefore = GC.GetTotalAllocatedBytes(precise: true);
        var cpuBefore = Environment.CpuUsage.TotalTime;
        var threadCpuBefore = ThreadCpuTime.Seconds();
        var waitingCpu = 0.0;
        var wall = Stopwatch.StartNew();
        var servicesWait = TimeSpan.Zero;
        double steppingMs = 0, loadingStepMs = 0, slowestLoadMs = 0;
        int scenesLoaded = 0, otherFrames = 0;
        var framesWaited = 0;
        var firstBuild = true;
        var betweenStart = Stopwatch.GetTimestamp();
        var betweenCompiled = PhaseLedger.Compiler();
        var maxSprites = 0;
        var maxTexts = 0;
        // Indexed by casting a BotPhase to int, which needs the enum's values to run from 0
        // without gaps.
        var phaseFrames = new int[Enum.GetValues<BotPhase>().Length];
        var phaseMs = new double[phaseFrames.Length];

        for (var frame = 0; frame < totalFrames && !host.HasQuit; frame++)
        {
            if (WaitForServicesAnswers(ref waitingCpu) is { } waited)
            {
                servicesWait += waited;
                framesWaited++;
                // Moves the start of the between-frames interval forward by the time blocked, so
                // the ledger does not book waiting as bookkeeping. A wait of 0.25 s moves it by a
                // quarter of Stopwatch.Frequency ticks.
                betweenStart += (long)(waited.TotalSeconds * Stopwatch.Frequency);
            }

            bot.BeforeFrame();
            var scene = SceneManager.GetActiveScene();
            // Counts from 0 at the first frame that finds a new scene active. As steady asks for
            // more than 120, the 122nd frame of a scene is the first that can be steady.
            sceneFrames = ReferenceEquals(scene, lastScene) ? sceneFrames + 1 : 0;
            lastScene = scene;
            var steady = bot.Driving && sceneFrames > SettleFrames;

            // Comes before the byte baseline is read, because counting the bullets allocates and
            // would otherwise be charged to the frame.
            if (steady && why)
            {
                events.Before(GameManager.gm);
            }

            var poolsBefore = steady ? PoolTotal(GameManager.gm) : 0;
            var gen2Before = GC.CollectionCount(2);
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var frameCompiled = PhaseLedger.Compiler();
            // One reading both ends the between-frames interval and begins the frame's, so no time
            // is lost between the two.
            var start = Stopwatch.GetTimestamp();
            ledger.Add(BotWorkPhase, Stopwatch.GetElapsedTime(betweenStart, start).TotalMilliseconds, betweenCompiled);
            host.Step();
            var end = Stopwatch.GetTimestamp();
            var elapsed = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            // Covers this thread alone; what the services or the compiler's own threads allocate
            // shows only in the whole-process figure.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            runBytes += bytes;
            steppingMs += elapsed;
            // The scene was read before the step, so a different one now means that this step
            // replaced it. The first such change is booked as the first build and later ones as
            // reloads, since the first also pays for compiling the game scene's code.
            if (!ReferenceEquals(SceneManager.GetActiveScene(), scene))
            {
                // This frame built the next scene (a reload at the end of a run, or the game after loading).
                scenesLoaded++;
                loadingStepMs += elapsed;
                slowestLoadMs = Math.Max(slowestLoadMs, elapsed);
                ledger.Add(firstBuild ? FirstBuildPhase : ReloadPhase, elapsed, frameCompiled);
                firstBuild = false;
            }
            else if (!steady)
            {
                otherFrames++;
                phaseFrames[(int)bot.Phase]++;
                phaseMs[(int)bot.Phase] += elapsed;
                ledger.Add(LedgerPhase(bot.Phase), elapsed, frameCompiled);
            }

            // Growth keeps a frame out of steadyTimes and steadyBytes, so a single pool allocation
            // does not blur the per-frame figures; its bytes are reported on their own.
            if (steady && PoolTotal(GameManager.gm) > poolsBefore)
            {
                ledger.Add(LedgerPhase(BotPhase.Driving), elapsed, frameCompiled);
                // A pool ran out and grew: that is the pools still filling, not the steady state.
                growthFrames++;
                growthBytes += bytes;
            }
            else if (steady)
            {
                ledger.Add(SteadyPhase, elapsed, frameCompiled);
                steadyTimes.Add(elapsed);
                steadyBytes += bytes;
                steadyFrames++;
                framesWithAllocation += bytes > 0 ? 1 : 0;
                steadyGen2 += GC.CollectionCount(2) - gen2Before;
                maxSprites = Math.Max(maxSprites, counter.Sprites);
                maxTexts = Math.Max(maxTexts, counter.Texts);
                if (why)
                {
                    events.After(GameManager.gm, bytes);
                }
            }

            // Restarted after the frame is booked, so the next interval holds the loop's own
            // checks and the bot's work, but not the sorting above.
            betweenStart = Stopwatch.GetTimestamp();
            betweenCompiled = PhaseLedger.Compiler();
        }

        wall.Stop();
        pass.Stop();
        // Only the thread's figure has the spinning taken off; the process figure on the next line
        // still contains it.
        var threadCpu = ThreadCpuTime.Seconds() - threadCpuBefore - waitingCpu;
        var cpu = Environment.CpuUsage.TotalTime - cpuBefore;
        var processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBytesBefore;
        host.Quit();
        // Taken from the engine's clock and not worked out from totalFrames, because the loop ends
        // early when the host quits.
        var simulated = Time.unscaledTime;
        gen0 = GC.CollectionCount(0) - gen0;
        gen1 = GC.CollectionCount(1) - gen1;
        gen2 = GC.CollectionCount(2) - gen2;

        // A short pass may have no steady frame at all. The mean and the bytes per frame are then
        // NaN, and so is the steady speed derived from the mean, instead of a misleading zero.
        var mean = steadyTimes.Count > 0 ? steadyTimes.Average() : double.NaN;
        var p99 = Percentiles.Of(steadyTimes, 0.99);
        var perFrame = steadyFrames > 0 ? (double)steadyBytes / steadyFrames : double.NaN;
        var simulating = wall.Elapsed - servicesWait;
        var speed = simulated / simulating.TotalSeconds;
        // For example, 300 s simulated in 3 s of wall time with 1 s of waiting give a speed of 300
        // / 2 = 150; if the pass with its boot took 3.5 s, its speed is 300 / 2.5 = 120.
        var passSpeed = simulated / (pass.Elapsed - servicesWait).TotalSeconds;
        var cpuSpeed = simulated / cpu.TotalSeconds;
        var threadSpeed = threadCpu > 0 ? simulated / threadCpu : double.NaN;
        // The length of a frame in milliseconds over the mean cost of one: 16.67 ms over a mean of
        // 0.05 ms is about 333 times real time.
        var steadySpeed = FrameTime * 1e3 / mean;
        var c = CultureInfo.InvariantCulture;

        Console.WriteLine(string.Create(c, $"Headless simulation: {simulated:0} s simulated ({totalFrames} frames of 1/60 s) in {wall.Elapsed.TotalSeconds:0.00} s wall"));
        Console.WriteLine(string.Create(c, $"  runs started {bot.RunsStarted}, ended {bot.RunsEnded}, interstitials closed {bot.AdsClosed}; steady frames (driving, pools filled) {steadyFrames}"));
        Console.WriteLine(string.Create(c, $"  busiest steady frame drew {maxSprites} sprites and {maxTexts} texts"));
        Console.WriteLine(string.Create(c, $"  waited for the services' answers before {framesWaited} frames while they were not ready: {servicesWait.TotalSeconds:0.000} s wall, left out of the speed"));
        var steadyMs = steadyTimes.Sum();
        Console.WriteLine(string.Create(c, $"  wall time stepping the host {steppingMs / 1e3:0.000} s: steady frames {steadyMs / 1e3:0.000} s, the {scenesLoaded} frames that built a scene {loadingStepMs / 1e3:0.000} s (slowest {slowestLoadMs:0.0} ms), the {otherFrames} frames out of a run (loading, menu, boost, end screen, interstitials) {(steppingMs - steadyMs - loadingStepMs) / 1e3:0.000} s; the bot and this benchmark's bookkeeping between frames {(simulating.TotalMilliseconds - steppingMs) / 1e3:0.000} s"));
        // Phases without a frame are dropped first, which also keeps the average from dividing by
        // zero.
        var phases = string.Join(", ", Enum.GetValues<BotPhase>().Where(p => phaseFrames[(int)p] > 0).Select(p =>
            string.Create(c, $"{PhaseName(p)} {phaseFrames[(int)p]} ({phaseMs[(int)p] / phaseFrames[(int)p] * 1e3:0.0} us each)")));
        Console.WriteLine($"  the frames out of a run by what showed: {phases}");
        Console.WriteLine(string.Create(c, $"  the pass's wall time by phase (the compiler's time and methods on this thread within each), {ledger.TotalMs / 1e3:0.000} s in all, compiling {ledger.TotalJitMs / 1e3:0.000} s:"));
        foreach (var line in ledger.Lines())
        {
            Console.WriteLine("    " + line);
        }

        Console.WriteLine(string.Create(c, $"  simulated seconds per wall second: the whole pass (the host made, the loading scene built, every frame and the bot) {passSpeed:0.0}; from the loading scene's first frame on {speed:0.0} ({simulated / wall.Elapsed.TotalSeconds:0.0} with the waiting)"));
        Console.WriteLine(string.Create(c, $"  CPU time of the thread that ran the frames and the bot: {threadCpu:0.000} s (the services' waiting left out); simulated seconds per CPU second of that thread {threadSpeed:0.0}"));
        Console.WriteLine(string.Create(c, $"  process CPU time over the run (every thread, the services server's and the compiler's included): {cpu.TotalSeconds:0.00} s, {cpu.TotalSeconds / wall.Elapsed.TotalSeconds:0.00} cores on average; simulated seconds per CPU second {cpuSpeed:0.0}"));
        Console.WriteLine(string.Create(c, $"  frame time (steady, main thread): mean {mean:0.000} ms, p99 {p99:0.000} ms; 1/60 s over the mean: {steadySpeed:0}x"));
        Console.WriteLine(string.Create(c, $"  managed bytes allocated over the whole run: main thread {runBytes / 1e6:0.00} MB in all {totalFrames} frames after the first scene was built (the game scene and every reload included), whole process {processBytes / 1e6:0.00} MB"));
        Console.WriteLine(string.Create(c, $"  managed bytes allocated per steady frame: {perFrame:0.0} (goal 0); frames that allocated: {framesWithAllocation} of {steadyFrames}"));
        Console.WriteLine(string.Create(c, $"  frames in which a pool of the game manager grew (left out above): {growthFrames}, {growthBytes} B"));
        Console.WriteLine(string.Create(c, $"  collections over the whole run: gen0 {gen0}, gen1 {gen1}, gen2 {gen2} (goal: no gen2); gen2 during steady frames: {steadyGen2}"));
        if (counter.Fingerprint is { } print)
        {
            Console.WriteLine(string.Create(c, $"  fingerprint of every frame's draw list: {print.Value:x16}; samples mixed {host.Audio.samplesPulled}; game time {Time.time:0.000000} s"));
        }

        // Prints nothing without --why, since events is filled only then. Each kind reported has
        // at least one frame, so the division is always defined.
        foreach (var (kind, frames, bytes) in events.Report())
        {
            Console.WriteLine(string.Create(c, $"    allocating steady frames with {kind}: {frames} frames, {bytes} B ({(double)bytes / frames:0} B each)"));
        }

        return new PassResult(simulated, servicesWait, passSpeed, speed, steadySpeed, threadSpeed, cpuSpeed, mean, p99, perFrame, runBytes, cpu.TotalSeconds, gen0, gen1, gen2);
    }
}
