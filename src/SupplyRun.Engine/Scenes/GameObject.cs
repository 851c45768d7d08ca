using System.Numerics;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and an ordered list of components.
/// Created objects join the scene being built or the active scene; objects created while a prefab
/// template is being made belong to no scene and never run a lifecycle.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeFlag = true;

    public GameObject(string name = "GameObject", bool isUi = false)
    {
        this.name = name;
        transform = isUi ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        Scenes.SceneManager.Register(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>The physics layer, 0 to 31 (0 by default); <see cref="Physics.Physics2D"/> says which layers' colliders meet.</summary>
    public int layer
    {
        get => layerNumber;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, Physics.LayerMatrix.LayerCount);
            layerNumber = value;
        }
    }

    private int layerNumber;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => activeFlag;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy => activityStale ? RecomputeActiveInHierarchy() : activeInHierarchyKept;

    private bool activityStale = true;
    private bool activeInHierarchyKept;

    // The answer is kept until this object or a parent is switched or the object moves to another parent. An
    // object whose answer is stale has only stale descendants, so marking stops at the first stale one.
    private bool RecomputeActiveInHierarchy()
    {
        var parent = transform.parent;
        activeInHierarchyKept = activeFlag && (parent == null || parent.gameObject.activeInHierarchy);
        activityStale = false;
        return activeInHierarchyKept;
    }

    public Transform transform { get; }

    /// <summary>The scene this object lives in; null for prefab templates.</summary>
    public Scene? scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Made while a scene or a clone is being built: its lifecycle waits until the build is done.</summary>
    internal bool underConstruction;

    /// <summary>The transform as a <see cref="RectTransform"/>, for UI objects.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    internal List<Component> Components => components;

    public bool CompareTag(string value) => tag == value;

    /// <summary>Activates or deactivates; runs OnEnable/OnDisable at once for the behaviours whose state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeFlag == value)
        {
            return;
        }

        activeFlag = value;
        HierarchyChanges.Advance();
        ActivityChanged();
        EngineContext.Current.Lifecycle.RefreshHierarchy(this);
    }

    /// <summary>This object's or a parent's active state, or its parent, changed: it and its descendants answer anew.</summary>
    internal void ActivityChanged()
    {
        if (activityStale)
        {
            return;
        }

        activityStale = true;
        var children = transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].gameObject.ActivityChanged();
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already made component; its Awake and OnEnable run at once if the object is active.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        component.Attach(this);
        components.Add(component);
        HierarchyChanges.Advance();
        EngineContext.Current.Lifecycle.ComponentAdded(this, component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        // An indexed loop: this runs in the game's hot paths, and a list enumerator over a shared generic is a call per step.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>Searches this object and its descendants depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every match in this object and its descendants, depth-first; inactive ones only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }

        foreach (var child in transform.children)
        {
            child.gameObject.CollectInChildren(found, includeInactive);
        }
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        HierarchyChanges.Advance();
    }

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static GameObject? Find(string name) => SceneManager.FindActive(name);

    /// <summary>The first active component of this type, in creation order, or null.</summary>
    public static T? FindObjectOfType<T>()
        where T : class => SceneManager.FindObjectOfType<T>();

    /// <summary>Every active component of this type, in creation order.</summary>
    public static IReadOnlyList<T> FindObjectsOfType<T>()
        where T : class => SceneManager.FindObjectsOfType<T>();

    public static GameObject Instantiate(Prefab prefab) => prefab.Instantiate(null, null, null);

    public static GameObject Instantiate(Prefab prefab, Transform? parent) => prefab.Instantiate(null, null, parent);

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        prefab.Instantiate(position, rotation, parent);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject target) => EngineContext.Current.Lifecycle.QueueDestroy(target);

    /// <summary>Removes the component at the end of the frame.</summary>
    public static void Destroy(Component target) => EngineContext.Current.Lifecycle.QueueDestroy(target);

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => SceneManager.MoveToPersistent(target);

    public override string ToString() => name;
}
