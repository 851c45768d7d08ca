using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;
using SupplyRun.Game.Scenes;
using SupplyRun.Game.Tests.Services;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Ads;

/// <summary>A full-screen ad stands the game still, menu or run, while the ad itself runs on real time.</summary>
public sealed class AdPauseTests(LocalServer server) : IClassFixture<LocalServer>
{
    private const float CloseDelay = 3f;

    private static int ActiveZombies() => GameManager.gm.enemyPool.Count(z => z.activeInHierarchy);

    private static void ShowInterstitial(AdsScope scope)
    {
        scope.Until(() => AdsScope.Inter.IsReady(), "the interstitial to load");
        Assert.True(AdsScope.Inter.Show());
        scope.Harness.Frames(2);
        Assert.True(MediationSdk.IsShowingFullscreenAd);
    }

    private static void CloseInterstitialAfterItsDelay(AdsScope scope)
    {
        // The close control appears on real time, while the game under it stands still.
        scope.Harness.Seconds(CloseDelay + 0.2f);
        scope.Harness.Click(MediationSdk.InterstitialCloseButtonName).Frames(2);
        Assert.False(MediationSdk.IsShowingFullscreenAd);
    }

    [Fact]
    public async Task Under_an_interstitial_the_menu_and_the_run_stand_still_and_go_on_after_it_closes()
    {
        using var scope = await AdsScope.StartAsync(server, m => m.InterstitialCloseDelaySeconds = CloseDelay, BuildList.Scenes, beforeBoot: () => KeyValueStore.SetInt(SavedKeys.FirstTime, 1));
        var harness = scope.Harness;
        scope.Until(() => SceneManager.GetActiveScene().buildIndex == BuildList.GameSceneIndex && GameObject.Find("StartButton") != null, "the game scene", 10f);
        harness.Frames(2);

        // The menu: the trickle of zombies waits with the rest.
        var trickle = harness.Find<PreGameZombies>();
        ShowInterstitial(scope);
        var timer = trickle.timer;
        var zombies = ActiveZombies();
        harness.Seconds(trickle.timerSet * 2f);
        Assert.Equal((timer, zombies), (trickle.timer, ActiveZombies()));
        CloseInterstitialAfterItsDelay(scope);
        harness.Seconds(trickle.timerSet + 0.1f);
        Assert.True(ActiveZombies() > zombies);

        // A run. The next interstitial loads on real time: waiting for it before the start keeps the drive before
        // it to the one second below however slow the machine, instead of however long the load takes.
        scope.Until(() => AdsScope.Inter.IsReady(), "the interstitial to load");
        harness.Click("StartButton");
        harness.Until(() => GameManager.gm.player.moving, 20f, "the boost to end");
        harness.Seconds(1f);
        ShowInterstitial(scope);
        var truck = GameManager.gm.player;
        var distance = truck.distanceTraveled;
        var gameTime = Time.time;
        harness.Seconds(4f);
        Assert.Equal(distance, truck.distanceTraveled);
        Assert.Equal(gameTime, Time.time);
        CloseInterstitialAfterItsDelay(scope);
        Assert.False(truck.gameOver);
        harness.Seconds(1f);
        Assert.True(truck.distanceTraveled > distance);
    }
}
