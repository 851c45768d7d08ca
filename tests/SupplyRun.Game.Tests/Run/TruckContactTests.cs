/*
 * Puts zombies and supplies on the truck in each phase of a run and checks what the contact does.
 * On the menu a zombie has no effect, during the boost it dies and supplies are left alone, and
 * while driving it knocks the truck back and ends the run. A supply taken while driving uses a
 * storage slot, and the last slot ends the run as well. Each test brings the run into its phase
 * before placing anything, because the phase decides the outcome.
 */
using SupplyRun.Engine.Storage;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Progression;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>The truck's contacts with zombies and supplies, the knock-back and the storage end.</summary>
public sealed class TruckContactTests
{
    [Fact]
    public void A_zombie_contact_while_driving_knocks_the_truck_back_and_ends_the_run_once()
    {
        using var run = new GameRun().StartAndDrive();
        var truck = GameRun.Truck;
        var overCalls = 0;
        GameRun.Gm.GameOverAction += () => overCalls++;
        var zombie = GameRun.PlaceOnTruck(GameRun.Gm.zombie);
        // Moves the zombie up the road from the truck's centre while keeping the two in contact.
        zombie.transform.position += new Vector3(0f, 0.5f, 0f);
        // Read before the contact frame, so the distance measured later covers the whole push.
        var hitAt = truck.rb.position;

        run.Harness.Frames(1);
        Assert.Equal(1, overCalls);
        Assert.True(truck.knockback);
        Assert.True(truck.invincible);
        Assert.True(truck.gameOver);
        Assert.Equal(LoseCondition.Damage, truck.loseCondition);
        Assert.Equal("Round End Enemy", GameRun.LastSound);
        Assert.Equal(truck.invincibleColour, truck.sr.color);

        // A second zombie in the way is killed, not a second knock-back.
        var second = GameRun.PlaceOnTruck(GameRun.Gm.zombie);
        run.Harness.Frames(1);
        // The truck is invincible after the first hit, so this contact kills the zombie and the
        // game-over action is not raised again.
        Assert.Equal(1, overCalls);
        Assert.True(second.GetComponent<Enemy>()!.dead);

        // The truck is pushed at most one unit away and slows to a stop; 2.5 s after the hit the end screen shows.
        run.Harness.Seconds(2.2f);
        Assert.True(Vector2.Distance(hitAt, truck.rb.position) <= truck.knockBackForce + 0.05f);
        Assert.False(GameRun.Gm.endScreen.activeSelf);
        // The two waits bracket the delay: the screen is still hidden about 2.2 s after the hit
        // and is up by about 2.6 s.
        run.Harness.Seconds(0.4f);
        Assert.True(GameRun.Gm.endScreen.activeSelf);
        Assert.Equal(LoseCondition.Damage, GameRun.Gm.loseCondition);
    }

    [Fact]
    public void A_zombie_walking_into_the_parked_truck_on_the_menu_neither_knocks_it_back_nor_ends_anything()
    {
        using var run = new GameRun();
        var truck = GameRun.Truck;
        var overCalls = 0;
        GameRun.Gm.GameOverAction += () => overCalls++;
        var zombie = GameRun.PlaceOnTruck(GameRun.Gm.zombie);
        var parkedAt = truck.rb.position;

        // Longer than the 2.5 s from a hit to the end screen, so an end set off by the contact
        // would have shown by now.
        run.Harness.Seconds(3f);
        Assert.Equal(0, overCalls);
        Assert.False(truck.knockback);
        Assert.False(truck.gameOver);
        Assert.False(GameRun.Gm.endScreen.activeSelf);
        Assert.Equal(parkedAt, truck.rb.position);
        Assert.False(zombie.GetComponent<Enemy>()!.dead);
        Assert.True(zombie.transform.position.Y < parkedAt.Y, "the zombie walks on down the road");

        // The run still starts and plays as usual afterwards.
        run.StartAndDrive();
        Assert.False(truck.gameOver);
    }

