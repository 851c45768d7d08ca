using System.Diagnostics;
using System.Globalization;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Raylib.Hosting;
using SupplyRun.Game.Scenes;

namespace SupplyRun.Bench.Startup;

/// <summary>
/// Start-up of the game's own executables side by side (the build's, a ReadyToRun publish, a native publish): each is
/// started fresh, with a data folder of its own as on a player's first launch, in interleaved rounds; timed from
/// before the process is created to the lines its window host writes when the loading screen's and the game scene's
/// first frames are on screen; its peak resident memory is the kernel's high-water mark (VmHWM), read while it runs.
/// </summary>
internal static class PublishedStart
{
    public const string Option = "--executable";

    /// <summary>How many fresh starts of each executable, in as many rounds.</summary>
    private const int Repeats = 5;

    /// <summary>How long each start runs on once its first frame is drawn; then it saves and quits by itself.</summary>
    private const string RunSeconds = "2";

    private sealed record Start(double Loading, double Game, double Megabytes);

    /// <summary>Starts every executable named after <see cref="Option"/> (at least one) in each round.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: no display; run it under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 2;
        }

        var executables = args.Select((a, i) => (a, i)).Where(p => p.a == Option && p.i + 1 < args.Length).Select(p => args[p.i + 1]).ToList();
        var repeats = Repeats;
        var starts = executables.ToDictionary(e => e, _ => new List<Start>());
        for (var round = 0; round < repeats; round++)
        {
            foreach (var executable in executables)
            {
                starts[executable].Add(await LaunchAsync(executable));
            }
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"Start-up of the executables, {repeats} fresh processes each in interleaved rounds (process start to the first drawn frame; peak resident memory)");
        var summary = new List<string>();
        foreach (var executable in executables)
        {
            var runs = starts[executable];
            double Median(Func<Start, double> figure) => Percentiles.Of([.. runs.Select(figure)], 0.5);
            Console.WriteLine($"  {executable}:");
            Console.WriteLine("    loading screen's first frame: " + string.Join(", ", runs.Select(r => string.Create(c, $"{r.Loading:0.000} s"))));
            Console.WriteLine("    game scene's first frame:     " + string.Join(", ", runs.Select(r => string.Create(c, $"{r.Game:0.000} s / {r.Megabytes:0} MB"))));
            summary.Add(string.Create(c, $"{Label(executable)} {Median(r => r.Loading):0.00} s / {Median(r => r.Game):0.00} s / {Median(r => r.Megabytes):0} MB"));
        }

        Console.WriteLine("SUMMARY startup of the executables (loading screen / game scene / peak, medians): " + string.Join("; ", summary));
        return 0;
    }

    /// <summary>The folder an executable was published to names it (out/supplyrun-aot/SupplyRun: supplyrun-aot).</summary>
    private static string Label(string executable) => Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(executable))) ?? executable;

    private static async Task<Start> LaunchAsync(string executable)
    {
        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-startup-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--DataDir", folder, "--width", "450", "--height", "800", "--mute", "--seconds", RunSeconds })
        {
            start.ArgumentList.Add(argument);
        }

        var loadingNote = WindowHost.FirstFrameNote + BuildList.Scenes[0].Name + " ";
        var gameNote = WindowHost.FirstFrameNote + BuildList.Scenes[BuildList.GameSceneIndex].Name + " ";
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        var peak = WatchPeakAsync(process);
        double? loading = null, game = null;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            // Measured here, from before the process was created: the runtime's own start is included.
            if (line.StartsWith(loadingNote, StringComparison.Ordinal))
            {
                loading ??= clock.Elapsed.TotalSeconds;
            }
            else if (line.StartsWith(gameNote, StringComparison.Ordinal))
            {
                game ??= clock.Elapsed.TotalSeconds;
            }
        }

        await process.WaitForExitAsync();
        var megabytes = await peak;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The system cleans its temporary folder.
        }

        if (loading == null || game == null || megabytes <= 0)
        {
            throw new InvalidOperationException($"{executable} drew no game scene (exit code {process.ExitCode}): {await errors}");
        }

        return new Start(loading.Value, game.Value, megabytes);
    }

    /// <summary>The process's resident high-water mark in MB, last read just before it ended.</summary>
    private static async Task<double> WatchPeakAsync(Process process)
    {
        var status = $"/proc/{process.Id}/status";
        var peak = 0.0;
        while (!process.HasExited)
        {
            try
            {
                foreach (var line in File.ReadLines(status))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    {
                        peak = Math.Max(peak, double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0);
                    }
                }
            }
            catch (IOException)
            {
                // The process ended between the check and the read.
            }

            await Task.Delay(10);
        }

        return peak;
    }
}
