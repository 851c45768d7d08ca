/*
 * Checks each dashboard panel against figures worked out by hand from the seeded sessions, ad
 * events and milestones. The tests sit in an abstract class, and one sealed class per store runs
 * them all against its own fixture. That fixture seeds one server and shares it among the tests of
 * its class, which only read from it. Its clock stands still at 14:30 UTC on 5 March 2024, so the
 * windows of days and hours never move. Changing a seeded event therefore changes expectations in
 * several tests at once.
 */
using System.Text.Json;

namespace SupplyRun.Server.Tests.Dashboard;

/// <summary>Every panel's endpoint gives exactly the counts of the seeded store (see <see cref="SeededDashboard"/>), on every store.</summary>
public abstract class DashboardApiTests(SeededDashboard seeded)
{
    [SkippableFact]
    public async Task The_counters_split_today_and_the_last_24_hours_at_their_exact_bounds()
    {
        var overview = await seeded.GetAsync("overview");

        Assert.True(overview.GetProperty("hasEvents").GetBoolean());
        Assert.Equal("2024-03-05 14:30:00.000", overview.Text("now"));
        // Today: S1 (5 events), S2 (6, its start twice), S3 at midnight (4) and 17 ad events, over 870 minutes.
        var today = overview.GetProperty("today");
        // The repeated start of S2 adds an event but no session, and player-a, who started both S1
        // and S2, counts once.
        Assert.Equal((32L, 3L, 2L), (today.Long("events"), today.Long("sessions"), today.Long("activePlayers")));
        // 32 events over 870 minutes are 0.0368, given to two decimals.
        Assert.Equal(0.04, today.GetProperty("eventsPerMinute").GetDouble());
        // Last 24 hours: today's, plus S4 (2), S5 from its first millisecond (3) and S6's steps after its start (3).
        var day = overview.GetProperty("last24Hours");
        // S6 started a millisecond too early, so three of its events count while its session and
        // player-e do not; the four players are a, b, c and d.
        Assert.Equal((40L, 5L, 4L), (day.Long("events"), day.Long("sessions"), day.Long("activePlayers")));
        // The divisor is the full 1440 minutes: 40 / 1440 is 0.0278.
        Assert.Equal(0.03, day.GetProperty("eventsPerMinute").GetDouble());

        var lastHour = overview.Items("lastHour");
        Assert.Equal(60, lastHour.Length);
        // The minute in progress is the last entry, so sixty entries reach back to 13:31 and not
        // to 13:30.
        Assert.Equal(("2024-03-05 13:31", "2024-03-05 14:30"), (lastHour[0].Text("minute"), lastHour[^1].Text("minute")));
        // The newest event is S2's end at 13:06:40, before this window; empty minutes are still
        // listed with zero.
        Assert.All(lastHour, m => Assert.Equal(0, m.Long("events")));
    }

    [SkippableFact]
    public async Task Sessions_and_players_per_day_fill_every_day_of_the_window()
    {
        var days = (await seeded.GetAsync("daily")).Items("days");

        // The window includes today: 25 days from 5 to 29 February in a leap year, plus 5 in
        // March.
        Assert.Equal(30, days.Length);
        Assert.Equal(("2024-02-05", "2024-03-05"), (days[0].Text("day"), days[^1].Text("day")));
        var counted = days.Where(d => d.Long("sessions") > 0).Select(d => (d.Text("day"), d.Long("sessions"), d.Long("activePlayers")));
        Assert.Equal([("2024-02-20", 1L, 1L), ("2024-03-04", 3L, 3L), ("2024-03-05", 3L, 2L)], counted);
    }

    [SkippableTheory]
    // S1…S6 started this week; S5 skipped CONFIG_LOADED, S4 stopped after it, S3 before the ads.
    [InlineData(7, new long[] { 6, 5, 4, 3 })]
    // S7 adds a full boot.
    [InlineData(30, new long[] { 7, 6, 5, 4 })]
    public async Task The_boot_funnel_counts_sessions_that_passed_every_step_before(int days, long[] expected)
    {
        var steps = (await seeded.GetAsync($"funnel?days={days}")).Items("steps");

        // S5 did send MEDIATION_INITIALIZED, but without CONFIG_LOADED before it the session drops
        // out at the second step and is not counted again.
        Assert.Equal(["SESSION_START", "CONFIG_LOADED", "MEDIATION_INITIALIZED", "ADS_INITIALIZED"], steps.Select(s => s.Text("event")));
        Assert.Equal(expected, steps.Select(s => s.Long("sessions")));
        Assert.Null(steps[0].Rate("fromPrevious"));
        // For 7 days these rates are 3 / 4 = 0.75 from the step before and 3 / 6 = 0.5 from the
        // start. The first step has nothing before it, hence its null.
        Assert.Equal((double)expected[3] / expected[2], steps[3].Rate("fromPrevious"));
        Assert.Equal((double)expected[3] / expected[0], steps[3].Rate("fromStart"));
    }

