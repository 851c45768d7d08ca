/*
 * Presses "no thanks" on a RoundEndInterHandler and checks which presses ask for an interstitial.
 * The handler keeps two counts, presses since the last request and presses in the session, and
 * compares the first with show_inter_freq from the live configuration. Requests are counted from
 * SHOW_INTER_CALLED events and not from ads on screen. PlaceHandler builds the panel together with
 * its rewarded button.
 */
using SupplyRun.Engine.UI;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Tests.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>The services layer's own pacing of interstitials on a round-end panel.</summary>
public sealed class RoundEndInterHandlerTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// At frequency 3, nine presses give requests on 3, 6 and 9; at 2 the ninth press is left over,
    /// counting towards the next. Frequencies of 1, 0 and -2 behave alike and request on each
    /// press.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 3, 6, 9 })]
    [InlineData(2, new[] { 2, 4, 6, 8 })]
    [InlineData(1, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(0, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    [InlineData(-2, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public async Task With_the_interstitial_ready_a_request_comes_every_show_inter_freq_presses(int frequency, int[] requestingPresses)
    {
        using var scope = await AdsScope.StartAsync(server);
        scope.Until(() => AdsScope.Inter.IsReady(), "the interstitial to load");
        // The value is changed on the running manager, so the scope has to be started first.
        ZebManager.zeb!.AppConf!.show_inter_freq = frequency;
        var (handler, _) = PlaceHandler(scope);
        var requests = CountRequests();

        var requested = new List<int>();
        for (var press = 1; press <= 9; press++)
        {
            // A press counts as requesting when the event count grows during the call, so the
            // event has to be sent before NoThanksPressed returns.
            var before = requests();
            handler.NoThanksPressed();
            if (requests() > before)
            {
                requested.Add(press);
            }
        }

        // The ad stays ready while it is on screen, so every press finds it ready.
        Assert.Equal(requestingPresses, requested);
        // Requests reset only the count since the last one; the session count keeps all nine.
        Assert.Equal(9, handler.Counters.Session);
    }

    [Fact]
    public async Task Presses_while_the_interstitial_is_not_ready_keep_both_counters_growing()
    {
        using var scope = await AdsScope.StartAsync(server, m => m.Interstitial.FillRate = 0);
        ZebManager.zeb!.AppConf!.show_inter_freq = 3;
        var (handler, _) = PlaceHandler(scope);
        var requests = CountRequests();

        handler.NoThanksPressed();
        // One press is below the frequency of 3, so no ad is due yet.
        Assert.Equal("EndOfRoundPanel NoThanksPressed Should show inter: False    False", scope.Lines[^1].Text);
        for (var i = 0; i < 3; i++)
        {
            handler.NoThanksPressed();
        }

        // After four presses an ad is due, but none is ready. No request goes out, and the count
        // stays at 4 instead of starting again.
        Assert.Equal("EndOfRoundPanel NoThanksPressed Should show inter: True    True", scope.Lines[^1].Text);
        Assert.Equal((4, 4), (handler.Counters.SinceLastRequest, handler.Counters.Session));
        Assert.Equal(0, requests());

        MediationSdk.Settings.Interstitial.FillRate = 1;
        scope.Until(() => AdsScope.Inter.IsReady(), "the retried load", 10f);
        handler.NoThanksPressed();
        Assert.Equal(1, requests());
        // The overdue request goes out on the first press that finds an ad: the fifth press resets
        // one count to 0 and brings the session to 5.
        Assert.Equal((0, 5), (handler.Counters.SinceLastRequest, handler.Counters.Session));
    }

    [Fact]
    public async Task The_rewarded_button_s_report_only_writes_a_line()
    {
        using var scope = await AdsScope.StartAsync(server);
        var (handler, rvButton) = PlaceHandler(scope);
        // A press first makes the session count non-zero, so a reset by the report would show.
        handler.NoThanksPressed();
        var before = handler.Counters;

        // Raised by hand, without a video. It throws if nobody has subscribed, so it also shows
        // that the handler did.
        rvButton.OnRvShown!(true, 3);

        Assert.Equal(before, handler.Counters);
        Assert.Equal("EndRoundPanel OnRvShown shouldGiveReward = True rewardMultiplier = 3", scope.Lines[^1].Text);
    }

    private static (RoundEndInterHandler Handler, ZebRvButton RvButton) PlaceHandler(AdsScope scope)
    {
        var buttonObject = new GameObject("PanelRvButton", isUi: true);
        buttonObject.AddComponent<Button>();
        var rvButton = buttonObject.AddComponent<ZebRvButton>();
        var panel = new GameObject("EndRoundPanel");
        // The panel stays inactive until rvButton is set, because activation runs the handler's
        // start-up, which needs the button to subscribe to it.
        panel.SetActive(false);
        var handler = panel.AddComponent<RoundEndInterHandler>();
        handler.rvButton = rvButton;
        panel.SetActive(true);
        scope.Harness.Frames(1);
        return (handler, rvButton);
    }

    private static Func<int> CountRequests()
    {
        // The count is shared by the event handler and the returned function, and covers only
        // events sent after this call.
        var count = 0;
        ZebEventApi.EventSent += name => count += name == "SHOW_INTER_CALLED" ? 1 : 0;
        return () => count;
    }
}
