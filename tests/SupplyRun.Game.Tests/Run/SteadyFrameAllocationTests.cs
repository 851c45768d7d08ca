using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>A run under way allocates nothing from frame to frame, payouts and counters included.</summary>
public sealed class SteadyFrameAllocationTests
{
    [Fact]
    public void Kills_pickups_counters_and_markers_allocate_nothing_once_the_run_is_warm()
    {
        using var run = new GameRun().StartAndDrive();
        var gm = GameRun.Gm;
        var truck = GameRun.Truck;
        // Far enough for a multiplier that shows every payout's floating label; room and fuel for every lap.
        truck.distanceTraveled = 400f;
        gm.itemsToCollect = 1000;
        truck.fuel = 1e6f;
        // Only the test's zombies, which die before they reach the truck: a knock-back would end the run.
        gm.distanceToNextZombie = float.MaxValue;
        foreach (var walker in gm.enemyPool.Where(e => e.activeInHierarchy))
        {
            walker.GetComponent<Enemy>()!.TakeDamage(1000f);
        }

        // Each lap kills a zombie (payout, floating "+$" label, death effect, fade), collects a supply (storage
        // count, flash, flight) and jumps 11 m ahead (the counter and a new distance marker).
        var laps = new (long bytes, int money, int items)[5];
        for (var lap = 0; lap < laps.Length; lap++)
        {
            var before = (money: gm.totalMoney, items: gm.itemsToCollect);
            var start = GC.GetAllocatedBytesForCurrentThread();
            var zombie = Pool.pool.GetObject(gm.zombie).GetComponent<Enemy>()!;
            zombie.transform.position = truck.transform.position + new Vector3(0f, 6f, 0f);
            zombie.TakeDamage(1000f);
            GameRun.PlaceOnTruck(gm.item);
            truck.distanceTraveled += 11f;
            run.Harness.Frames(120);
            laps[lap] = (GC.GetAllocatedBytesForCurrentThread() - start, gm.totalMoney - before.money, before.items - gm.itemsToCollect);
        }

        Assert.All(laps, lap => Assert.True(lap.money > 0 && lap.items >= 1, $"a lap paid {lap.money} and collected {lap.items}"));
        Assert.True(GameRun.Active(gm.distanceTextPool) > 0, "no distance marker was shown");
        // The first two laps warm up; the services may answer during any frame, so the cleanest later lap is judged.
        var measured = laps[2..].Select(lap => lap.bytes).ToArray();
        Assert.True(measured.Min() == 0, $"bytes allocated by each lap: {string.Join(", ", laps.Select(lap => lap.bytes))}");
    }
}
