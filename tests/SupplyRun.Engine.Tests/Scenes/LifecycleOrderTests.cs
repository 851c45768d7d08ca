/*
 * Pins down when the engine calls each behaviour callback, by having test behaviours append a line
 * to the shared list Calls. Boot empties that list and starts a headless host, then a test
 * creates, switches or destroys objects, steps the host frame by frame and compares the list.
 * Recorder logs the whole life of an object along with a coroutine, while Switcher logs only its
 * ticks and can run an action from inside one. Tests clear Calls between phases so that each
 * comparison covers one phase.
 */
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Physics;
using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Tests.Scenes;

public sealed class LifecycleOrderTests
{
    /// <summary>
    /// Static because behaviours are created by the engine and have no link to the test instance.
    /// It outlives each test, so Boot must empty it first.
    /// </summary>
    private static readonly List<string> Calls = [];

    internal sealed class Recorder : Behaviour
    {
        public string label = "";

        protected override void Awake() => Calls.Add(label + ".Awake");

        protected override void OnEnable() => Calls.Add(label + ".OnEnable");

        protected override void Start()
        {
            Calls.Add(label + ".Start");
            // The coroutine runs up to its first yield inside this call, so Coroutine0 is logged
            // straight after Start.
            StartCoroutine(Sequence());
        }

        protected override void FixedUpdate() => Calls.Add(label + ".FixedUpdate");

        protected override void Update() => Calls.Add(label + ".Update");

        protected override void LateUpdate() => Calls.Add(label + ".LateUpdate");

        protected override void OnDisable() => Calls.Add(label + ".OnDisable");

        protected override void OnDestroy() => Calls.Add(label + ".OnDestroy");

        private System.Collections.IEnumerator Sequence()
        {
            Calls.Add(label + ".Coroutine0");
            yield return Wait.Frame;
            // Resumes in the next frame, after Update and before LateUpdate.
            Calls.Add(label + ".Coroutine1");
        }
    }

    /// <summary>
    /// The label is set after AddComponent returns, yet Awake already logs it. This works because a
    /// prefab's objects wake only once the build function has finished.
    /// </summary>
    private static Prefab RecorderPrefab(string label) => new(label, () =>
    {
        var root = new GameObject(label);
        root.AddComponent<Recorder>().label = label;
        return root;
    });

    private static HeadlessHost Boot(Action build)
    {
        // Has to come before the host boots, as waking the scene already adds to the list.
        Calls.Clear();
        var host = new HeadlessHost([new SceneDefinition("Test", build)]);
        host.Boot();
        return host;
    }

    [Fact]
    public void Instantiate_runs_creation_and_activation_at_once_and_the_first_tick_before_the_first_frame_tick()
    {
        var host = Boot(() => { });
        GameObject.Instantiate(RecorderPrefab("a"));
        // No step has run yet, so waking belongs to Instantiate itself and does not wait for a
        // frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], Calls);

        host.Step();
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Coroutine0", "a.FixedUpdate", "a.Update", "a.LateUpdate"],
            Calls);

        Calls.Clear();
        host.Step();
        // Start and Coroutine0 do not return in the second frame; only the waiting half of the
        // coroutine is new.
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.Coroutine1", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void Scene_objects_wake_in_creation_order_after_the_whole_scene_is_built()
    {
        Boot(() =>
        {
            new GameObject("first").AddComponent<Recorder>().label = "first";
            // Runs inside the scene's build function, where the first object is already complete
            // but must not have woken.
            Assert.Empty(Calls);
            new GameObject("second").AddComponent<Recorder>().label = "second";
        });

        Assert.Equal(["first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable"], Calls);
    }

