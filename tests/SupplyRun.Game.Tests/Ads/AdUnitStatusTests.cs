/*
 * Drives the banner, interstitial and rewarded units through loads, failures, shows and closes,
 * and checks their status, retry timing and reported events. Each test boots through
 * AdsScope.StartAsync, whose callback sets fill, latency and display failure before the first
 * load. Later changes go through MediationSdk.Settings and steer the loads and shows that follow.
 * Timing is read from debug lines stamped with scaled time, while events are read back from the
 * server, which can lag behind the frames that caused them.
 */
using SupplyRun.Engine.Timing;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Tests.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>The ad units' status machine, their retries and their events, against the real server.</summary>
public sealed class AdUnitStatusTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Slack for the timing checks: a wait ends on a frame boundary, so the ranges allow one frame
    /// early and two late.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public async Task Failed_loads_are_counted_reported_and_retried_after_4_8_and_12_seconds_until_a_load_resets_the_count()
    {
        using var scope = await AdsScope.StartAsync(server, m =>
        {
            // No load can fill, so the unit goes through its retries until the rate is raised
            // below.
            m.Interstitial.FillRate = 0;
            m.Interstitial.LoadLatencySeconds = 0.5;
        });

        // The waits between three failures are 4 s and 8 s, about 12 s plus the loads' own
        // latency, well inside the 40 s limit.
        scope.Until(() => scope.TimesOf("OnAdFailed INTER").Count() == 3, "three failed interstitial loads", 40f);
        // The third failure has only just been logged and its retry is 12 s away, so the fourth
        // load already runs with the new rate.
        MediationSdk.Settings.Interstitial.FillRate = 1;
        scope.Until(() => AdsScope.Inter.CurrentStatus == AdStatus.Ready, "the fourth load to fill", 30f);

        var failures = scope.TimesOf("OnAdFailed INTER").ToArray();
        var loads = scope.TimesOf("Inter LoadAd()").ToArray();
        // The first load plus three retries. Load i + 1 is therefore the retry of failure i, which
        // the loop relies on.
        Assert.Equal(4, loads.Length);
        for (var i = 0; i < 3; i++)
        {
            // Each retry waits the failure count times 4 s after its failure.
            Assert.InRange(loads[i + 1] - failures[i], (4 * (i + 1)) - Frame, (4 * (i + 1)) + (2 * Frame));
        }

        var events = await scope.StoredEventsAsync(all => all.Any(e => e.Name == "AD_LOADED_INTER"));
        // Each event is its own request, so the server may store them in any order.
        var inter = events.Where(e => e.Name.EndsWith("_INTER", StringComparison.Ordinal)).Order().ToList();
        // A failure event carries the running failure count as its value; an event without a count
        // carries -1.
        Assert.Equal(
            [
                ("AD_FAILED_INTER", "1", "error message: No Fill"),
                ("AD_FAILED_INTER", "2", "error message: No Fill"),
                ("AD_FAILED_INTER", "3", "error message: No Fill"),
                ("AD_LOADED_INTER", "-1", ""),
            ],
            inter);

        // The success reset the count: the next failure (of the reload after a close) waits 4 s again and reports 1.
        MediationSdk.Settings.Interstitial.FillRate = 0;
        // A show that fails to display ends as a close at once, so the reload starts without a
        // close button to press, and with no fill that reload fails too.
        MediationSdk.Settings.Interstitial.DisplayFailureRate = 1;
        AdsScope.Ads.ShowInter();
        scope.Until(() => scope.TimesOf("OnAdFailed INTER").Count() == 4, "a failure after the success", 5f);
        var fourth = scope.TimesOf("OnAdFailed INTER").Last();
        // Four loads came before, the reload after the close is the fifth and its retry the sixth.
        scope.Until(() => scope.TimesOf("Inter LoadAd()").Count() == 6, "the retry after it", 10f);
        Assert.InRange(scope.TimesOf("Inter LoadAd()").Last() - fourth, 4 - Frame, 4 + (2 * Frame));
        var again = await scope.StoredAsync("AD_FAILED_INTER", 4);
        // The second "1" proves the reset: a count that had run on would have reported "4".
        Assert.Equal(["1", "1", "2", "3"], again.Select(e => e.Value).Order());
    }

    /// <summary>
    /// Covers both ways the game can stand still, a zero time scale and a paused host. The retry's
    /// wait must stop under either and resume where it was, not start over or fire at once.
    /// </summary>
    [Theory]
    [InlineData("time scale 0")]
    [InlineData("window in the background")]
    public async Task A_pending_retry_stands_still_while_the_game_stands_still(string stillness)
    {
        using var scope = await AdsScope.StartAsync(server, m => m.Rewarded.FillRate = 0);
        scope.Until(() => scope.TimesOf("OnAdFailed RV").Any(), "a failed rewarded load", 10f);

        // Starts or ends the stillness under test; the same call with false undoes it.
        void Hold(bool still)
        {
            if (stillness == "time scale 0")
            {
                Time.timeScale = still ? 0f : 1f;
            }
            else
            {
                scope.Host.Pause(still);
            }
        }

        Hold(true);
        // Far longer than the 4 s of a first retry, so a timer that ran on would have logged a
        // second load.
        scope.Harness.Seconds(30f);
        Assert.Single(scope.TimesOf("RV LoadAd()"));

        Hold(false);
        // The hold began right after the failure, so nearly the whole 4 s is still to run: no
        // retry by 3.9 s, and one by 4.1 s.
        scope.Harness.Seconds(3.9f);
        Assert.Single(scope.TimesOf("RV LoadAd()"));
        scope.Harness.Seconds(0.2f);
        Assert.Equal(2, scope.TimesOf("RV LoadAd()").Count());
    }

    [Fact]
    public async Task A_shown_interstitial_stays_ready_until_its_close_which_reports_reloads_and_raises_the_close_list_with_the_status_idle()
    {
        using var scope = await AdsScope.StartAsync(server, m => m.InterstitialCloseDelaySeconds = 1);
        var inter = AdsScope.Inter;
        scope.Until(() => inter.IsReady(), "the interstitial to load");
        // Status and load count are taken inside the close handler, because the reload changes the
        // status again soon afterwards.
        var seenAtClose = new List<(AdStatus Status, int Loads)>();
        inter.OnAdClosedEvent += () => seenAtClose.Add((inter.CurrentStatus, scope.TimesOf("Inter LoadAd()").Count()));
        var shown = 0;
        inter.OnAdShownEvent += () => shown++;

        AdsScope.Ads.ShowInter();
        // The second request comes before a frame has run. Both are reported as Ready, but the ad
        // is shown once.
        AdsScope.Ads.ShowInter();
        scope.Harness.Frames(2);
        Assert.True(MediationSdk.IsShowingFullscreenAd);
        Assert.Equal(AdStatus.Ready, inter.CurrentStatus);
        Assert.Equal(1, shown);

        // Just past the close delay of 1 s set above, so the close button is there to click.
        scope.Harness.Seconds(1.1f);
        scope.Harness.Click(MediationSdk.InterstitialCloseButtonName);
        scope.Harness.Frames(1);

        Assert.False(MediationSdk.IsShowingFullscreenAd);
        // Two loads at this moment mean the reload was requested before the close event was
        // raised, while the status is still Idle.
        Assert.Equal([(AdStatus.Idle, 2)], seenAtClose);
        scope.Until(() => inter.IsReady(), "the next interstitial to load", 5f);
        // The second loaded event belongs to the reload after the close, so waiting for it gives
        // the earlier show and close events time to arrive.
        var events = await scope.StoredEventsAsync(all => all.Count(e => e.Name == "AD_LOADED_INTER") == 2);
        Assert.Equal(
            [("AD_CLOSED_INTER", "-1", ""), ("SHOW_INTER_CALLED", "-1", "Ready"), ("SHOW_INTER_CALLED", "-1", "Ready")],
            events.Where(e => e.Name is "SHOW_INTER_CALLED" or "AD_CLOSED_INTER").Order().ToList());
    }

    [Theory]
    [InlineData("INTER")]
    [InlineData("RV")]
    public async Task A_failure_to_display_counts_as_a_close(string unitType)
    {
        // Both formats are set to fail on display; the theory's argument picks the one that is
        // shown.
        using var scope = await AdsScope.StartAsync(server, m =>
        {
            m.Interstitial.DisplayFailureRate = 1;
            m.Rewarded.DisplayFailureRate = 1;
        });
        var unit = unitType == "INTER" ? AdsScope.Inter : AdsScope.Rv;
        scope.Until(() => unit.IsReady(), "the unit to load");
        var closes = 0;
        unit.OnAdClosedEvent += () => closes++;

        if (unitType == "INTER")
        {
            AdsScope.Ads.ShowInter();
        }
        else
        {
            AdsScope.Ads.ShowRv();
        }

        // Nothing is clicked here: the failure alone must raise the close event, once, and start
        // the reload.
        scope.Harness.Frames(2);
        Assert.False(MediationSdk.IsShowingFullscreenAd);
        Assert.Equal(1, closes);
        Assert.Equal(AdStatus.Idle, unit.CurrentStatus);
        scope.Until(() => unit.IsReady(), "the reload", 5f);
        var closed = await scope.StoredAsync("AD_CLOSED_" + unitType, 1);
        Assert.Equal(("AD_CLOSED_" + unitType, "-1", ""), Assert.Single(closed));
    }

    [Theory]
    [InlineData("BANNER", "SHOW_BANNER_CALLED", "ZebAdManager ShowBanner _banner.IsReady() False")]
    [InlineData("INTER", "SHOW_INTER_CALLED", "ZebAdManager ShowInter _inter.IsReady() False")]
    [InlineData("RV", "SHOW_RV_CALLED", "ZebAdManager ShowRv _rv.IsReady() False")]
    public async Task A_show_request_for_a_unit_that_is_not_ready_is_still_reported_with_the_status_idle(string unitType, string eventName, string debugLine)
    {
        // With no fill a unit can't become Ready, so the show call meets an idle unit whenever it
        // runs.
        using var scope = await AdsScope.StartAsync(server, m =>
        {
            m.Banner.FillRate = 0;
            m.Interstitial.FillRate = 0;
            m.Rewarded.FillRate = 0;
        });

        Action show = unitType switch
        {
            "BANNER" => AdsScope.Ads.ShowBanner,
            "INTER" => AdsScope.Ads.ShowInter,
            _ => AdsScope.Ads.ShowRv,
        };
        show();
        scope.Harness.Frames(2);

        // The debug line records the refusal, and the stored event must exist even though no ad
        // appeared.
        Assert.Contains(debugLine, scope.Lines.Select(l => l.Text));
        Assert.False(MediationSdk.IsShowingFullscreenAd);
        var shown = await scope.StoredAsync(eventName, 1);
        Assert.Equal((eventName, "-1", "Idle"), Assert.Single(shown));
    }

    [Fact]
    public async Task The_banner_shows_itself_on_every_load_including_its_refreshes()
    {
        using var scope = await AdsScope.StartAsync(server, m => m.BannerRefreshSeconds = 5);
        var banner = AdsScope.Banner;
        var ready = 0;
        banner.OnAdReadyEvent += () => ready++;
        scope.Until(() => MediationSdk.IsBannerVisible(banner.ADUnitId), "the banner to show");

        // The first load and two refreshes, each a refresh period (plus the network's latency) after the last.
        scope.Until(() => ready >= 3, "two refreshes of the banner", 20f);
        Assert.Equal("supplyrun-banner-android", banner.ADUnitId);
        var loaded = await scope.StoredAsync("AD_LOADED_BANNER", 3);
        // The test itself doesn't call ShowBanner, so these three events come from the banner
        // showing itself after each load.
        var shows = await scope.StoredAsync("SHOW_BANNER_CALLED", 3);
        Assert.All(loaded, e => Assert.Equal(("AD_LOADED_BANNER", "-1", ""), e));
        Assert.All(shows, e => Assert.Equal("Ready", e.Comment));
    }
}
