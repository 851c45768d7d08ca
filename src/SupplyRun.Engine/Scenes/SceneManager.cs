using SupplyRun.Engine.Diagnostics;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// The build list, the loaded scene and the scene of objects kept across loads. A load requested during
/// a frame happens after that frame's late ticks: every object of the old scene is disabled and destroyed,
/// then the new scene's objects are created and woken in creation order.
/// </summary>
public static class SceneManager
{
    private static readonly List<GameObject> allObjects = [];
    private static IReadOnlyList<SceneDefinition> buildList = [];
    private static Scene? active;
    private static Scene persistent = new("DontDestroyOnLoad", -1);
    private static int detachedDepth;
    private static int? pendingLoad;
    private static AsyncOperation? pendingOperation;
    private static bool objectsDirty;

    /// <summary>Raised after a scene has been built and woken.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static int sceneCountInBuildSettings => buildList.Count;

    public static Scene GetActiveScene() => active ?? throw new InvalidOperationException("No scene is loaded.");

    internal static Scene PersistentScene => persistent;

    internal static IReadOnlyList<GameObject> AllObjects => allObjects;

    /// <summary>Sets the build list; index 0 is the first scene.</summary>
    public static void Configure(IReadOnlyList<SceneDefinition> scenes)
    {
        buildList = scenes;
    }

    /// <summary>Loads by build index after this frame's late ticks.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        }

        pendingLoad = buildIndex;
    }

    /// <summary>Loads by name (used to reload the current scene) after this frame's late ticks.</summary>
    public static void LoadScene(string sceneName)
    {
        for (var i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == sceneName)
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
        pendingOperation = new AsyncOperation();
        return pendingOperation;
    }

    /// <summary>Builds a scene at once (hosts use it for the first scene).</summary>
    public static void LoadSceneNow(int buildIndex)
    {
        pendingLoad = buildIndex;
        ProcessPendingLoad();
    }

    internal static void ProcessPendingLoad()
    {
        if (pendingLoad is not int index)
        {
            return;
        }

        pendingLoad = null;
        var operation = pendingOperation;
        pendingOperation = null;

        if (active != null)
        {
            Lifecycle.DestroySceneNow(active);
            active.isLoaded = false;
        }

        var definition = buildList[index];
        active = new Scene(definition.Name, index);
        Log.Debug($"Loading scene {definition.Name}");
        Lifecycle.BeginConstruction();
        try
        {
            definition.Build();
        }
        finally
        {
            Lifecycle.EndConstruction();
        }

        if (operation != null)
        {
            operation.isDone = true;
        }

        SceneLoaded?.Invoke(active);
    }

    internal static GameObject BuildDetached(Func<GameObject> build)
    {
        detachedDepth++;
        try
        {
            return build();
        }
        finally
        {
            detachedDepth--;
        }
    }

    internal static void Register(GameObject gameObject)
    {
        if (detachedDepth > 0)
        {
            return;
        }

        var scene = active ?? throw new InvalidOperationException(
            $"Object \"{gameObject.name}\" was created before any scene was loaded.");
        gameObject.scene = scene;
        scene.objects.Add(gameObject);
        allObjects.Add(gameObject);
        Lifecycle.ObjectCreated(gameObject);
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

        MoveTree(target, persistent);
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
        objectsDirty = true;
    }

    /// <summary>Drops destroyed objects from the creation-order list once per frame.</summary>
    internal static void CompactObjects()
    {
        if (objectsDirty)
        {
            allObjects.RemoveAll(o => o.IsDestroyed);
            objectsDirty = false;
        }
    }

    internal static GameObject? FindActive(string name)
    {
        foreach (var candidate in allObjects)
        {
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
        foreach (var candidate in allObjects)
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
        foreach (var candidate in allObjects)
        {
            if (!candidate.IsDestroyed && candidate.activeInHierarchy)
            {
                found.AddRange(candidate.GetComponents<T>());
            }
        }

        return found;
    }

    /// <summary>Forgets every scene and object; a new host starts from nothing.</summary>
    internal static void Reset()
    {
        allObjects.Clear();
        buildList = [];
        active = null;
        persistent = new Scene("DontDestroyOnLoad", -1);
        detachedDepth = 0;
        pendingLoad = null;
        pendingOperation = null;
        objectsDirty = false;
        SceneLoaded = null;
    }
}