    /// <summary>
    /// Three seeds repeat the same wait, so the result does not hang on one sequence of random
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    public void Waiting_on_the_menu_for_a_minute_shows_no_round_and_costs_no_cash(int seed)
    {
        using var run = new GameRun(savedCash: 300, seed: seed);
        var cash = GameRun.Gm.totalMoney;

        run.Harness.Seconds(60f);
        Assert.False(GameRun.Gm.gameStarted);
        Assert.False(GameRun.Truck.gameOver);
        Assert.False(GameRun.Gm.endScreen.activeSelf);
        Assert.Equal(cash, GameRun.Gm.totalMoney);
        // Payouts change only the total in memory and banking changes the store too, so both are
        // compared.
        Assert.Equal(cash, KeyValueStore.GetInt(SavedKeys.Scrap));
    }

    [Fact]
    public void During_the_boost_zombies_die_and_supplies_stay_on_the_road()
    {
        using var run = new GameRun().Start();
        // The boost starts only after the pre-boost delay and the shake; objects placed earlier
        // would meet the truck in another phase.
        run.Harness.Until(() => GameRun.Truck.boosting, 5f, "the boost");
        var zombie = GameRun.PlaceOnTruck(GameRun.Gm.zombie);
        var crate = GameRun.PlaceOnTruck(GameRun.Gm.item);
        var slots = GameRun.Gm.itemsToCollect;
        run.Harness.Frames(1);
        Assert.True(zombie.GetComponent<Enemy>()!.dead);
        // The crate stays active and no slot is used, although it lies right on the truck.
        Assert.True(crate.activeSelf);
        Assert.Equal(slots, GameRun.Gm.itemsToCollect);
        Assert.False(GameRun.Truck.gameOver);
    }

    [Fact]
    public void A_storage_of_one_ends_the_run_on_the_first_supply()
    {
        using var run = new GameRun().StartAndDrive();
        var gm = GameRun.Gm;
        // Leaves a single slot, so the next supply is also the last one.
        gm.itemsToCollect = 1;
        var crate = GameRun.PlaceOnTruck(gm.item);
        // The value and the multiplier are read before the frame, since the frame takes the crate
        // off the road and may move the multiplier on with the distance.
        var value = crate.GetComponent<Pickup>()!.scrapValue;
        var multiplier = gm.distanceMultiplier;

        run.Harness.Frames(1);
        Assert.False(crate.activeSelf);
        Assert.Equal(0, gm.itemsToCollect);
        Assert.True(GameRun.Truck.gameOver);
        Assert.Equal(LoseCondition.Storage, GameRun.Truck.loseCondition);
        Assert.Equal("Round End Storage", GameRun.LastSound);
        // The collect sound comes before the end sound, so the supply is taken first and the run
        // ends because of it.
        Assert.Equal("Item Collect", GameRun.SoundBefore(1));
        // The last supply is still paid in full, counted as at least 10 before multiplying: a
        // value of 7 at multiplier 1 gives 10.
        Assert.Equal(Cash.Pay(Math.Max(value, 10), multiplier), gm.supplyValue);
    }

    [Fact]
    public void A_supply_while_driving_counts_down_the_storage_and_the_run_goes_on()
    {
        using var run = new GameRun().StartAndDrive();
        var gm = GameRun.Gm;
        // The test relies on a run starting with more than one slot; with just one, this supply
        // would end the run.
        var slots = gm.itemsToCollect;
        var crate = GameRun.PlaceOnTruck(gm.item);
        run.Harness.Frames(1);
        Assert.False(crate.activeSelf);
        Assert.Equal(slots - 1, gm.itemsToCollect);
        Assert.False(GameRun.Truck.gameOver);
        Assert.Equal("StorageGrow", gm.storageIconAnim.currentState);
    }
}
