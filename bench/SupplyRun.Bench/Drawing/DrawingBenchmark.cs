using System.Diagnostics;
using System.Globalization;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Input;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;

namespace SupplyRun.Bench.Drawing;

/// <summary>
/// Frame time of the game scene in the real window (the bot driving a run, frame limiter off, after a warm-up
/// that has drawn every texture once), then of a bare Raylib-cs loop drawing the same number of sprites and
/// texts in a window of the same size, in the same process; reported side by side and as a ratio.
/// </summary>
internal static class DrawingBenchmark
{
    private const int Width = 450;
    private const int Height = 800;
    private const int Warmup = 300;
    private const int Frames = 1500;
    private const double RatioGoal = 1.3;

    public static Task<int> Run(string[] args) => RunAsync();

    private static async Task<int> RunAsync()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("drawing: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 2;
        }

        List<double> game;
        double sprites, texts, area, bytesPerFrame;
        await using (await EmbeddedServices.StartAsync())
        {
            (game, sprites, texts, area, bytesPerFrame) = MeasureGame();
        }

        // The same counts as small sprites (as in the brief's yardstick), and with the game's sprite area per sprite.
        var side = (float)Math.Sqrt(area / Math.Max(1, sprites));
        var bare = BareRaylibLoop.Measure(Width, Height, (int)Math.Round(sprites), (int)Math.Round(texts), 48f, Warmup, Frames);
        var bareArea = BareRaylibLoop.Measure(Width, Height, (int)Math.Round(sprites), (int)Math.Round(texts), side, Warmup, Frames);
        double areaMedian = Percentiles.Of(bareArea, 0.5), areaP99 = Percentiles.Of(bareArea, 0.99);
        var c = CultureInfo.InvariantCulture;
        double gameMedian = Percentiles.Of(game, 0.5), gameP99 = Percentiles.Of(game, 0.99);
        double bareMedian = Percentiles.Of(bare, 0.5), bareP99 = Percentiles.Of(bare, 0.99);
        var ratio = gameMedian / bareMedian;
        Console.WriteLine(string.Create(c, $"Drawing at {Width} x {Height}, frame limiter off, {Warmup} warm-up frames, {Frames} measured frames each"));
        Console.WriteLine(string.Create(c, $"  game scene (bot driving): {sprites:0} sprites and {texts:0} texts a frame on average"));
        Console.WriteLine(string.Create(c, $"  managed bytes allocated on the main thread per measured window frame (game, renderer, input): {bytesPerFrame:0.0}"));
        Console.WriteLine(string.Create(c, $"  game scene frame: median {gameMedian:0.000} ms, p99 {gameP99:0.000} ms"));
        Console.WriteLine(string.Create(c, $"  bare Raylib-cs loop, same counts: median {bareMedian:0.000} ms, p99 {bareP99:0.000} ms"));
        Console.WriteLine(string.Create(c, $"  bare loop, same counts, {side:0} px sprites (the game's {area / 1e6:0.00} Mpx of sprites a frame): median {areaMedian:0.000} ms, p99 {areaP99:0.000} ms, ratio {gameMedian / areaMedian:0.00}"));
        Console.WriteLine(string.Create(c, $"  ratio game / bare: median {ratio:0.00}, p99 {gameP99 / bareP99:0.00} (goal: at most {RatioGoal})"));
        Console.WriteLine(string.Create(c, $"SUMMARY drawing: game {gameMedian:0.00} ms (p99 {gameP99:0.00}) vs bare {bareMedian:0.00} ms (p99 {bareP99:0.00}), ratio {ratio:0.00} {(ratio <= RatioGoal ? "within" : "above")} the {RatioGoal} goal; {gameMedian / areaMedian:0.00} against equal sprite area"));
        return 0;
    }

    private static (List<double> Times, double Sprites, double Texts, double Area, double BytesPerFrame) MeasureGame()
    {
        using var host = new WindowHost(BuildList.Scenes, new WindowHostOptions { Width = Width, Height = Height, LimitFrameRate = false, Audio = false, Title = "Supply Run drawing benchmark" });
        var input = new SimulatedInput();
        host.Loop.InputSource = input;
        var counter = new CountingRenderer(host.Loop.Renderer);
        host.Loop.Renderer = counter;
        KeyValueStore.SetInt(SavedKeys.FirstTime, 1);
        Rng.Seed(11);
        var bot = new BotPlayer(input);
        host.Boot();

        var times = new List<double>(Frames);
        long spriteSum = 0, textSum = 0;
        var areaSum = 0.0;
        long bytes = 0;
        var driven = 0;
        var guard = 0;
        while (times.Count < Frames && guard++ < 200_000)
        {
            bot.BeforeFrame();
            var measuring = bot.Driving && driven++ >= Warmup;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            if (!host.Step())
            {
                break;
            }

            if (measuring)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                spriteSum += counter.Sprites;
                textSum += counter.Texts;
                areaSum += counter.SpriteArea;
            }
        }

        host.Loop.SendQuit();
        var n = Math.Max(1, times.Count);
        return (times, (double)spriteSum / n, (double)textSum / n, areaSum / n, (double)bytes / n);
    }
}