    /// <summary>
    /// Loads are the filled plus the failed ones, so the banner's 3 and 1 give 4 and a fill rate of
    /// 0.75. Each show call is a request, but only those sent with "Ready" count as shown: 2 of the
    /// banner's 3.
    /// </summary>
    [SkippableTheory]
    [InlineData(7, "BANNER", 4, 3, 1, 3, 2, null)]
    [InlineData(7, "INTER", 4, 2, 2, 2, 2, 2L)]
    [InlineData(7, "RV", 1, 1, 0, 1, 0, 0L)]
    // The banner loads of 20 February count from 30 days on.
    [InlineData(30, "BANNER", 9, 8, 1, 3, 2, null)]
    public async Task Each_ad_format_counts_loads_fills_shows_and_closes(int days, string format, long loads, long loaded, long failed, long requests, long shown, long? closes)
    {
        var figures = (await seeded.GetAsync($"ads?days={days}")).Items("formats").Single(f => f.Text("format") == format);

        Assert.Equal((loads, loaded, failed), (figures.Long("loads"), figures.Long("loaded"), figures.Long("failed")));
        Assert.Equal((double)loaded / loads, figures.Rate("fillRate"));
        Assert.Equal((requests, shown), (figures.Long("showRequests"), figures.Long("shown")));
        // Null and zero are different answers: the banner has no figure for closes, while RV has
        // one that happens to be 0.
        Assert.Equal(closes, figures.GetProperty("closes").ValueKind == JsonValueKind.Null ? null : figures.Long("closes"));
        Assert.Equal(JsonValueKind.Null, figures.GetProperty("rewards").ValueKind);
    }

    [SkippableFact]
    public async Task Milestones_count_each_player_once_per_configured_mark()
    {
        var marks = (await seeded.GetAsync("milestones")).Items("marks");

        // device-1 sent distance_100 twice and counts once, which leaves three players. The rows
        // follow the configured marks, so unreached ones appear with zero and km_9 does not
        // appear; editing the marks in the configuration changes this list.
        Assert.Equal(
            [("distance_100", 100, 3L), ("distance_250", 250, 2L), ("distance_500", 500, 1L), ("distance_1000", 1000, 0L), ("distance_2000", 2000, 0L)],
            marks.Select(m => (m.Text("event"), m.GetProperty("mark").GetInt32(), m.Long("players"))));
    }

    [SkippableFact]
    public async Task Session_lengths_bucket_the_ended_sessions_and_set_aside_the_rest()
    {
        var lengths = await seeded.GetAsync("session-lengths?days=7");

        // S4 never ended; S6 ended before it started; S3 30 s, S1 90 s, S2 400 s, S5 4000 s.
        Assert.Equal((6L, 5L, 1L, 1L), (lengths.Long("started"), lengths.Long("ended"), lengths.Long("notEnded"), lengths.Long("endedBeforeStart")));
        // With four lengths the median is the mean of the middle two: (90 + 400) / 2 = 245.
        Assert.Equal(245.0, lengths.GetProperty("medianSeconds").GetDouble(), 3);
        // Labels are in minutes: 400 s is about 6.7 and falls in 5–10, 4000 s is about 66.7 and
        // falls in 60+. Empty buckets stay in the list.
        Assert.Equal(
            [("0–1", 1L), ("1–3", 1L), ("3–5", 0L), ("5–10", 1L), ("10–20", 0L), ("20–30", 0L), ("30–60", 0L), ("60+", 1L)],
            lengths.Items("buckets").Select(b => (b.Text("label"), b.Long("sessions"))));
    }

    [SkippableFact]
    public async Task Languages_and_systems_count_the_players_who_started_a_session()
    {
        var audience = await seeded.GetAsync("audience?days=7");

        // player-a started two sessions but counts once, so English is a and d. The larger count
        // comes first, and the three languages with one player follow by name.
        Assert.Equal(
            [("English", 2L), ("French", 1L), ("German", 1L), ("Spanish", 1L)],
            audience.Items("languages").Select(l => (l.Text("name"), l.Long("players"))));
        Assert.Equal([("OS 13", 3L), ("OS 14", 2L)], audience.Items("systems").Select(s => (s.Text("name"), s.Long("players"))));
    }

    [SkippableFact]
    public async Task The_latest_events_are_the_newest_fifty_and_filter_by_name()
    {
        var all = (await seeded.GetAsync("latest")).Items("events");
        var ends = (await seeded.GetAsync("latest?name=SESSION_END")).Items("events");

        // 52 stored: the two oldest, S7's first steps, fall outside.
        Assert.Equal(50, all.Length);
        // Of the 52, 30 come from sessions and 22 from ads; milestones are not among them.
        Assert.Equal(("SESSION_END", "2024-03-05 13:06:40.000"), (all[0].Text("event"), all[0].Text("createdAtUtc")));
        Assert.Equal("2024-02-20 10:00:02.000", all[^1].Text("createdAtUtc"));
        // Six ends for seven sessions, because S4 never sent one. S6's end comes before its own
        // start, as the order follows the stamped time.
        Assert.Equal(
            ["2024-03-05 13:06:40.000", "2024-03-05 09:01:30.000", "2024-03-05 00:00:30.000", "2024-03-04 15:36:40.000", "2024-03-04 14:29:49.999", "2024-02-20 10:03:20.000"],
            ends.Select(e => e.Text("createdAtUtc")));
        Assert.All(ends, e => Assert.Equal("SESSION_END", e.Text("event")));
    }
}

public sealed class SqliteDashboardApiTests(SqliteSeededDashboard seeded) : DashboardApiTests(seeded), IClassFixture<SqliteSeededDashboard>;

/// <summary>
/// When this store is unavailable, the fixture keeps the skip exception and throws it again at each
/// access, which is why the inherited tests carry skippable attributes.
/// </summary>
public sealed class PostgresDashboardApiTests(PostgresSeededDashboard seeded) : DashboardApiTests(seeded), IClassFixture<PostgresSeededDashboard>;
