/*
 * Checks when the road spawner brings out zombies, supplies and distance markers, and what kills
 * and supplies pay. The spawn tests write distanceTraveled directly instead of driving, then run
 * single frames and count the active objects in the manager's pools. The payout tests call the
 * manager's money methods without starting a run, so the amounts depend only on the values given.
 * Spawning needs a started run; paying does not.
 */
using SupplyRun.Engine.UI;

namespace SupplyRun.Game.Tests.Run;

/// <summary>The road spawner's rhythm and the payouts of kills and supplies.</summary>
public sealed class SpawnAndPayoutTests
{
    [Fact]
    public void Nothing_spawns_before_the_start_however_far_the_truck_is()
    {
        using var run = new GameRun();
        // After a start this same distance brings out one object of each kind in a single frame,
        // so here only the missing start holds them back.
        GameRun.Truck.distanceTraveled = 500f;
        run.Harness.Frames(30);
        var gm = GameRun.Gm;
        Assert.Equal(0, GameRun.Active(gm.enemyPool) + GameRun.Active(gm.itemPool) + GameRun.Active(gm.distanceTextPool));
    }

    [Fact]
    public void Each_kind_spawns_at_most_once_per_frame_after_a_long_jump()
    {
        using var run = new GameRun().Start();
        var gm = GameRun.Gm;
        // The jump covers many spawn intervals, yet the frame brings one of each kind and the next
        // frame no further zombie: skipped spawns are not made up. Only another 100 metres bring
        // the second zombie.
        GameRun.Truck.distanceTraveled = 500f;
        run.Harness.Frames(1);
        Assert.Equal(1, GameRun.Active(gm.enemyPool));
        Assert.Equal(1, GameRun.Active(gm.itemPool));
        Assert.Equal(1, GameRun.Active(gm.distanceTextPool));
        run.Harness.Frames(1);
        Assert.Equal(1, GameRun.Active(gm.enemyPool));
        GameRun.Truck.distanceTraveled += 100f;
        run.Harness.Frames(1);
        Assert.Equal(2, GameRun.Active(gm.enemyPool));
    }

    [Fact]
    public void Spawns_sit_on_the_line_above_the_view_and_zombies_inside_the_band()
    {
        using var run = new GameRun().Start();
        var gm = GameRun.Gm;
        // Half the height of the view. The zombies' band reaches this far plus enemyXOffset to
        // either side of x = 0.
        var h = gm.cam.orthographicSize;
        // Hold the camera still, so the line read after the frame is the one read at the spawn.
        GameRun.CameraFollow.initialTimer = 0f;
        run.Harness.Frames(1);
        for (var i = 0; i < 20; i++)
        {
            GameRun.Truck.distanceTraveled += 50f;
            run.Harness.Frames(1);
            // The spawn line lies three units above the top edge of the view, so a new object
            // appears out of sight.
            var line = gm.cam.transform.position.Y + gm.cam.orthographicSize + 3f;
            var zombie = gm.enemyPool.Last(o => o.activeInHierarchy);
            Assert.InRange(zombie.transform.position.X, -h - gm.enemyXOffset, h + gm.enemyXOffset);
            var item = gm.itemPool.Last(o => o.activeInHierarchy);
            // Placed at x = 0; from its first late tick on, the crate sways across the road.
            var crate = item.GetComponent<SupplyRun.Game.Progression.Pickup>()!;
            // Repeats the crate's own sway from the current game time: startPos shifts the phase
            // and moveDistance is the furthest it strays from the middle.
            var sway = MathF.Cos(SupplyRun.Engine.Timing.Time.time + crate.startPos) * crate.moveDistance;
            Assert.True(item.transform.position.X == 0f || MathF.Abs(item.transform.position.X - sway) < 1e-4f);
            var marker = gm.distanceTextPool.Last(o => o.activeInHierarchy);
            Assert.Equal(line, marker.transform.position.Y, 4);
        }
    }

