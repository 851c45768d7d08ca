namespace SupplyRun.Engine.Scenes;

/// <summary>A loaded scene: its objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> objects = [];

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Position in the build list; −1 for the scene of objects kept across loads.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; } = true;

    /// <summary>Objects of this scene that have no parent, in creation order.</summary>
    public List<GameObject> GetRootGameObjects()
    {
        var roots = new List<GameObject>();
        foreach (var gameObject in objects)
        {
            if (gameObject.transform.parent == null && !gameObject.IsDestroyed)
            {
                roots.Add(gameObject);
            }
        }

        return roots;
    }
}

/// <summary>One entry of the build list: a scene's name and the code that creates its objects.</summary>
public sealed record SceneDefinition(string Name, Action Build);

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }

    public float progress => isDone ? 1f : 0f;
}

/// <summary>
/// The phases of one scene load: destroying the old scene's objects (their OnDisable and OnDestroy), running
/// the new scene's build, and waking what it built (Awake and OnEnable, in creation order). First ticks run
/// in the next frame and are not part of the load.
/// </summary>
public readonly record struct SceneLoadTimings(TimeSpan Teardown, TimeSpan Build, TimeSpan Wake)
{
    public TimeSpan Total => Teardown + Build + Wake;
}
