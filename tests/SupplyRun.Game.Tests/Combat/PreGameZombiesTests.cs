/*
 * Lets the menu scene run and counts the active objects in the enemy pool, to check that
 * PreGameZombies adds one per interval above the view and stops when the run starts.
 */
using SupplyRun.Game.Combat;

namespace SupplyRun.Game.Tests.Combat;

/// <summary>The menu's trickle of zombies.</summary>
public sealed class PreGameZombiesTests
{
    [Fact]
    public void Zombies_come_every_interval_above_the_view_inside_the_band_until_the_run_starts()
    {
        using var run = new GameRun();
        var gm = GameRun.Gm;
        var trickle = run.Harness.Find<PreGameZombies>();
        var cam = gm.cam;
        var s = cam.orthographicSize;
        Assert.Equal(0, GameRun.Active(gm.enemyPool));

        // The extra 0.1 seconds carries over, so the second wait can be exactly one interval and
        // still end after the next zombie.
        run.Harness.Seconds(trickle.timerSet + 0.1f);
        var zombie = Assert.Single(gm.enemyPool, o => o.activeInHierarchy);
        Assert.InRange(zombie.transform.position.X, trickle.zombieXOffset - s, s - trickle.zombieXOffset);
        // The zombie has already walked for a moment, so it may be up to 0.5 below the height of 3
        // above the view.
        Assert.True(zombie.transform.position.Y <= cam.transform.position.Y + s + 3f);
        Assert.True(zombie.transform.position.Y > cam.transform.position.Y + s + 2.5f);
        run.Harness.Seconds(trickle.timerSet);
        Assert.Equal(2, GameRun.Active(gm.enemyPool));

        run.Start();
        Assert.False(trickle.gameObject.activeSelf);
        // Starting the run stops new arrivals but leaves the zombies already on the road.
        Assert.True(zombie.activeInHierarchy);
    }
}