    [Fact]
    public void A_marker_shows_the_distance_ten_above_the_truck()
    {
        using var run = new GameRun().Start();
        // Ten ahead of 123.2 is 133.2, and the label rounds up to 134; rounding to the nearest
        // would show 133.
        GameRun.Truck.distanceTraveled = 123.2f;
        run.Harness.Frames(1);
        var marker = GameRun.Gm.distanceTextPool.Single(o => o.activeInHierarchy);
        Assert.Equal("134m", marker.GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// The multiplier is the distance divided by 20, rounded up and never below zero: 20 gives 1,
    /// 20.5 gives 1.025 and so 2, 41 gives 2.05 and so 3.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(20f, 1)]
    [InlineData(20.5f, 2)]
    [InlineData(41f, 3)]
    public void The_multiplier_steps_every_twenty_metres(float distance, int multiplier)
    {
        using var run = new GameRun().Start();
        GameRun.Truck.distanceTraveled = distance;
        run.Harness.Frames(1);
        Assert.Equal(multiplier, GameRun.Gm.distanceMultiplier);
    }

    /// <summary>
    /// The value is multiplied first and then cut down to whole tens: 25 times 3 is 75 and pays 70.
    /// A supply counts as at least 10 before that, so 0 at multiplier 2 pays 20, while a kill has
    /// no minimum and 5 pays nothing. The label appears only when something is paid.
    /// </summary>
    [Theory]
    [InlineData("Pickup", 7, 1, 10, true)]
    [InlineData("Pickup", 25, 3, 70, true)]
    [InlineData("Pickup", 25, 0, 0, false)]
    [InlineData("Pickup", 0, 2, 20, true)]
    [InlineData("Enemy", 5, 1, 0, false)]
    [InlineData("Enemy", 15, 1, 10, true)]
    [InlineData("Enemy", 19, 3, 50, true)]
    [InlineData("Enemy", 30, 0, 0, false)]
    public void Payouts_come_in_whole_tens(string tag, int value, int multiplier, int paid, bool labelShown)
    {
        using var run = new GameRun();
        var gm = GameRun.Gm;
        var collected = tag == "Pickup" ? GameRun.PlaceOnTruck(gm.item) : GameRun.PlaceOnTruck(gm.zombie);
        var cash = gm.totalMoney;
        var slots = gm.itemsToCollect;
        // Set by hand with no frame run before the payout, so the payout uses exactly this value.
        gm.distanceMultiplier = multiplier;

        gm.ChangeCurrentMoney(value, collected);

        Assert.Equal(cash + paid, gm.totalMoney);
        Assert.Equal(tag == "Pickup" ? paid : 0, gm.supplyValue);
        Assert.Equal(tag == "Enemy" ? paid : 0, gm.enemyValue);
        // Only a supply takes a storage slot and shows the flash and flight effects. It does so
        // even when it pays nothing, as with 25 at multiplier 0.
        Assert.Equal(tag == "Pickup" ? slots - 1 : slots, gm.itemsToCollect);
        Assert.Equal(gm.itemsToCollect.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.storageText.text);
        Assert.Equal(tag == "Pickup" ? 1 : 0, GameRun.Active(gm.flashEffectPool));
        Assert.Equal(tag == "Pickup" ? 1 : 0, GameRun.Active(gm.supplyEffectPool));
        var labels = gm.increaseTextPool.Where(o => o.activeInHierarchy).ToList();
        Assert.Equal(labelShown ? 1 : 0, labels.Count);
        if (labelShown)
        {
            Assert.Equal("+$" + paid, labels[0].GetComponent<Text>()!.text);
        }
    }

    [Fact]
    public void Cash_saturates_instead_of_wrapping()
    {
        using var run = new GameRun();
        var gm = GameRun.Gm;
        gm.ChangeTotalMoney(int.MaxValue - 5, 1);
        gm.ChangeTotalMoney(1000, 3);
        Assert.Equal(int.MaxValue, gm.totalMoney);
        // The product of the two largest ints would wrap to 1 in 32 bits, and 1 pays nothing once
        // cut to whole tens. The check that enemyValue is above zero would catch that.
        gm.distanceMultiplier = int.MaxValue;
        gm.ChangeCurrentMoney(int.MaxValue, GameRun.PlaceOnTruck(gm.zombie));
        Assert.Equal(int.MaxValue, gm.totalMoney);
        Assert.True(gm.enemyValue > 0);
    }
}