    [Fact]
    public void Deactivation_disables_and_stops_coroutines_and_reactivation_does_not_start_again()
    {
        var host = Boot(() => { });
        var clone = GameObject.Instantiate(RecorderPrefab("a"));
        host.Step();
        Calls.Clear();

        clone.SetActive(false);
        host.Step(2);
        // Two frames pass without Coroutine1, though the coroutine was due to resume in the first
        // of them.
        Assert.Equal(["a.OnDisable"], Calls);

        Calls.Clear();
        clone.SetActive(true);
        host.Step();
        // Start is missing because it ran before, and Coroutine1 is missing because deactivation
        // ended the coroutine for good instead of pausing it.
        Assert.Equal(["a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Calls);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_with_disable_then_destroy()
    {
        var host = Boot(() => { });
        var clone = GameObject.Instantiate(RecorderPrefab("a"));
        host.Step();
        Calls.Clear();

        GameObject.Destroy(clone);
        Assert.Empty(Calls);
        host.Step();
        // The object was condemned before this frame began, but still goes through all of it,
        // coroutine included, and is taken down only after LateUpdate.
        Assert.Equal(["a.FixedUpdate", "a.Update", "a.Coroutine1", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], Calls);
        Assert.True(clone.IsDestroyed);
    }

    [Fact]
    public void An_inactive_clone_wakes_only_when_activated()
    {
        var host = Boot(() => { });
        var prefab = new Prefab("p", () =>
        {
            var root = new GameObject("p");
            // Switched off before the recorder is added, so the recorder has never been active
            // when the clone is made.
            root.SetActive(false);
            root.AddComponent<Recorder>().label = "p";
            return root;
        });

        var clone = GameObject.Instantiate(prefab);
        host.Step();
        Assert.Empty(Calls);

        clone.SetActive(true);
        // Awake was held back, not skipped: it arrives together with OnEnable inside SetActive,
        // without a step.
        Assert.Equal(["p.Awake", "p.OnEnable"], Calls);
    }

    [Fact]
    public void A_prefab_answers_what_its_root_carries_without_entering_the_scene()
    {
        Boot(() => { });
        var prefab = RecorderPrefab("p");
        // Finding the component means the prefab's contents were examined, and the checks below
        // show that this woke nothing and left no object to be found in the scene.
        Assert.NotNull(prefab.GetComponent<Recorder>());
        Assert.False(prefab.IsUi);
        Assert.Empty(Calls);
        Assert.Null(GameObject.Find("p"));
    }

    internal sealed class Switcher : Behaviour
    {
        public string label = "";
        public Action? inNextUpdate;

        protected override void Update()
        {
            Calls.Add(label + ".Update");
            // The field is emptied before the action runs, so the action happens once and one that
            // sets a new action for the next tick is not wiped out.
            var action = inNextUpdate;
            inNextUpdate = null;
            action?.Invoke();
        }

        protected override void LateUpdate() => Calls.Add(label + ".LateUpdate");
    }

    /// <summary>
    /// Names the three ways to switch a behaviour off: through its object, through the object's
    /// parent, or through its own enabled flag. Switch picks its branch by this word, with
    /// "behaviour" falling to the default.
    /// </summary>
    public static TheoryData<string> SwitchWays => ["object", "parent", "behaviour"];

    /// <summary>
    /// Switched off for a while and on again, a behaviour ticks in its place among the others (the order they
    /// woke in); switched on by a tick earlier in the same pass, it ticks in that pass; by a later one, from the
    /// next pass on.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwitchWays))]
    public void A_behaviour_switched_on_again_ticks_in_its_place(string way)
    {
        var switchers = new Dictionary<string, Switcher>();
        var host = Boot(() =>
        {
            foreach (var label in new[] { "a", "b", "c", "d" })
            {
                // Each item gets a holder of its own, so that switching a parent affects a single
                // switcher.
                var holder = new GameObject(label + " holder");
                var item = new GameObject(label);
                item.transform.SetParent(holder.transform);
                var switcher = item.AddComponent<Switcher>();
                switcher.label = label;
                switchers[label] = switcher;
            }
        });

        // Turns one switcher on or off in the way under test, so the same expected orders hold for
        // all three.
        void Switch(string label, bool on)
        {
            var switcher = switchers[label];
            switch (way)
            {
                case "object":
                    switcher.gameObject.SetActive(on);
                    break;
                case "parent":
                    switcher.transform.parent!.gameObject.SetActive(on);
                    break;
                default:
                    switcher.enabled = on;
                    break;
            }
        }

        host.Step();
        Switch("b", false);
        Switch("d", false);
        Calls.Clear();
        host.Step(2);
        Assert.Equal(["a.Update", "c.Update", "a.LateUpdate", "c.LateUpdate", "a.Update", "c.Update", "a.LateUpdate", "c.LateUpdate"], Calls);

        // While a updates, d's place in the pass is still ahead, so d updates in this pass. When c
        // switches b on, b's place has gone by, so b misses Update but takes its usual second
        // place in the LateUpdate pass of the same frame.
        switchers["a"].inNextUpdate = () => Switch("d", true);
        switchers["c"].inNextUpdate = () => Switch("b", true);
        Calls.Clear();
        host.Step();
        Assert.Equal(["a.Update", "c.Update", "d.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "d.LateUpdate"], Calls);

        Calls.Clear();
        host.Step();
        // With nothing switched any more, the order is the waking order again; b and d have not
        // moved to the end.
        Assert.Equal(["a.Update", "b.Update", "c.Update", "d.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate", "d.LateUpdate"], Calls);
    }

    /// <summary>
    /// Declares no callbacks of its own, so three steps must leave Calls as empty as Boot made it.
    /// </summary>
    internal sealed class TriggerProbe : Collider2D
    {
    }

    [Fact]
    public void Idle_behaviours_are_not_ticked()
    {
        var host = Boot(() => new GameObject("idle").AddComponent<TriggerProbe>());
        host.Step(3);
        Assert.Empty(Calls);
    }
}
