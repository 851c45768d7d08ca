/*
 * Checks scene loading, scene teardown and object lookup against a HeadlessHost that advances when
 * Step is called. The test components write their disable and destroy callbacks, with the object's
 * name, to one static list, Events, and tests compare that list with the order they expect. A load
 * is requested through SceneManager and its effect is checked after the next Step. Because the
 * list outlives a test, whoever reads it must clear it first, through Boot or directly.
 */
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Scenes;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// xUnit runs the tests of one class one after another, so they can share this list without
    /// locking.
    /// </summary>
    private static readonly List<string> Events = [];

    internal sealed class Marker : Behaviour
    {
        protected override void OnDestroy() => Events.Add("destroyed " + gameObject.name);
    }

    /// <summary>
    /// Starts in "Loading", the first definition. Build indices follow the order of the array, so
    /// "Game" is 1.
    /// </summary>
    private static HeadlessHost Boot()
    {
        Events.Clear();
        var host = new HeadlessHost(
        [
            new SceneDefinition("Loading", () => new GameObject("loading object").AddComponent<Marker>()),
            new SceneDefinition("Game", () => new GameObject("game object").AddComponent<Marker>()),
        ]);
        host.Boot();
        return host;
    }

    [Fact]
    public void Loading_replaces_the_scene_after_the_frame_and_keeps_objects_marked_to_survive()
    {
        var host = Boot();
        var survivor = new GameObject("survivor");
        survivor.AddComponent<Marker>();
        GameObject.DontDestroyOnLoad(survivor);

        // Only a request: until the Step below, the operation is not done and the old scene's
        // object can still be found.
        var operation = SceneManager.LoadSceneAsync(1);
        Assert.False(operation.isDone);
        Assert.NotNull(GameObject.Find("loading object"));
        host.Step();

        Assert.True(operation.isDone);
        // Comparing the whole list also proves that the survivor, which carries a Marker too, was
        // not destroyed.
        Assert.Equal(["destroyed loading object"], Events);
        Assert.Null(GameObject.Find("loading object"));
        Assert.NotNull(GameObject.Find("game object"));
        Assert.Same(survivor, GameObject.Find("survivor"));
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Reloading_by_name_builds_fresh_objects()
    {
        var host = Boot();
        SceneManager.LoadScene(1);
        host.Step();
        // Held across the reload so that the old object can be compared with the new one and asked
        // whether it was destroyed.
        var first = GameObject.Find("game object");

        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        host.Step();
        var second = GameObject.Find("game object");

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
    }

    /// <summary>Records its disable and destroy; its OnDisable may change the tree it is being torn down in.</summary>
    internal sealed class TreeMember : Behaviour
    {
        public Action<TreeMember>? whileDisabling;

        protected override void OnDisable()
        {
            Events.Add("disable " + gameObject.name);
            whileDisabling?.Invoke(this);
        }

        protected override void OnDestroy() => Events.Add("destroy " + gameObject.name);
    }

    /// <summary>
    /// The parent is set before the component is added, so the TreeMember joins an object already
    /// in its place. A null parent makes a root.
    /// </summary>
    private static GameObject Member(string name, Transform? parent = null)
    {
        var member = new GameObject(name);
        member.transform.SetParent(parent, false);
        member.AddComponent<TreeMember>();
        return member;
    }

    /// <summary>Two roots, each with children and grandchildren: a scene whose teardown walks nested levels.</summary>
    private static void BuildForest()
    {
        foreach (var root in new[] { "r1", "r2" })
        {
            var top = Member(root);
            for (var c = 1; c <= 2; c++)
            {
                var child = Member($"{root}.{c}", top.transform);
                Member($"{root}.{c}.1", child.transform);
            }
        }
    }

    [Fact]
    public void Leaving_a_scene_disables_then_destroys_each_root_tree_depth_first_over_the_tree_as_it_was()
    {
        Events.Clear();
        var host = new HeadlessHost(
        [
            new SceneDefinition("Forest", BuildForest),
            new SceneDefinition("Empty", () => { }),
        ]);
        host.Boot();
        // Parent before child, first branch before second: r1, r1.1, r1.1.1, r1.2, r1.2.1.
        string[] Tree(string root) => [root, $"{root}.1", $"{root}.1.1", $"{root}.2", $"{root}.2.1"];
        // A root's whole tree is disabled before any of it is destroyed, and r1 is finished before
        // r2 starts. The extra destroys go right after "destroy r1.1", where a component added to
        // that object during the walk is expected to be destroyed.
        string[] Teardown(params string[] extraDestroys) =>
        [
            .. Tree("r1").Select(n => "disable " + n),
            .. Tree("r1").Select(n => "destroy " + n).SelectMany(e => e == "destroy r1.1" ? [e, .. extraDestroys] : new[] { e }),
            .. Tree("r2").Select(n => "disable " + n),
            .. Tree("r2").Select(n => "destroy " + n),
        ];

        // Callbacks that change the tree while it is walked: a component added, a child moved under its sibling.
        GameObject.Find("r1.1")!.GetComponent<TreeMember>()!.whileDisabling = m => m.gameObject.AddComponent<Marker>();
        // Moves r2.2 under r2.1 while r2 is being disabled. The expected list stays the same, so
        // r2.2 and its child must be neither skipped nor visited twice.
        GameObject.Find("r2")!.GetComponent<TreeMember>()!.whileDisabling = m => m.transform.GetChild(1).SetParent(m.transform.GetChild(0), false);
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(Teardown("destroyed r1.1"), Events);

        // Built and left again: the walk's reused copies hold nothing of the first teardown.
        SceneManager.LoadScene(0);
        host.Step();
        // Drops the events of the first teardown. The rebuilt members have no whileDisabling
        // callback, so this time no extra destroy is expected.
        Events.Clear();
        SceneManager.LoadScene(1);
        host.Step();
        Assert.Equal(Teardown(), Events);
        Assert.Empty(GameObject.FindObjectsOfType<TreeMember>());
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Find_sees_only_active_objects_and_FindObjectsOfType_keeps_creation_order()
    {
        Boot();
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Marker>();
        // The child stays active itself, but an inactive parent is enough to hide it from Find.
        parent.SetActive(false);

        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("child"));
        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("child"));
        // "loading object" comes first because Boot made it before the child, although both are
        // roots or children of different trees.
        Assert.Equal(["loading object", "child"], GameObject.FindObjectsOfType<Marker>().Select(m => m.name));
    }
}
