/*
 * Drives the dashboard page in a headless browser against a real server and compares what it
 * displays with figures worked out by hand. Two tests read the store that the class fixture seeds
 * once, so they must not add events to it; the third needs an empty store and starts a server for
 * itself. Each test opens the page, waits until the page marks itself ready, and then reads text,
 * table cells or canvas pixels through the small script helpers at the end.
 */
using System.Collections.ObjectModel;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Dashboard;

/// <summary>The page in a real browser, drawing from a running server: the numbers it shows, its charts, its filter and its refresh.</summary>
public sealed class DashboardPageTests(SqliteSeededDashboard seeded) : IClassFixture<SqliteSeededDashboard>
{
    private const string Ready = "document.body.dataset.state === 'ready'";

    // The dataset colours of the bar charts (dashboard.js).
    private static readonly (string Canvas, int R, int G, int B)[] BarCharts =
    [
        ("chart-daily", 0x5b, 0x8d, 0xef),
        ("chart-milestones", 0x4c, 0xc3, 0x8a),
        ("chart-lengths", 0x5b, 0x8d, 0xef),
        ("chart-languages", 0xb1, 0x8c, 0xf2),
    ];

    [SkippableFact]
    public async Task The_page_shows_the_seeded_counts_and_draws_every_chart()
    {
        using var browser = HeadlessBrowser.Open();
        browser.Driver.Navigate().GoToUrl(seeded.Running.Server.DashboardUrl);
        await browser.WaitForAsync(Ready, "its panels filled");

        // The clock stands at 14:30 on 5 March. Today's 32 events are 15 from S1 to S3 and 17 ad
        // events; the last 24 hours add two of S4, three of S5 and the three boot steps of S6 that
        // fall after 14:30 the day before, making 40. S5 skipped CONFIG_LOADED, so the funnel
        // stops counting it there and MEDIATION_INITIALIZED is 4, not 5. Banner loads are 3 loaded
        // plus 1 failed, hence 75.0%. The median leaves out S6's negative length: (90 + 400) / 2
        // is 245 seconds, or 4:05.
        var expected = new Dictionary<string, string>
        {
            ["today-events"] = "32",
            ["day-events"] = "40",
            ["today-sessions"] = "3",
            ["day-sessions"] = "5",
            ["today-players"] = "2",
            ["day-players"] = "4",
            ["funnel-SESSION_START"] = "6",
            ["funnel-CONFIG_LOADED"] = "5",
            ["funnel-MEDIATION_INITIALIZED"] = "4",
            ["funnel-ADS_INITIALIZED"] = "3",
            ["ads-BANNER-loads"] = "4",
            ["ads-BANNER-fill"] = "75.0%",
            ["ads-BANNER-shown"] = "2",
            ["ads-BANNER-closes"] = "n/a",
            ["ads-INTER-failed"] = "2",
            ["ads-INTER-closes"] = "2",
            ["ads-RV-requests"] = "1",
            ["median-length"] = "4:05",
            ["ended-sessions"] = "5",
            ["started-sessions"] = "6",
        };
        Assert.Equal(expected, expected.Keys.ToDictionary(k => k, k => Figure(browser, k)));
        Assert.True(browser.Run<bool>("return document.getElementById('empty-state').hidden;"));
        // Seeding stores 52 events, 30 from sessions and 22 from ads, so exactly 50 rows shows
        // that the table is capped.
        Assert.Equal(50L, browser.Run<long>("return document.querySelectorAll('#latest tbody tr').length;"));
        // Players are counted, not sessions: a, c and e on OS 13, b and d on OS 14.
        Assert.Equal(["OS 13", "3", "OS 14", "2"], Cells(browser, "#systems tbody td"));

        foreach (var (canvas, r, g, b) in BarCharts)
        {
            Assert.True(ColouredPixels(browser, canvas, r, g, b) > 50, $"{canvas} drew no bars");
        }
    }

