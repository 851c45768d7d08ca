/*
 * Seeds a temporary store, serves it with a clock stopped at the moment the events end, and has a
 * browser process save a picture of the dashboard page. RunAsync checks the arguments and looks
 * for the browser before any seeding; PhotographAsync runs the browser while the server is still
 * up. The store and the browser profile share one folder, deleted at the end, also on failure. The
 * exit code is 2 for bad arguments, 1 when the browser is missing or fails, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using SupplyRun.Server.Hosting;

namespace SupplyRun.Bench.Dashboard;

/// <summary>
/// The README's picture of the dashboard: a server on a temporary store seeded with 30 days of
/// realistic events (a small game's month), photographed by headless Chromium. The browser is
/// found through SUPPLYRUN_CHROMIUM or on PATH.
/// </summary>
public static class DashboardScreenshot
{
    private const string Usage = "usage: dashboard-screenshot FILE.png [--events N (default 150000)] [--width W (default 1440)] [--height H (default 1960)]";

    public static Task<int> Run(string[] args) => RunAsync(args);

    private static async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var output = Path.GetFullPath(args[0]);
        long events = 150_000;
        int width = 1440, height = 1960;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            var ok = args[i] switch
            {
                "--events" => long.TryParse(args[i + 1], CultureInfo.InvariantCulture, out events),
                "--width" => int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out width),
                "--height" => int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out height),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        var browser = FindBrowser();
        if (browser is null)
        {
            Console.Error.WriteLine("dashboard-screenshot: chromium not found (apt-get install chromium, or set SUPPLYRUN_CHROMIUM)");
            return 1;
        }

        var folder = Path.Combine(Path.GetTempPath(), "supplyrun-dashboard-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // An evening, so that today's figures are those of a day well under way.
            var now = DateTime.UtcNow.Date.AddDays(-1).AddHours(18).AddMinutes(42);
            var databasePath = Path.Combine(folder, "events.db");
            var (rows, milestones) = await SeededEventStore.SeedAsync(databasePath, now, 30, events);
            Console.WriteLine($"Seeded {rows:N0} events and {milestones:N0} milestones, up to {now:yyyy-MM-dd HH:mm} UTC");
            // The clock stands at the instant given to the seeding, so the server's "today" is the
            // last seeded day and not the real date. The server is disposed on leaving the try
            // block, before its folder is deleted.
            await using var server = await ServicesServer.StartAsync(new ServerOptions { DatabasePath = databasePath, Clock = new StoppedClock(now) });
            var exit = await PhotographAsync(browser, server.DashboardUrl, output, width, height, Path.Combine(folder, "profile"));
            Console.WriteLine(exit == 0 ? $"Wrote {output}" : $"chromium exited with {exit}");
            return exit == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<int> PhotographAsync(string browser, string url, string output, int width, int height, string profile)
    {
        var start = new ProcessStartInfo(browser)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The virtual time budget gives the page's scripts and requests time to fill it in before
        // the picture is taken.
        foreach (var argument in new[]
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--hide-scrollbars", "--user-data-dir=" + profile,
            $"--window-size={width},{height}", "--virtual-time-budget=4000", "--screenshot=" + output, url,
        })
        {
            start.ArgumentList.Add(argument);
        }

        // Chromium refuses to start as root on Linux with its sandbox on. The switch goes in
        // front, so the page's address stays last.
        if (OperatingSystem.IsLinux() && Environment.UserName == "root")
        {
            start.ArgumentList.Insert(0, "--no-sandbox");
        }

        using var process = Process.Start(start)!;
        // Both pipes are read though the text is dropped: once a pipe filled up, the browser would
        // block on writing and the wait below would not end.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        return process.ExitCode;
    }

    private sealed class StoppedClock(DateTime now) : TimeProvider
    {
        /// <summary>
        /// The zero offset needs a UTC time: a local DateTime would throw here unless its own
        /// offset were zero.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(now, TimeSpan.Zero);
    }

    private static string? FindBrowser()
    {
        var configured = Environment.GetEnvironmentVariable("SUPPLYRUN_CHROMIUM");
        if (!string.IsNullOrEmpty(configured))
        {
            // A configured path is final: if its file is missing the answer is null, without a
            // search of PATH.
            return File.Exists(configured) ? configured : null;
        }

        // Takes the folders in PATH order and tries both names in each before going on, so
        // chromium-browser in an earlier folder wins over chromium in a later one. Null when
        // neither is found.
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(folder => new[] { "chromium", "chromium-browser" }.Select(name => Path.Combine(folder, name)))
            .FirstOrDefault(File.Exists);
    }
}
