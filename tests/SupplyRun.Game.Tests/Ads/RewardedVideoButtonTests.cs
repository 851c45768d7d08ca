/*
 * Drives a rewarded-video button against the mediation SDK: clicks it, lets the video play, closes
 * it and reads what OnRvShown reported. StartAsync sets a short video and then the test's own
 * settings, PlaceButton builds the button, Record collects its reports, and CloseVideo plays and
 * closes the ad. Tests wait for the button to become interactable before clicking, except where a
 * click with nothing ready is the point. The local server is shared by the class, while each test
 * starts its own scope.
 */
using SupplyRun.Engine.UI;
using SupplyRun.Game.Ads;
using SupplyRun.Game.Tests.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>The rewarded-video button: readiness, the reward decided at the close, and its handlers.</summary>
public sealed class RewardedVideoButtonTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const double VideoSeconds = 2;

    public static TheoryData<bool, bool, double, bool> CloseCases => new()
    {
        // reward before hidden, watched to the end, display failure rate, granted
        { true, true, 0, true },
        { false, true, 0, false },
        { true, false, 0, false },
        { true, true, 1, false },
    };

    [Theory]
    [MemberData(nameof(CloseCases))]
    public async Task The_reward_is_granted_exactly_when_the_reward_notice_arrived_before_the_close(bool rewardBeforeHidden, bool watchToEnd, double displayFailureRate, bool granted)
    {
        using var scope = await StartAsync(m =>
        {
            m.Rewarded.RewardBeforeHidden = rewardBeforeHidden;
            m.Rewarded.DisplayFailureRate = displayFailureRate;
        });
        var (button, rv) = PlaceButton(scope);
        scope.Until(() => button.interactable, "the button to become clickable");
        var shown = Record(rv);

        button.SimulateClick();
        // At a display failure rate of 1 no ad comes up and CloseVideo returns early, yet the
        // button must still report once, with false.
        CloseVideo(scope, watchToEnd || displayFailureRate > 0);

        Assert.Equal([(granted, 2)], shown);
        // Handlers are matched by target object, so one left behind is found whichever method of
        // the button it calls.
        Assert.DoesNotContain(Targets(rv.RV!.OnRewardedReceived), t => t == rv);
        Assert.DoesNotContain(Targets(rv.RV.OnAdClosedEvent), t => t == rv);
        Assert.Contains("ZebRvButton OnAdClosedEvent() _shouldGiveReward " + (granted ? "True" : "False") + " RvMultiplier 2", scope.Lines.Select(l => l.Text));

        // A later video that this button did not start reaches it no more.
        scope.Until(() => rv.RV.IsReady(), "the next video", 10f);
        // Shown through the ads service and not by a click, so the list of reports must stay at
        // one entry.
        AdsScope.Ads.ShowRv();
        CloseVideo(scope, watchToEnd: true);
        Assert.Single(shown);
    }

    [Fact]
    public async Task Two_clicks_before_one_close_raise_the_list_twice_first_with_the_flag_then_with_false()
    {
        using var scope = await StartAsync();
        var (button, rv) = PlaceButton(scope);
        scope.Until(() => button.interactable, "the button to become clickable");
        var shown = Record(rv);

        button.SimulateClick();
        button.SimulateClick();
        CloseVideo(scope, watchToEnd: true);

        // One close reaches the button once per click. The first report uses up the reward flag,
        // so the second carries false.
        Assert.Equal([(true, 2), (false, 2)], shown);
        Assert.DoesNotContain(Targets(rv.RV!.OnAdClosedEvent), t => t == rv);
        // Both clicks are stored as requests, and both must read Ready, although the second came
        // after the first had asked for the video.
        var requests = await scope.StoredAsync("SHOW_RV_CALLED", 2);
        Assert.All(requests, r => Assert.Equal(("SHOW_RV_CALLED", "-1", "Ready"), r));
    }

    [Fact]
    public async Task The_button_turns_clickable_on_the_next_ready_notice_or_at_once_when_a_video_is_already_ready()
    {
        // A fill rate of 0 leaves every load without an ad, so the button starts out not
        // clickable.
        using var scope = await StartAsync(m => m.Rewarded.FillRate = 0);
        var (early, _) = PlaceButton(scope);
        Assert.False(early.interactable);

        // A click while nothing is ready shows nothing but arms the button for the next close.
        early.SimulateClick();
        scope.Harness.Frames(2);
        Assert.False(MediationSdk.IsShowingFullscreenAd);

        // Nothing here asks for a new load; the change takes effect when the SDK retries by
        // itself.
        MediationSdk.Settings.Rewarded.FillRate = 1;
        scope.Until(() => early.interactable, "the retried load to make the button clickable", 10f);

        // Placed after the ready notice has passed, so this button has to ask for the state itself
        // instead of waiting for a notice.
        var (late, _) = PlaceButton(scope, "LateRvButton");
        Assert.True(late.interactable);
    }

    private HostTask<AdsScope> StartAsync(Action<MediationSettings>? configure = null) => AdsScope.StartAsync(server, m =>
    {
        // Set before configure runs, so a test may still override the length.
        m.RewardedVideoSeconds = VideoSeconds;
        configure?.Invoke(m);
    });

    private static (Button Button, ZebRvButtonBrixel Rv) PlaceButton(AdsScope scope, string name = "TestRvButton")
    {
        var element = new GameObject(name, isUi: true);
        var button = element.AddComponent<Button>();
        var rv = element.AddComponent<ZebRvButtonBrixel>();
        button.onClick.AddListener(rv.ShowRv);
        // One frame lets the new components start before the caller looks at them.
        scope.Harness.Frames(1);
        return (button, rv);
    }

    private static List<(bool, int)> Record(ZebRvButtonBrixel rv)
    {
        // The list is handed back empty and filled by the handler later, so read it only after the
        // close.
        var shown = new List<(bool, int)>();
        rv.OnRvShown += (give, multiplier) => shown.Add((give, multiplier));
        return shown;
    }

    /// <summary>Lets the shown video play to its end (or not) and closes it; a failed display needs no close.</summary>
    private static void CloseVideo(AdsScope scope, bool watchToEnd)
    {
        // Two frames give the ad time to come up or to fail.
        scope.Harness.Frames(2);
        if (!MediationSdk.IsShowingFullscreenAd)
        {
            return;
        }

        // Watching to the end takes 2 + 0.2 = 2.2 seconds, just past the video; otherwise the
        // close comes at 0.5 seconds, well before the reward is due.
        scope.Harness.Seconds(watchToEnd ? (float)VideoSeconds + 0.2f : 0.5f);
        scope.Harness.Click(MediationSdk.RewardedCloseButtonName);
        scope.Harness.Frames(2);
    }

    /// <summary>
    /// An event without subscribers is null and yields an empty sequence here.
    /// </summary>
    private static IEnumerable<object?> Targets(Delegate? list) => list?.GetInvocationList().Select(d => d.Target) ?? [];
}
