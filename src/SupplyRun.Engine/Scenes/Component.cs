using System.Numerics;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// Anything attached to a <see cref="GameObject"/>. Carries the static helpers of the classic component
/// style (instantiate, destroy, find) so that behaviours can call them unqualified.
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    protected Component() => AsGraphic = this as UI.Graphic;

    /// <summary>This component as a UI graphic, or null: the walks over every frame's canvases test a field, not a type.</summary>
    internal UI.Graphic? AsGraphic { get; }

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => owner ?? NotAttached();

    /// <summary>The transform of the owning object.</summary>
    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    public string tag => gameObject.tag;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject gameObject) => owner = gameObject;

    // Apart from the getter, so that the getter stays small enough to be inlined in every frame's walks.
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    /// <summary>Called by the engine when the component is attached and its object is awake, before any behaviour callback.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Called by the engine when the component is removed or its object destroyed.</summary>
    internal virtual void OnDetached()
    {
    }

    public static GameObject Instantiate(Prefab prefab) => GameObject.Instantiate(prefab);

    public static GameObject Instantiate(Prefab prefab, Transform? parent) => GameObject.Instantiate(prefab, parent);

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(prefab, position, rotation, parent);

    public static void Destroy(GameObject target) => GameObject.Destroy(target);

    public static void Destroy(Component target) => GameObject.Destroy(target);

    public static void DontDestroyOnLoad(GameObject target) => GameObject.DontDestroyOnLoad(target);

    public static T? FindObjectOfType<T>()
        where T : class => GameObject.FindObjectOfType<T>();

    public static IReadOnlyList<T> FindObjectsOfType<T>()
        where T : class => GameObject.FindObjectsOfType<T>();
}
