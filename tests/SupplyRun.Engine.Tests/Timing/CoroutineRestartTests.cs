using System.Collections;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Tests.Timing;

/// <summary>Running a finished sequence again under its own handle.</summary>
public sealed class CoroutineRestartTests
{
    internal sealed class Runner : Behaviour
    {
    }

    /// <summary>Marks the frame it starts in, waits the given frames, marks the frame it ends in.</summary>
    private sealed class FrameWaiter(int frames) : IEnumerator
    {
        private int step;
        public readonly List<int> marks = new(8);

        public object? Current => null;

        public bool MoveNext()
        {
            if (step == 0)
            {
                marks.Add(Time.frameCount);
            }
            if (step++ < frames)
            {
                return true;
            }
            marks.Add(Time.frameCount);
            return false;
        }

        public void Reset() => step = 0;
    }

    private static (HeadlessHost Host, Runner Runner) Boot()
    {
        var host = new HeadlessHost([new SceneDefinition("Test", () => new GameObject("runner").AddComponent<Runner>())]);
        host.Boot();
        host.Step();
        return (host, GameObject.FindObjectOfType<Runner>()!);
    }

    [Fact]
    public void A_restarted_sequence_runs_again_from_its_beginning_with_the_same_timing_and_no_allocation()
    {
        var (host, runner) = Boot();
        var routine = new FrameWaiter(3);
        var handle = runner.StartCoroutine(routine);
        host.Step(3);
        Assert.True(handle.isDone);
        host.Step();

        // Warm the lists once, then a restart and its whole run allocate nothing.
        Assert.True(runner.RestartCoroutine(handle));
        host.Step(4);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(runner.RestartCoroutine(handle));
        Assert.False(handle.isDone);
        host.Step(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(handle.isDone);
        Assert.Equal(0, allocated);
        Assert.Equal(6, routine.marks.Count);
        Assert.Equal(3, routine.marks[5] - routine.marks[4]);
    }

    [Fact]
    public void A_handle_is_refused_while_it_runs_and_in_the_frame_it_was_stopped()
    {
        var (host, runner) = Boot();
        var routine = new FrameWaiter(10);
        var handle = runner.StartCoroutine(routine);
        Assert.False(runner.RestartCoroutine(handle));

        runner.StopCoroutine(handle);
        // Still in this frame's list: running it again now would resume it twice a frame.
        Assert.False(runner.RestartCoroutine(handle));
        host.Step();
        Assert.True(runner.RestartCoroutine(handle));

        host.Step(10);
        Assert.True(handle.isDone);
        // Started, stopped, then run from its beginning: one mark at each start and one at the end.
        Assert.Equal(3, routine.marks.Count);
        Assert.Equal(10, routine.marks[2] - routine.marks[1]);
    }

    [Fact]
    public void Another_behaviours_handle_is_refused()
    {
        var (host, runner) = Boot();
        var other = new GameObject("other").AddComponent<Runner>();
        host.Step();
        var handle = other.StartCoroutine(new FrameWaiter(0));
        Assert.Throws<ArgumentException>(() => runner.RestartCoroutine(handle));
    }
}
