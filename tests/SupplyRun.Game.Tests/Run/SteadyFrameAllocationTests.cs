using SupplyRun.Engine.Net;
using SupplyRun.Game.Combat;
using SupplyRun.Game.Run;
using SupplyRun.Game.Services;
using SupplyRun.Game.Services.Events;
using SupplyRun.Sdk.Mediation;

namespace SupplyRun.Game.Tests.Run;

/// <summary>A run under way allocates nothing from frame to frame: payouts, counters and the services' work included.</summary>
[Collection(MeasuredAloneCollection.Name)]
public sealed class SteadyFrameAllocationTests
{
    private const int WarmLaps = 2;
    private const int JudgedLaps = 6;
    private const int FramesPerLap = 300;

    [Fact]
    public void Kills_pickups_counters_markers_and_the_services_allocate_nothing_once_the_run_is_warm()
    {
        using var run = new GameRun().StartAndDrive();
        var gm = GameRun.Gm;
        var truck = GameRun.Truck;
        var zeb = ZebManager.zeb!;
        truck.fuel = 1e6f;
        // The services answer in real time, the frames go by as fast as they can.
        var waiting = System.Diagnostics.Stopwatch.StartNew();
        while (!zeb.isReady)
        {
            Assert.True(waiting.Elapsed < TimeSpan.FromSeconds(30), "the services were not ready within 30 s");
            SpinWait.SpinUntil(() => HttpRequest.InFlight == 0, 2);
            run.Harness.Frames(1);
        }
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

        // The banner loads afresh and then refreshes every 2 s, each refresh sending two events; the laps judged
        // last 30 s, so they see the 20-second clock refresh and the log-off time saved every 11 s too.
        MediationSdk.Settings.BannerRefreshSeconds = 2;
        zeb.AdManager.Banner.LoadAd();
        var eventsHanded = 0;
        void Count(string name) => eventsHanded++;
        ZebEventApi.EventSent += Count;

        // Each lap kills a zombie (payout, floating "+$" label, death effect, fade), collects a supply (storage
        // count, flash, flight) and jumps 11 m ahead (the counter and a new distance marker). Every frame of
        // the judged laps counts, with the services' requests starting and ending in them.
        var laps = new (long bytes, int money, int items, int events, int requestsEnded, int clockRefreshes)[WarmLaps + JudgedLaps];
        try
        {
            for (var lap = 0; lap < laps.Length; lap++)
            {
                var before = (money: gm.totalMoney, items: gm.itemsToCollect, events: eventsHanded);
                var start = GC.GetAllocatedBytesForCurrentThread();
                var zombie = Pool.pool.GetObject(gm.zombie).GetComponent<Enemy>()!;
                zombie.transform.position = truck.transform.position + new Vector3(0f, 6f, 0f);
                zombie.TakeDamage(1000f);
                GameRun.PlaceOnTruck(gm.item);
                truck.distanceTraveled += 11f;
                var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                var requestsEnded = 0;
                for (var frame = 0; frame < FramesPerLap; frame++)
                {
                    // A frame lasts far longer in play than here: give a request in flight the time to be answered.
                    var inFlight = HttpRequest.InFlight;
                    if (inFlight > 0)
                    {
                        SpinWait.SpinUntil(() => HttpRequest.InFlight < inFlight, 1);
                    }

                    var frameStart = GC.GetAllocatedBytesForCurrentThread();
                    run.Harness.Frames(1);
                    bytes += GC.GetAllocatedBytesForCurrentThread() - frameStart;
                    requestsEnded += Math.Max(0, inFlight - HttpRequest.InFlight);
                }

                laps[lap] = (bytes, gm.totalMoney - before.money, before.items - gm.itemsToCollect, eventsHanded - before.events, requestsEnded, zeb.ZebConfManager.refreshes);
            }
        }
        finally
        {
            ZebEventApi.EventSent -= Count;
        }

        Assert.All(laps, lap => Assert.True(lap.money > 0 && lap.items >= 1, $"a lap paid {lap.money} and collected {lap.items}"));
        Assert.True(GameRun.Active(gm.distanceTextPool) > 0, "no distance marker was shown");
        var judged = laps[WarmLaps..];
        var report = string.Join(", ", judged.Select(lap => $"{lap.bytes} B ({lap.events} events, {lap.requestsEnded} replies)"));
        Assert.True(judged.All(lap => lap.events >= 2) && judged.Sum(lap => lap.requestsEnded) >= JudgedLaps, $"the services were idle in the judged laps: {report}");
        Assert.True(judged[^1].clockRefreshes > laps[WarmLaps - 1].clockRefreshes, "the server clock was not refreshed in the judged laps");
        Assert.True(judged.All(lap => lap.bytes == 0), $"bytes allocated in the judged laps: {report}");
    }
}
