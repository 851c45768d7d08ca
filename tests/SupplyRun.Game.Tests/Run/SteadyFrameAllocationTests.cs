using SupplyRun.Engine.Net;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Tests.Run;

/// <summary>A run under way allocates nothing from frame to frame, payouts and counters included.</summary>
public sealed class SteadyFrameAllocationTests
{
    private const int Laps = 5;
    private const int FramesPerLap = 120;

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
        // The frames judged are those in which no request to the services started or ended, nor in the frame
        // before (a reply is taken in the frame after): sending an event or taking a reply allocates, and the
        // shared services answer at their own pace.
        var laps = new (long bytes, int judged, int money, int items)[Laps];
        for (var lap = 0; lap < Laps; lap++)
        {
            var before = (money: gm.totalMoney, items: gm.itemsToCollect);
            var start = GC.GetAllocatedBytesForCurrentThread();
            var zombie = Pool.pool.GetObject(gm.zombie).GetComponent<Enemy>()!;
            zombie.transform.position = truck.transform.position + new Vector3(0f, 6f, 0f);
            zombie.TakeDamage(1000f);
            GameRun.PlaceOnTruck(gm.item);
            truck.distanceTraveled += 11f;
            var (bytes, judged) = (GC.GetAllocatedBytesForCurrentThread() - start, 0);
            var inFlight = HttpRequest.InFlight;
            for (var frame = 0; frame < FramesPerLap; frame++)
            {
                var frameStart = GC.GetAllocatedBytesForCurrentThread();
                var atStart = HttpRequest.InFlight;
                run.Harness.Frames(1);
                var allocated = GC.GetAllocatedBytesForCurrentThread() - frameStart;
                if (inFlight == atStart && atStart == HttpRequest.InFlight)
                {
                    bytes += allocated;
                    judged++;
                }
                inFlight = atStart;
            }
            laps[lap] = (bytes, judged, gm.totalMoney - before.money, before.items - gm.itemsToCollect);
        }

        Assert.All(laps, lap => Assert.True(lap.money > 0 && lap.items >= 1, $"a lap paid {lap.money} and collected {lap.items}"));
        Assert.True(GameRun.Active(gm.distanceTextPool) > 0, "no distance marker was shown");
        // The first two laps warm up; of the later ones, the one with the most frames judged must have judged
        // most of its frames (the kill and the pickup are in the lap's first frame) and allocated nothing in them.
        Assert.True(
            laps[2..].Any(lap => lap.bytes == 0 && lap.judged > FramesPerLap / 2),
            $"bytes allocated in each lap's judged frames: {string.Join(", ", laps.Select(lap => $"{lap.bytes} in {lap.judged}"))}");
    }
}
