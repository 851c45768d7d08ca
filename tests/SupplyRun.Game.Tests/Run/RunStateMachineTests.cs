using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>A whole run: menu, start, engine start and shake, boost, driving, the end and the end screen.</summary>
public sealed class RunStateMachineTests
{
    [Fact]
    public void A_run_goes_from_the_menu_through_the_boost_and_driving_to_the_end_screen()
    {
        using var run = new GameRun();
        var truck = GameRun.Truck;
        var gm = GameRun.Gm;
        var startY = truck.transform.position.Y;
        var cameraStart = gm.cam.transform.position;

        // Menu: nothing moves, nothing spawns.
        run.Harness.Seconds(2f);
        Assert.False(gm.gameStarted);
        Assert.Equal(startY, truck.transform.position.Y, 3);
        Assert.Equal(cameraStart, gm.cam.transform.position);
        Assert.Equal(0, GameRun.Active(gm.enemyPool) + GameRun.Active(gm.itemPool) + GameRun.Active(gm.distanceTextPool));
        Assert.False(gm.endScreen.activeSelf);

        // Start: the round-start sound, then the engine start one frame later; the truck is invincible and solid.
        run.Start();
        // This run meets no zombies (the turret is not under test here), so it ends when the test ends it.
        gm.distanceToNextZombie = float.MaxValue;
        Assert.True(gm.gameStarted);
        Assert.Equal("Engine Start", GameRun.LastSound);
        Assert.Equal("Round Start", GameRun.SoundBefore(1));
        Assert.True(truck.invincible);
        Assert.False(truck.col!.isTrigger);
        Assert.True(truck.distanceText.gameObject.activeSelf);

        // After the pre-boost delay the shake plays "Round Start" again and then the boost begins.
        run.Harness.Seconds(truck.preBoostDelay + 0.05f);
        Assert.Equal("Round Start", GameRun.LastSound);
        Assert.False(truck.boosting);
        run.Harness.Until(() => truck.boosting, 2f, "the shake to end");
        Assert.True(GameRun.CameraFollow.initialized);
        Assert.True(truck.source.enabled);

        // The boost ends 5.5 units short of its target; driving takes over and the turret is on.
        run.Harness.Until(() => truck.moving, 20f, "the boost to end");
        Assert.False(truck.boosting);
        Assert.False(truck.invincible);
        Assert.False(truck.turret!.deactivated);
        Assert.False(truck.source.enabled);
        Assert.True(MathF.Abs(truck.rb.position.Y - truck.boostPos.Y) <= truck.boostSpeed + 5f);

        // Driving: the camera follows with its offset and the road fills.
        run.Harness.Seconds(3f);
        Assert.False(truck.gameOver);
        Assert.Equal(truck.transform.position.Y + GameRun.CameraFollow.offset.Y, gm.cam.transform.position.Y, 3);
        Assert.True(truck.distanceTraveled > 0f);
        Assert.True(GameRun.Active(gm.itemPool) > 0 && GameRun.Active(gm.distanceTextPool) > 0);
        Assert.Equal(truck.distanceText.text, CarMover.DistanceLabel(truck.distanceTraveled));

        // The run ends: the camera stops, the distance freezes, the collider goes after 2 s, the end screen 0.5 s later.
        var overCalls = 0;
        gm.GameOverAction += () => overCalls++;
        truck.EndGame(LoseCondition.Fuel);
        Assert.Equal(1, overCalls);
        Assert.Equal("Round End Storage", GameRun.LastSound);
        run.Harness.Frames(1);
        var frozen = truck.distanceTraveled;
        var cameraAtEnd = gm.cam.transform.position;
        run.Harness.Seconds(truck.endDelay - 0.1f);
        Assert.Equal(frozen, truck.distanceTraveled);
        Assert.Equal(cameraAtEnd, gm.cam.transform.position);
        Assert.NotNull(truck.GetComponent<SupplyRun.Engine.Physics.Collider2D>());
        Assert.False(gm.endScreen.activeSelf);
        run.Harness.Seconds(0.2f);
        Assert.Null(truck.GetComponent<SupplyRun.Engine.Physics.Collider2D>());
        Assert.False(truck.moving);
        Assert.False(gm.endScreen.activeSelf);
        run.Harness.Seconds(0.5f);
        Assert.True(gm.endScreen.activeSelf);
        Assert.Equal(LoseCondition.Fuel, gm.loseCondition);
        Assert.Equal(SupplyRun.Engine.Maths.Mathf.RoundToInt(frozen), gm.distanceValue);
        Assert.True(gm.gameStarted);
    }

    [Fact]
    public void A_second_press_of_start_changes_nothing()
    {
        using var run = new GameRun().Start();
        var starts = 0;
        GameRun.Gm.GameStartAction += () => starts++;
        var toggled = GameRun.Gm.objectsToToggle.Select(o => o.activeSelf).ToArray();
        GameRun.Truck.ActivateStart();
        run.Harness.Frames(1);
        Assert.Equal(0, starts);
        Assert.Equal(toggled, GameRun.Gm.objectsToToggle.Select(o => o.activeSelf).ToArray());
    }

    [Fact]
    public void The_open_offline_dialog_refuses_the_start()
    {
        using var run = new GameRun();
        GameRun.Gm.scrapDialog = true;
        var soundIndex = GameRun.Sounds.index;
        run.Harness.Click("StartButton");
        Assert.False(GameRun.Gm.gameStarted);
        Assert.Equal(soundIndex, GameRun.Sounds.index);
        Assert.True(GameRun.Gm.objectsToToggle.All(o => o.activeSelf));
    }

    [Fact]
    public void The_first_run_shows_the_onboarding_once_the_truck_passes_distance_zero()
    {
        using var run = new GameRun(firstGame: true).Start();
        GameRun.Truck.distanceTraveled = 0.5f;
        run.Harness.Frames(1);
        Assert.Equal(0f, SupplyRun.Engine.Timing.Time.timeScale);
        Assert.True(GameRun.Gm.onboardScreen.activeSelf);
        Assert.Equal(1, SupplyRun.Engine.Storage.KeyValueStore.GetInt(SavedKeys.FirstTime));
        run.Harness.Click("OnboardingClose");
        Assert.Equal(1f, SupplyRun.Engine.Timing.Time.timeScale);
        Assert.False(GameRun.Gm.onboardScreen.activeSelf);
    }

    [Fact]
    public void The_return_to_base_banks_the_run_and_reloads_the_scene()
    {
        using var run = new GameRun(savedCash: 50);
        var firstManager = GameRun.Gm;
        firstManager.totalMoney += 30;
        firstManager.ReturnToBase();
        run.Harness.Frames(3);
        Assert.NotSame(firstManager, GameRun.Gm);
        Assert.Equal(80, SupplyRun.Engine.Storage.KeyValueStore.GetInt(SavedKeys.Scrap));
        Assert.Equal(80, GameRun.Gm.totalMoney);
        Assert.False(GameRun.Gm.gameStarted);
    }
}
