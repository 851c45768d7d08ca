using System.Diagnostics;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// The build list, the loaded scene and the scene of objects kept across loads. A load requested during
/// a frame happens after that frame's late ticks: every object of the old scene is disabled and destroyed,
/// then the new scene's objects are created and woken in creation order.
/// </summary>
public static class SceneManager
{
    private static State S => EngineContext.Current.Scenes;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static int sceneCountInBuildSettings => S.buildList.Count;

    /// <summary>How long the last scene load took, phase by phase (for benchmarks and diagnostics).</summary>
    public static SceneLoadTimings lastLoadTimings => S.lastLoadTimings;

    public static Scene GetActiveScene() => S.active ?? throw new InvalidOperationException("No scene is loaded.");

    internal static Scene PersistentScene => S.persistent;

    /// <summary>The active scene, or null before the first load.</summary>
    internal static Scene? ActiveSceneOrNull => S.active;

    internal static IReadOnlyList<GameObject> AllObjects => S.allObjects;

    /// <summary>Sets the build list; index 0 is the first scene.</summary>
    public static void Configure(IReadOnlyList<SceneDefinition> scenes)
    {
        S.buildList = scenes;
    }

    /// <summary>Loads by build index after this frame's late ticks.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= S.buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        }

        S.pendingLoad = buildIndex;
    }

    /// <summary>Loads by name (used to reload the current scene) after this frame's late ticks.</summary>
    public static void LoadScene(string sceneName)
    {
        for (var i = 0; i < S.buildList.Count; i++)
        {
            if (S.buildList[i].Name == sceneName)
            {
                LoadScene(i);
                return;
            }
        }

        throw new ArgumentException($"No scene named \"{sceneName}\" in the build list.", nameof(sceneName));
    }

    /// <summary>Loads by build index without blocking; the operation is done once the new scene is up.</summary>
    public static AsyncOperation LoadSceneAsync(int buildIndex)
    {
        LoadScene(buildIndex);
        S.pendingOperation = new AsyncOperation();
        return S.pendingOperation;
    }

    /// <summary>Builds a scene at once (hosts use it for the first scene).</summary>
    public static void LoadSceneNow(int buildIndex)
    {
        S.pendingLoad = buildIndex;
        ProcessPendingLoad();
    }

    internal static void ProcessPendingLoad()
    {
        if (S.pendingLoad is not int index)
        {
            return;
        }

        S.pendingLoad = null;
        var operation = S.pendingOperation;
        S.pendingOperation = null;

        var started = Stopwatch.GetTimestamp();
        if (S.active != null)
        {
            EngineContext.Current.Lifecycle.DestroySceneNow(S.active);
            S.active.isLoaded = false;
        }

        var tornDown = Stopwatch.GetTimestamp();
        var definition = S.buildList[index];
        S.active = new Scene(definition.Name, index);
        Log.Debug($"Loading scene {definition.Name}");
        EngineContext.Current.Lifecycle.BeginConstruction();
        long built;
        try
        {
            definition.Build();
        }
        finally
        {
            built = Stopwatch.GetTimestamp();
            EngineContext.Current.Lifecycle.EndConstruction();
        }

        var woken = Stopwatch.GetTimestamp();
        S.lastLoadTimings = new SceneLoadTimings(
            Stopwatch.GetElapsedTime(started, tornDown),
            Stopwatch.GetElapsedTime(tornDown, built),
            Stopwatch.GetElapsedTime(built, woken));

        if (operation != null)
        {
            operation.isDone = true;
        }

        S.SceneLoaded?.Invoke(S.active);
    }

    internal static GameObject BuildDetached(Func<GameObject> build)
    {
        S.detachedDepth++;
        try
        {
            return build();
        }
        finally
        {
            S.detachedDepth--;
        }
    }

    internal static void Register(GameObject gameObject)
    {
        if (S.detachedDepth > 0)
        {
            return;
        }

        var scene = S.active ?? throw new InvalidOperationException(
            $"Object \"{gameObject.name}\" was created before any scene was loaded.");
        gameObject.scene = scene;
        scene.objects.Add(gameObject);
        S.allObjects.Add(gameObject);
        EngineContext.Current.Lifecycle.ObjectCreated(gameObject);
    }

    internal static void ParentChanged(GameObject child, Transform? oldParent, Transform? newParent)
    {
        var scene = newParent?.gameObject.scene;
        if (scene != null && child.scene != null && child.scene != scene)
        {
            MoveTree(child, scene);
        }
    }

    internal static void MoveToPersistent(GameObject target)
    {
        if (target.transform.parent != null)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; \"{target.name}\" has a parent.");
            return;
        }

        MoveTree(target, S.persistent);
    }

    private static void MoveTree(GameObject root, Scene scene)
    {
        root.scene?.objects.Remove(root);
        root.scene = scene;
        scene.objects.Add(root);
        foreach (var child in root.transform.children)
        {
            MoveTree(child.gameObject, scene);
        }
    }

    internal static void Unregister(GameObject gameObject)
    {
        gameObject.scene?.objects.Remove(gameObject);
        S.objectsDirty = true;
    }

    /// <summary>A destroyed object stays in its scene's list until <see cref="ForgetDestroyed"/>.</summary>
    internal static void MarkObjectsDirty() => S.objectsDirty = true;

    /// <summary>Drops the destroyed objects of a whole scene from its list at once (a scene's teardown).</summary>
    internal static void ForgetDestroyed(Scene scene)
    {
        scene.objects.RemoveAll(o => o.IsDestroyed);
        S.objectsDirty = true;
    }

    /// <summary>Drops destroyed objects from the creation-order list once per frame.</summary>
    internal static void CompactObjects()
    {
        if (S.objectsDirty)
        {
            S.allObjects.RemoveAll(o => o.IsDestroyed);
            S.objectsDirty = false;
        }
    }

    internal static GameObject? FindActive(string name)
    {
        var all = S.allObjects;
        for (var i = 0; i < all.Count; i++)
        {
            var candidate = all[i];
            if (!candidate.IsDestroyed && candidate.name == name && candidate.activeInHierarchy)
            {
                return candidate;
            }
        }

        return null;
    }

    internal static T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var candidate in S.allObjects)
        {
            if (candidate.IsDestroyed || !candidate.activeInHierarchy)
            {
                continue;
            }

            var found = candidate.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal static IReadOnlyList<T> FindObjectsOfType<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var candidate in S.allObjects)
        {
            if (!candidate.IsDestroyed && candidate.activeInHierarchy)
            {
                found.AddRange(candidate.GetComponents<T>());
            }
        }

        return found;
    }

    /// <summary>The state of one host.</summary>
    internal sealed class State
    {
        public readonly List<GameObject> allObjects = [];
        public IReadOnlyList<SceneDefinition> buildList = [];
        public Scene? active;
        public Scene persistent = new("DontDestroyOnLoad", -1);
        public int detachedDepth;
        public int? pendingLoad;
        public AsyncOperation? pendingOperation;
        public bool objectsDirty;
        public Action<Scene>? SceneLoaded;
        public SceneLoadTimings lastLoadTimings;
    }
}
