using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Scenes;

public sealed class SceneLoadingTests
{
    private static readonly List<string> Events = [];

    internal sealed class Marker : Behaviour
    {
        protected override void OnDestroy() => Events.Add("destroyed " + gameObject.name);
    }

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

        var operation = SceneManager.LoadSceneAsync(1);
        Assert.False(operation.isDone);
        Assert.NotNull(GameObject.Find("loading object"));
        host.Step();

        Assert.True(operation.isDone);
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
        var first = GameObject.Find("game object");

        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
        host.Step();
        var second = GameObject.Find("game object");

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(first!.IsDestroyed);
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
        parent.SetActive(false);

        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(GameObject.Find("child"));
        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("child"));
        Assert.Equal(["loading object", "child"], GameObject.FindObjectsOfType<Marker>().Select(m => m.name));
    }
}
