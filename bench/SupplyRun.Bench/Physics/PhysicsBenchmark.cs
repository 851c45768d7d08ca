/*
 * Times host frames that carry crowds of trigger circles and prints one line a case, then a
 * summary. Run walks a fixed table of cases and hands each to Measure, which boots a new headless
 * host, fills it through Collider, steps it and quits it. ContactCounter sits on the truck and
 * turns its trigger callbacks into the contact count printed beside the times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SupplyRun.Bench.Common;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Scenes;
using SupplyRun.Game.Scenes.Game;

namespace SupplyRun.Bench.Physics;

/// <summary>
/// The physics step with crowds: zombies (trigger circles with bodies) walking down a road 6 units wide and 20
/// long (about two screens), bullets all at one point, and the truck, one physics step a frame of the headless host (the frame is timed); with the game's
/// layers (zombies, bullets and scrap never test their own kind) and with every layer meeting every other.
/// </summary>
internal static class PhysicsBenchmark
{
    private const int Steps = 200;
    /// <summary>
    /// Only printed beside the result: the exit code is 0 whatever the time.
    /// </summary>
    private const double GoalMs = 1.0;
    private const float RoadLength = 20f;

    public static int Run(string[] args)
    {
        _ = args;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"Physics, {Steps} frames of 1/60 s a case after 30 unmeasured"));
        // Stays NaN until the case of 2000 zombies and 1000 bullets has run, so a table without
        // that case prints NaN and not a false 0 ms.
        double goalCase = double.NaN;

        // Once unreported, so that every case runs fully compiled code.
        Measure(500, 200, layered: true);
        foreach (var (zombies, bullets, layered) in new[] { (500, 0, false), (1000, 0, false), (2000, 0, false), (500, 0, true), (1000, 0, true), (2000, 0, true), (0, 250, false), (0, 1000, true), (2000, 250, false), (2000, 1000, true) })
        {
            var (mean, p99, contacts) = Measure(zombies, bullets, layered);
            Console.WriteLine(string.Create(c, $"  {zombies,4} zombies + {bullets,4} bullets at one point, {(layered ? "game's layers" : "all layers meet")}: mean {mean:0.000} ms, p99 {p99:0.000} ms a frame; {contacts} contacts"));
            if (zombies == 2000 && bullets == 1000)
            {
                goalCase = mean;
            }
        }

        Console.WriteLine(string.Create(c, $"SUMMARY physics: 2000 zombies + 1000 bullets {goalCase:0.000} ms a frame (goal < {GoalMs} ms)"));
        return 0;
    }

    private static (double Mean, double P99, int Contacts) Measure(int zombies, int bullets, bool layered)
    {
        var host = new HeadlessHost([new SceneDefinition("Physics", () => { })]);
        host.Boot();
        if (layered)
        {
            PhysicsLayers.Apply();
        }

        // The fixed seed places the same crowd in every run, so figures can be compared: x falls
        // between -3 and 3, y between 0 and RoadLength.
        var random = new Random(5);
        var walkers = new List<Transform>();
        for (var i = 0; i < zombies; i++)
        {
            var zombie = Collider("Zombie", new Vector2((random.NextSingle() - 0.5f) * 6f, random.NextSingle() * RoadLength), PhysicsLayers.Enemies, 0.38f);
            walkers.Add(zombie.transform);
        }

        // One shared point is the worst case for pair tests: where bullets meet bullets, 250 of
        // them make 250 * 249 / 2 = 31,125 overlapping pairs.
        for (var i = 0; i < bullets; i++)
        {
            Collider("Bullet", Vector2.Zero, PhysicsLayers.Bullets, 0.15f);
        }

        var truck = new GameObject("Truck");
        truck.AddComponent<Rigidbody2D>();
        var box = truck.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1f, 2f);
        box.isTrigger = true;
        var counter = truck.AddComponent<ContactCounter>();

        var times = new List<double>(Steps);
        // Runs 230 frames and keeps the times of the last 200.
        for (var step = 0; step < Steps + 30; step++)
        {
            // Moved before the clock starts, so the walk itself is not timed. A step of 0.03 is
            // 1.8 units a second at 60 frames; a walker at y = -0.01 goes back to 19.99, which
            // keeps the crowd's density steady.
            foreach (var walker in walkers)
            {
                var p = walker.position;
                walker.position = new Vector3(p.X, p.Y < 0f ? p.Y + RoadLength : p.Y - 0.03f, 0f);
            }

            var start = Stopwatch.GetTimestamp();
            host.Step();
            if (step >= 30)
            {
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        host.Quit();
        return (times.Average(), Percentiles.Of(times, 0.99), counter.contacts);
    }

    private static GameObject Collider(string name, Vector2 position, int layer, float radius)
    {
        var gameObject = new GameObject(name) { layer = layer };
        gameObject.transform.position = new Vector3(position, 0f);
        gameObject.AddComponent<Rigidbody2D>();
        var collider = gameObject.AddComponent<CircleCollider2D>();
        collider.radius = radius;
        collider.isTrigger = true;
        return gameObject;
    }

    internal sealed class ContactCounter : Behaviour
    {
        /// <summary>
        /// Counts entries into the truck's trigger, not frames of overlap, and includes those of
        /// the 30 unmeasured frames.
        /// </summary>
        public int contacts;

        protected override void OnTriggerEnter2D(Collider2D other) => contacts++;
    }
}