    [SkippableFact]
    public async Task The_filter_and_the_period_redraw_their_panels_in_place()
    {
        using var browser = HeadlessBrowser.Open();
        browser.Driver.Navigate().GoToUrl(seeded.Running.Server.DashboardUrl);
        await browser.WaitForAsync(Ready, "its panels filled");
        // A page load would discard this variable, so finding it at the end proves that the panels
        // were redrawn in place.
        browser.Run<object?>("window.loadedOnce = true; return null;");

        browser.Driver.FindElement(OpenQA.Selenium.By.Id("filter-name")).SendKeys("SESSION_END");
        browser.Driver.FindElement(OpenQA.Selenium.By.CssSelector("#filter button[type=submit]")).Click();
        // Every seeded session but S4 has an end. The six include S7 from 20 February, so this
        // list is not bound by the period that the other panels use.
        await browser.WaitForAsync("document.querySelectorAll('#latest tbody tr').length === 6", "the six session ends");
        Assert.All(Cells(browser, "#latest tbody td.event"), name => Assert.Equal("SESSION_END", name));

        browser.Driver.FindElement(OpenQA.Selenium.By.CssSelector("#period button[data-days='30']")).Click();
        // Thirty days bring in S7 as the seventh start, and the five banner loads of 20 February
        // raise the loads from 4 to 9.
        await browser.WaitForAsync("document.querySelector('[data-figure=\"funnel-SESSION_START\"]').textContent === '7'", "the 30-day funnel");
        Assert.Equal("9", Figure(browser, "ads-BANNER-loads"));
        Assert.True(browser.Run<bool>("return window.loadedOnce === true;"), "the page was reloaded");
    }

    [SkippableFact]
    public async Task An_empty_store_explains_itself_and_the_first_events_appear_without_a_reload()
    {
        await using var running = await RunningServer.StartAsync(new FixedClock(SeededDashboard.Now));
        using var browser = HeadlessBrowser.Open();
        browser.Driver.Navigate().GoToUrl(running.Server.DashboardUrl);
        await browser.WaitForAsync(Ready, "its panels filled");

        Assert.True(browser.Run<bool>("return !document.getElementById('empty-state').hidden;"));
        Assert.Contains("No events yet", browser.Driver.FindElement(OpenQA.Selenium.By.Id("empty-state")).Text, StringComparison.Ordinal);
        Assert.True(browser.Run<bool>("return !document.getElementById('funnel-none').hidden && !document.getElementById('latest-none').hidden;"));
        browser.Run<object?>("window.loadedOnce = true; return null;");

        // Four boot steps and one end make the five events expected below, all stamped before the
        // fixed clock's 14:30 and on its day.
        await SeededSessions.SendAsync(running, new SeededSession("2024-03-05 14:20:00.000", "player-new", "English", "OS 13", SeededSession.FullBoot, 60));

        await browser.WaitForAsync("document.getElementById('empty-state').hidden", "the empty state go once events arrived");
        Assert.Equal(("1", "5"), (Figure(browser, "today-sessions"), Figure(browser, "today-events")));
        Assert.True(browser.Run<bool>("return window.loadedOnce === true;"), "the page was reloaded");
    }

    private static string Figure(HeadlessBrowser browser, string name) =>
        browser.Run<string>($"return document.querySelector('[data-figure=\"{name}\"]').textContent;");

    /// <summary>
    /// Selenium hands a script's array back as a read-only collection of objects, so each element
    /// is cast to a string here.
    /// </summary>
    private static string[] Cells(HeadlessBrowser browser, string selector) =>
        [.. browser.Run<ReadOnlyCollection<object>>($"return [...document.querySelectorAll('{selector}')].map(c => c.textContent);").Cast<string>()];

    /// <summary>
    /// Counts the canvas pixels within 3 of the given colour in each channel and almost opaque,
    /// which leaves out blended edges. The image data holds four bytes a pixel (red, green, blue,
    /// alpha), hence the step of 4.
    /// </summary>
    private static long ColouredPixels(HeadlessBrowser browser, string canvas, int r, int g, int b) => browser.Run<long>($$"""
        const canvas = document.getElementById('{{canvas}}');
        const pixels = canvas.getContext('2d').getImageData(0, 0, canvas.width, canvas.height).data;
        let found = 0;
        for (let i = 0; i < pixels.length; i += 4) {
          if (Math.abs(pixels[i] - {{r}}) < 4 && Math.abs(pixels[i + 1] - {{g}}) < 4 && Math.abs(pixels[i + 2] - {{b}}) < 4 && pixels[i + 3] > 250) found++;
        }
        return found;
        """);
}
