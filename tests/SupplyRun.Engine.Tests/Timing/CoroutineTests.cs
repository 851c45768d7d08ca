/*
 * Pins when coroutines start, wait, resume and stop, measured in frames of a headless host. Boot
 * supplies a host and a Runner; a test starts iterators on the runner, advances the host with
 * Step, and checks the handle's isDone and the lists the iterators filled. Nothing resumes between
 * Step calls, so frame counts are exact. The expected numbers rest on 60 frames per second of
 * scaled time.
 */
using System.Collections;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Tests.Timing;

public sealed class CoroutineTests
{
    internal sealed class Runner : Behaviour
    {
    }

    private static (HeadlessHost Host, Runner Runner) Boot()
    {
        var host = new HeadlessHost([new SceneDefinition("Test", () => new GameObject("runner").AddComponent<Runner>())]);
        host.Boot();
        host.Step();
        return (host, GameObject.FindObjectOfType<Runner>()!);
    }

    /// <summary>
    /// The first mark is the frame it started in, the second the frame it resumed in. Their
    /// difference is the length of the wait in frames, and a list with one mark means it never
    /// resumed.
    /// </summary>
    private static IEnumerator WaitThenMark(float seconds, List<int> marks)
    {
        marks.Add(Time.frameCount);
        yield return Wait.Seconds(seconds);
        marks.Add(Time.frameCount);
    }

    [Fact]
    public void A_coroutine_runs_to_its_first_wait_at_once()
    {
        var (_, runner) = Boot();
        var marks = new List<int>();
        // No frame is stepped after this, so the mark can only come from StartCoroutine itself.
        runner.StartCoroutine(WaitThenMark(1f, marks));
        Assert.Single(marks);
    }

    /// <summary>
    /// At 60 frames per second 0.5 s is 30 frames. A wait of 0 s still takes one frame, because the
    /// coroutine resumes in the next frame at the earliest.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0f, 1)]
    [InlineData(1f, 60)]
    public void A_timed_wait_resumes_after_its_scaled_seconds(float seconds, int frames)
    {
        var (host, runner) = Boot();
        var marks = new List<int>();
        var handle = runner.StartCoroutine(WaitThenMark(seconds, marks));
        // Stops one frame short to show that the wait does not end early. For the 0 s row this is
        // Step(0), which runs no frame.
        host.Step(frames - 1);
        Assert.False(handle.isDone);
        host.Step();
        Assert.True(handle.isDone);
        Assert.Equal(frames, marks[1] - marks[0]);
    }

    [Fact]
    public void Time_scale_zero_freezes_timed_waits_but_not_frame_waits()
    {
        var (host, runner) = Boot();
        var timed = new List<int>();
        var framed = 0;
        IEnumerator CountFrames()
        {
            while (true)
            {
                framed++;
                yield return Wait.Frame;
            }
        }

        var timedHandle = runner.StartCoroutine(WaitThenMark(0.1f, timed));
        runner.StartCoroutine(CountFrames());
        Time.timeScale = 0f;
        host.Step(120);
        Assert.False(timedHandle.isDone);
        // One count from the start and one from each of the 120 frames.
        Assert.Equal(121, framed);

        Time.timeScale = 1f;
        // 0.1 s is 6 frames, and none of it passed while the scale was 0. The seventh frame is
        // slack.
        host.Step(7);
        Assert.True(timedHandle.isDone);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_coroutines_and_disabling_the_behaviour_does_not()
    {
        var (host, runner) = Boot();
        var marks = new List<int>();
        var handle = runner.StartCoroutine(WaitThenMark(0.1f, marks));
        runner.enabled = false;
        host.Step(10);
        Assert.True(handle.isDone);
        Assert.Equal(2, marks.Count);

        marks.Clear();
        runner.enabled = true;
        handle = runner.StartCoroutine(WaitThenMark(0.1f, marks));
        // Inactive for a moment, with no frame in between, is enough: reactivating the object does
        // not bring the coroutine back.
        runner.gameObject.SetActive(false);
        runner.gameObject.SetActive(true);
        host.Step(10);
        // A stopped handle also counts as done, so the single mark below is what shows that the
        // second half never ran.
        Assert.True(handle.isDone);
        Assert.Single(marks);
    }

    [Fact]
    public void A_nested_sequence_is_waited_for_and_its_parent_resumes_when_it_ends()
    {
        var (host, runner) = Boot();
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add("child start");
            yield return Wait.Seconds(0.05f);
            log.Add("child end");
        }

        IEnumerator Parent()
        {
            log.Add("parent start");
            // The parent waits in two ways: here on a bare iterator, which is run as a nested
            // sequence, and below on the handle of a coroutine started separately.
            yield return Child();
            log.Add("parent after child @" + Time.frameCount);
            var other = runner.StartCoroutine(Child());
            yield return other;
            log.Add("parent after handle");
        }

        var handle = runner.StartCoroutine(Parent());
        Assert.Equal(["parent start", "child start"], log);
        // 0.05 s is 3 frames. The child ends in the third, and the parent must go on in that same
        // frame, which the frame number in its log line proves.
        host.Step(3);
        Assert.Equal("child end", log[2]);
        Assert.StartsWith("parent after child @", log[3]);
        Assert.Equal(log[3], "parent after child @" + Time.frameCount);
        // The second child began in the frame just run and needs 3 more; the fourth leaves room
        // for the parent to resume from the handle.
        host.Step(4);
        Assert.True(handle.isDone);
        Assert.Equal("parent after handle", log[^1]);
    }

