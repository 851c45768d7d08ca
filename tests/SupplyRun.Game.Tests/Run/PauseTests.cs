/*
 * Pauses the host as a window in the background would, once during a drive and once on the end
 * screen. Each test takes a snapshot, lets several seconds of frames pass while paused, compares,
 * then resumes and checks that play continues from the snapshot.
 */
using SupplyRun.Engine.Timing;
using SupplyRun.Game.RoundEnd;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>The window in the background (the host's pause): a run, its zombies and the end screen stand still and go on where they stood.</summary>
public sealed class PauseTests
{
    /// <summary>
    /// Lists the active zombies in pool order, so two lists are equal only if no zombie moved,
    /// appeared or vanished in between.
    /// </summary>
    private static List<Vector3> ZombiePositions() =>
        [.. GameRun.Gm.enemyPool.Where(z => z.activeInHierarchy).Select(z => z.transform.position)];

    [Fact]
    public void A_run_in_the_background_stands_still_takes_no_steering_and_goes_on_where_it_stood()
    {
        using var run = new GameRun().StartAndDrive();
        run.Harness.Seconds(3f);
        var truck = GameRun.Truck;
        var distance = truck.distanceTraveled;
        var position = truck.transform.position;
        var zombies = ZombiePositions();
        var gameTime = Time.time;
        // Two empty lists would also be equal, so at least one zombie must be out before the
        // pause.
        Assert.NotEmpty(zombies);

        run.Harness.Host.Pause(true);
        // A drag across 120 frames would steer the truck if input still reached it.
        run.Harness.Drag(new Vector2(200f, 400f), new Vector2(900f, 400f), frames: 120);
        run.Harness.Seconds(4f);
        Assert.Equal(distance, truck.distanceTraveled);
        Assert.Equal(position, truck.transform.position);
        Assert.Equal(zombies, ZombiePositions());
        Assert.Equal(gameTime, Time.time);
        Assert.False(truck.gameOver);

        run.Harness.Host.Pause(false);
        run.Harness.Seconds(1f);
        Assert.True(truck.distanceTraveled > distance);
        // One second after resuming, game time has advanced by one second only; the time spent
        // paused is not made up.
        Assert.InRange(Time.time - gameTime, 0.99f, 1.01f);
    }

    [Fact]
    public void The_end_screen_in_the_background_neither_reveals_nor_counts()
    {
        using var run = new GameRun(savedCash: 200);
        GameRun.Truck.distanceTraveled = 80f;
        GameRun.Gm.enemyValue = 400;
        GameRun.Gm.GameOver(LoseCondition.Damage);
        run.Harness.Until(() => run.Harness.Find<ObjectActivator>().totalGoal > 0, 20f, "the distance row to count");
        var tally = run.Harness.Find<ObjectActivator>();
        // The shown value, the goal and the text are taken together, so a change in any of them
        // breaks the comparison.
        var shown = (tally.totalValue, tally.totalGoal, tally.totalText.text);

        run.Harness.Host.Pause(true);
        run.Harness.Seconds(6f);
        Assert.Equal(shown, (tally.totalValue, tally.totalGoal, tally.totalText.text));

        run.Harness.Host.Pause(false);
        run.Harness.Seconds(6f);
        // The distance of 80 plus 400 for enemies makes 480, and six seconds are enough for the
        // remaining rows and the count.
        Assert.Equal(480, tally.totalGoal);
        Assert.Equal(480, tally.totalValue);
    }
}
