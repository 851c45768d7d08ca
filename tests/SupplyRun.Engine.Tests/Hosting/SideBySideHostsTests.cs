/*
 * Runs four hosts at once, each on its own thread, and checks that none sees another's engine
 * state. Run gives its host values derived from its index (scene name, time scale, clock date,
 * device name, pointer position, store folder), and a Prober in the scene compares them with the
 * ambient state in every Update. A barrier holds the threads until all hosts have booted, so that
 * their frames overlap. Each thread leaves an Outcome in its own array slot, and the test thread
 * checks them after joining all threads.
 */
using System.Numerics;
using SupplyRun.Engine.Device;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Storage;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Tests.Hosting;

/// <summary>Hosts running at the same time on their own threads each see only their own engine state.</summary>
public sealed class SideBySideHostsTests
{
    private const int Hosts = 4;
    private const int Frames = 240;

    /// <summary>Touches every part of the ambient state once a frame and notes what it saw.</summary>
    internal sealed class Prober : Behaviour
    {
        public int Index;
        public bool Posting = true;
        public int Ticks;
        public int PostedRuns;
        public int Sightings;
        public float Elapsed;
        public bool SawOnlyItsOwn = true;

        protected override void Update()
        {
            Ticks++;
            Elapsed += Time.deltaTime;
            KeyValueStore.SetInt("ticks", Ticks);
            Log.Debug($"host {Index} frame {Time.frameCount}");
            // One mismatch in any frame leaves this false for good. The frame count must equal
            // Ticks, so Update has to run exactly once per frame from the first one.
            SawOnlyItsOwn &= Time.frameCount == Ticks
                && SceneManager.GetActiveScene().name == "Scene" + Index
                && Input.Input.mousePosition.X == Index
                && Clock.UtcNow == new DateTime(2030, 1, 1 + Index, 0, 0, 0, DateTimeKind.Utc)
                && DeviceInfo.deviceName == "device" + Index;
            for (var other = 0; other < Hosts; other++)
            {
                // Scenes name their probers by index, so finding "prober2" from host 1 means that
                // scene objects have leaked between hosts.
                Sightings += other != Index && GameObject.Find("prober" + other) != null ? 1 : 0;
            }

            // Work finished on the thread pool comes back to this host's main thread only.
            var index = Index;
            if (!Posting)
            {
                return;
            }

            // The posted action looks up the prober by name when it runs. On another host's main
            // thread the lookup would not give this object, the action would add 0, and the total
            // would fall short.
            _ = Task.Run(() => MainThread.Post(() => PostedRuns += GameObject.Find("prober" + index) == gameObject ? 1 : 0));
        }
    }

    private sealed record Outcome(Prober Prober, float Time, int FrameCount, int StoredTicks, string[] Lines);

    [Fact]
    public void Hosts_on_separate_threads_do_not_see_each_others_time_scenes_input_store_log_or_main_thread_work()
    {
        using var folder = new TempFolder();
        using var start = new Barrier(Hosts);
        var outcomes = new Outcome[Hosts];
        var failures = new Exception?[Hosts];
        // An exception leaving a thread's delegate would end the whole process, so it is kept in
        // the host's slot and reported by the test thread.
        var threads = Enumerable.Range(0, Hosts).Select(index => new Thread(() =>
        {
            try
            {
                outcomes[index] = Run(index, Path.Combine(folder.Path, "host" + index), start);
            }
            catch (Exception exception)
            {
                failures[index] = exception;
            }
        })).ToArray();

        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "a host did not finish");
        }

        // Failures are checked first, because a host that threw has left its outcome null.
        Assert.All(failures, failure => Assert.Null(failure));
        for (var index = 0; index < Hosts; index++)
        {
            var (prober, time, frameCount, storedTicks, lines) = outcomes[index];
            Assert.True(prober.SawOnlyItsOwn, $"host {index} saw another host's state");
            Assert.Equal(0, prober.Sightings);
            Assert.Equal(Frames, prober.PostedRuns);
            // Run steps at least once more after the counted frames while it waits for posted
            // work, hence Frames + 1 as the lower bound.
            Assert.InRange(prober.Ticks, Frames + 1, int.MaxValue);
            Assert.Equal(prober.Ticks, frameCount);
            // Each tick adds a 60th of a second times the host's scale: 241 ticks on host 3, with
            // scale 4, give about 16.07 seconds.
            Assert.Equal(prober.Ticks / 60f * (1f + index), time, 3);
            Assert.Equal(time, prober.Elapsed, 3);
            Assert.Equal(prober.Ticks, storedTicks);
            Assert.Equal(prober.Ticks, lines.Count(line => line.StartsWith($"host {index} frame ", StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, line => line.StartsWith("host ", StringComparison.Ordinal) && !line.StartsWith($"host {index} ", StringComparison.Ordinal));
        }
    }

    private static Outcome Run(int index, string storeFolder, Barrier start)
    {
        var lines = new List<string>();
        var host = new HeadlessHost([new SceneDefinition("Scene" + index, () =>
            new GameObject("prober" + index).AddComponent<Prober>().Index = index)]);
        host.Context.RethrowExceptions = true;
        Log.PrintToConsole = false;
        Log.MessageLogged += (_, text) =>
        {
            lock (lines)
            {
                lines.Add(text);
            }
        };
        // The store, time scale, clock and device name are set on this thread after its host is
        // made and before Boot, so the first Update already finds the expected values.
        KeyValueStore.Open(storeFolder);
        Time.timeScale = 1f + index;
        Clock.Override = new DateTime(2030, 1, 1 + index, 0, 0, 0, DateTimeKind.Utc);
        DeviceInfo.deviceName = "device" + index;
        host.Input.MousePosition = new Vector2(index, 0f);
        host.Boot();
        start.SignalAndWait();
        for (var frame = 0; frame < Frames; frame++)
        {
            host.Step();
            Thread.Yield();
        }

        // Then step until the work posted in those frames has all come back.
        var prober = GameObject.FindObjectOfType<Prober>()!;
        // Posting stops here so that the extra steps below add no new work, and PostedRuns can end
        // at exactly Frames.
        prober.Posting = false;
        Assert.True(
            SpinWait.SpinUntil(() => { host.Step(); return prober.PostedRuns >= Frames; }, TimeSpan.FromSeconds(20)),
            $"host {index}: {prober.PostedRuns} of {Frames} posted actions came back");
        // Time and frame count are read before the host is disposed, while its context still holds
        // them.
        var (time, frameCount) = (Time.time, Time.frameCount);
        string[] written;
        lock (lines)
        {
            written = [.. lines];
        }

        // What it stored is in its own file.
        host.Dispose();
        // Reopening the folder after the dispose reads back what the host saved; the value must be
        // the last tick written.
        KeyValueStore.Open(storeFolder);
        return new Outcome(prober, time, frameCount, KeyValueStore.GetInt("ticks"), written);
    }
}
