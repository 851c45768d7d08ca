/*
 * Checks the dashboard's HTTP surface: what the panels answer on an empty store, how the median
 * session length is worked out, which queries are refused and why, which page files are served,
 * and which clients count as local. Each test but the last starts a server of its own, so the
 * events one test sends cannot change another's figures. The panel tests that depend on stored
 * data run once per kind of store, since both must give the same answers; the last test calls the
 * locality check directly on a made-up request context.
 */
using System.Net;
using Microsoft.AspNetCore.Http;
using SupplyRun.Server.Http;
using SupplyRun.Server.Tests.Support;

namespace SupplyRun.Server.Tests.Dashboard;

public sealed class DashboardRequestTests
{
    [SkippableTheory]
    [OnEachStore]
    public async Task An_empty_store_answers_every_panel_with_zeros_and_says_it_is_empty(StoreKind store)
    {
        await using var running = await RunningServer.StartAsync(store, new FixedClock(SeededDashboard.Now));

        var overview = await DashboardApi.GetAsync(running, "overview");
        var funnel = await DashboardApi.GetAsync(running, "funnel");
        var ads = await DashboardApi.GetAsync(running, "ads");
        var lengths = await DashboardApi.GetAsync(running, "session-lengths");
        var audience = await DashboardApi.GetAsync(running, "audience");
        var latest = await DashboardApi.GetAsync(running, "latest");
        var daily = await DashboardApi.GetAsync(running, "daily?days=7");

        Assert.False(overview.GetProperty("hasEvents").GetBoolean());
        Assert.Equal(0, overview.GetProperty("today").Long("events"));
        Assert.All(funnel.Items("steps"), s => Assert.Equal(0, s.Long("sessions")));
        // With no loads there is nothing to divide by, so the rate is null rather than zero; the
        // median below is null for the same reason.
        Assert.All(ads.Items("formats"), f => Assert.Null(f.Rate("fillRate")));
        Assert.Null(lengths.Rate("medianSeconds"));
        Assert.Empty(audience.Items("languages"));
        Assert.Empty(latest.Items("events"));
        // Days without events still get an entry, so the length follows the query and not the
        // store.
        Assert.Equal(7, daily.Items("days").Length);
    }

    [SkippableTheory]
    // The middle two in one bucket, in two buckets, one in the middle, and a single session.
    [OnEachStore(new double[] { 70, 80, 100, 170 }, 90.0)]
    [OnEachStore(new double[] { 50, 70, 400, 5000 }, 235.0)]
    [OnEachStore(new double[] { 10, 20, 4000 }, 20.0)]
    [OnEachStore(new double[] { 7200 }, 7200.0)]
    public async Task The_median_session_length_is_the_middle_of_the_ended_sessions(StoreKind store, double[] lengths, double median)
    {
        await using var running = await RunningServer.StartAsync(store, new FixedClock(SeededDashboard.Now));
        foreach (var (length, i) in lengths.Select((l, i) => (l, i)))
        {
            // The index is the hour, written after a fixed 0, so a case may hold at most ten
            // lengths. All starts fall on the fixed clock's day and before its 14:30, inside the
            // one-day period.
            var start = $"2024-03-05 0{i}:00:00.000";
            await SeededSessions.SendAsync(running, new SeededSession(start, "player-" + i, "English", "OS 13", ["SESSION_START"], length));
        }

        var answer = await DashboardApi.GetAsync(running, "session-lengths?days=1");

        Assert.Equal(median, answer.GetProperty("medianSeconds").GetDouble(), 3);
    }

    [Theory]
    [InlineData("funnel?days=0", "days must be a whole number from 1 to 90")]
    [InlineData("ads?days=91", "days must be a whole number from 1 to 90")]
    [InlineData("daily?days=-1", "days must be a whole number from 1 to 90")]
    [InlineData("audience?days=7.5", "days must be a whole number from 1 to 90")]
    [InlineData("session-lengths?days=1&days=2", "repeated key 'days'")]
    [InlineData("overview?days=7", "unknown parameter 'days'")]
    [InlineData("latest?name=", "name must be 1 to 128 characters")]
    [InlineData("latest?name=SESSION_START%27%20OR%201=1", null)]
    [InlineData("latest?limit=5", "unknown parameter 'limit'")]
    public async Task A_bad_panel_request_is_refused_with_its_reason(string target, string? reason)
    {
        await using var running = await RunningServer.StartAsync();

        var answer = await running.GetRawAsync(DashboardApi.Root + target);

        if (reason is null)
        {
            // A name is only ever a bound value: an injected condition matches no event.
            Assert.Equal(200, answer.Status);
            Assert.Contains("\"events\":[]", answer.Body, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal((400, reason), (answer.Status, answer.Body.TrimEnd('\n')));
        }
    }

    [Theory]
    [InlineData("/dashboard", "text/html; charset=utf-8", "Supply Run")]
    [InlineData("/dashboard/", "text/html; charset=utf-8", "Supply Run")]
    [InlineData("/dashboard/assets/dashboard.js", "text/javascript; charset=utf-8", "/dashboard/api/")]
    [InlineData("/dashboard/assets/vendor/chart.js/chart.umd.min.js", "text/javascript; charset=utf-8", "Chart.js v4")]
    [InlineData("/dashboard/assets/vendor/chart.js/LICENSE.md", "text/markdown; charset=utf-8", "MIT")]
    public async Task The_page_and_its_files_are_served_from_the_server_itself(string target, string contentType, string content)
    {
        await using var running = await RunningServer.StartAsync();

        using var answer = await running.Http.GetAsync(target);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(contentType, answer.Content.Headers.ContentType?.ToString());
        Assert.Contains(content, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Every served file, not just the page, must carry the policy that blocks by default
        // whatever it does not list.
        Assert.Contains("default-src 'none'", answer.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("/dashboard/assets/..%2F..%2FConfig%2Fapp.json")]
    [InlineData("/dashboard/assets/%2e%2e/index.html")]
    [InlineData("/dashboard/assets/missing.js")]
    public async Task Only_the_shipped_files_are_served(string target)
    {
        await using var running = await RunningServer.StartAsync();

        // The target goes out as written. HttpClient would first turn it into a Uri, which decodes
        // %2e%2e and folds the step away, so the server would never see it.
        var answer = await running.GetRawAsync(target);

        Assert.Equal(404, answer.Status);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.1.2.3", false)]
    [InlineData("::ffff:192.168.1.20", false)]
    [InlineData("2001:db8::5", false)]
    [InlineData(null, false)]
    public void Only_clients_on_this_machine_are_local(string? remote, bool local)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = remote is null ? null : IPAddress.Parse(remote);

        Assert.Equal(local, Loopback.IsLocal(context));
    }
}