    [Fact]
    public void Coroutines_started_and_stopped_while_resuming_are_safe()
    {
        var (host, runner) = Boot();
        var log = new List<string>();
        Coroutine? victim = null;
        IEnumerator Victim()
        {
            while (true)
            {
                log.Add("victim");
                yield return Wait.Frame;
            }
        }

        IEnumerator Killer()
        {
            yield return Wait.Frame;
            runner.StopCoroutine(victim);
            runner.StartCoroutine(Spawned());
            log.Add("killer");
        }

        IEnumerator Spawned()
        {
            log.Add("spawned");
            yield return Wait.Frame;
            log.Add("spawned resumed");
        }

        // The killer is started first so that it resumes before the victim and stops it while the
        // victim's turn in that frame is still to come.
        runner.StartCoroutine(Killer());
        victim = runner.StartCoroutine(Victim());
        host.Step();
        // The only "victim" is from its start. "spawned" precedes "killer" because StartCoroutine
        // runs the new one to its first wait before returning, and that one is not resumed again
        // in the same frame.
        Assert.Equal(["victim", "spawned", "killer"], log);
        host.Step();
        Assert.Equal(["victim", "spawned", "killer", "spawned resumed"], log);
        Assert.True(victim.isDone);
    }

    [Fact]
    public void StopAllCoroutines_stops_nested_children_too()
    {
        var (host, runner) = Boot();
        var reached = false;
        IEnumerator Inner()
        {
            yield return Wait.Seconds(0.05f);
            // Either half sets the flag, so a surviving child or a surviving parent fails the
            // test.
            reached = true;
        }

        IEnumerator Outer()
        {
            yield return Inner();
            reached = true;
        }

        runner.StartCoroutine(Outer());
        runner.StopAllCoroutines();
        host.Step(10);
        Assert.False(reached);
    }

    public static TheoryData<object> NotWaits => new() { 0.5f, 2, "soon", TimeSpan.FromSeconds(1) };

    [Theory]
    [MemberData(nameof(NotWaits))]
    public void A_yielded_value_that_is_not_a_wait_is_logged_stops_the_coroutine_and_fails_a_harness_script(object notAWait)
    {
        var steps = 0;
        IEnumerator Yielding()
        {
            steps++;
            yield return notAWait;
            steps++;
        }

        // In a running game: one error line naming the value, and the coroutine does not go on.
        var (host, runner) = Boot();
        using (var log = new LogCapture())
        {
            runner.StartCoroutine(Yielding());
            host.Step(3);
            var error = Assert.Single(log.Errors);
            Assert.Contains(notAWait.GetType().Name, error);
            Assert.Contains("not a wait", error);
        }

        // The count of 1 shows that the iterator ran up to the bad yield and not past it.
        Assert.Equal(1, steps);

        // Under the test harness the script fails at once.
        var harness = new TestHarness([new SceneDefinition("Test", () => new GameObject("runner").AddComponent<Runner>())]).Boot();
        var scripted = harness.Find<Runner>();
        // The first part runs inside StartCoroutine, so the exception reaches the caller without a
        // frame being stepped.
        Assert.Throws<InvalidOperationException>(() => scripted.StartCoroutine(Yielding()));
    }
}
