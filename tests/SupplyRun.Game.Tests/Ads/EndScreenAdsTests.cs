using SupplyRun.Engine.Input;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.UI;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Services.Events;
using SupplyRun.Game.Tests.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>
/// The whole game from the loading scene, against the real server: the end screen's rewarded video and the
/// interstitial pacing of its dismiss control (the server's configuration has show_inter_freq 2).
/// </summary>
public sealed class EndScreenAdsTests(LocalServer server) : IClassFixture<LocalServer>
{
    [Fact]
    public async Task A_rewarded_video_watched_to_the_end_doubles_the_goal_relabels_the_dismiss_control_and_is_banked()
    {
        using var scope = await StartGameAsync(m => m.RewardedVideoSeconds = 3);
        var probe = PauseProbe.Place();
        var harness = scope.Harness;
        var cashAtStart = GameManager.gm.totalMoney;

        harness.Click("StartButton");
        harness.Until(() => GameManager.gm.endScreen.activeSelf, 120f, "the run to end");
        harness.Until(() => GameObject.Find("NoThanksButton") != null, 20f, "the end screen's buttons");
        var adButton = harness.Object("EndAdButton").GetComponent<Button>()!;
        harness.Until(() => adButton.interactable, 10f, "a rewarded video to be ready");
        var activator = harness.Find<ObjectActivator>();
        var goal = activator.totalGoal;
        var payouts = GameManager.gm.totalMoney - cashAtStart;

        scope.Tap("EndAdButton");
        harness.Frames(2);
        Assert.True(MediationSdk.IsShowingFullscreenAd);
        Assert.False(Input.enabled);
        Assert.Equal([true], probe.Notices);

        // The game's controls under the ad take no press.
        scope.Tap("NoThanksButton");
        Assert.Equal(0, GlobalValues.dismissCount);
        Assert.True(GameManager.gm.endScreen.activeSelf);

        harness.Seconds(3.2f);
        scope.Tap(MediationSdk.RewardedCloseButtonName);
        harness.Frames(2);

        Assert.Equal([true, false], probe.Notices);
        Assert.True(Input.enabled);
        Assert.Equal(goal * 2, activator.totalGoal);
        Assert.Equal("Claim Bonus", harness.Object("NoThanksButton").GetComponentInChildren<Text>()!.text);
        Assert.False(adButton.gameObject.activeSelf);

        scope.Tap("NoThanksButton");
        harness.Frames(2);
        Assert.Equal(cashAtStart + payouts + (goal * 2), KeyValueStore.GetInt(SavedKeys.Scrap));
        Assert.Equal(1, GlobalValues.dismissCount);

        var events = await scope.StoredEventsAsync(all => all.Any(e => e.Name == "AD_CLOSED_RV"));
        Assert.Contains(("SHOW_RV_CALLED", "-1", "Ready"), events);
        Assert.Contains(("AD_CLOSED_RV", "-1", ""), events);
    }

    [Fact]
    public async Task Dismissals_request_an_interstitial_from_the_second_on_and_any_close_of_it_restarts_the_count()
    {
        using var scope = await StartGameAsync(m => m.InterstitialCloseDelaySeconds = 0);
        var requests = 0;
        ZebEventApi.EventSent += name => requests += name == "SHOW_INTER_CALLED" ? 1 : 0;
        var inter = AdsScope.Inter;
        scope.Until(() => inter.IsReady(), "the interstitial to load");

        Dismiss(scope);
        Assert.Equal((1, 0), (GlobalValues.dismissCount, requests));
        Dismiss(scope);
        Assert.Equal((2, 1), (GlobalValues.dismissCount, requests));
        Assert.True(MediationSdk.IsShowingFullscreenAd);

        // The ad plays over the fresh scene; its close restarts the count. The next load finds no fill.
        MediationSdk.Settings.Interstitial.FillRate = 0;
        scope.Harness.Click(MediationSdk.InterstitialCloseButtonName).Frames(2);
        Assert.Equal(0, GlobalValues.dismissCount);

        // Not ready at the threshold: the count keeps growing, and the first dismissal with a ready ad shows it.
        Dismiss(scope);
        Dismiss(scope);
        Dismiss(scope);
        Assert.Equal((3, 1), (GlobalValues.dismissCount, requests));
        MediationSdk.Settings.Interstitial.FillRate = 1;
        MediationSdk.Settings.Interstitial.DisplayFailureRate = 1;
        scope.Until(() => inter.IsReady(), "the retried load", 10f);
        Dismiss(scope);
        Assert.Equal(2, requests);

        // This one failed to display: that is a close too.
        Assert.False(MediationSdk.IsShowingFullscreenAd);
        Assert.Equal(0, GlobalValues.dismissCount);

        // However many runs have passed, one live button manager listens to the interstitial's closes.
        Assert.Single(inter.OnAdClosedEvent!.GetInvocationList(), d => d.Target is ButtonManager);
    }

    private HostTask<AdsScope> StartGameAsync(Action<MediationSettings> configure) => new(StartGameCoreAsync(configure), s => s.Host.Context);

    private async Task<AdsScope> StartGameCoreAsync(Action<MediationSettings> configure)
    {
        var scope = await AdsScope.StartAsync(server, configure, BuildList.Scenes, beforeBoot: () => KeyValueStore.SetInt(SavedKeys.FirstTime, 1));
        scope.Until(() => SceneManager.GetActiveScene().buildIndex == BuildList.GameSceneIndex && GameObject.Find("StartButton") != null, "the game scene", 10f);
        scope.Harness.Frames(2);
        return scope;
    }

    /// <summary>The end screen's dismiss control, as the scene binds it, then the scene's reload.</summary>
    private static void Dismiss(AdsScope scope)
    {
        scope.Harness.Find<ButtonManager>().RestartGame();
        scope.Harness.Frames(3);
    }
}
