using System.Numerics;
using SupplyRun.Engine.Hosting;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// A template: a name and a builder that makes a fresh hierarchy each time. References inside a clone
/// point into that clone because the builder made them. The builder runs with lifecycles held back, so
/// Awake and OnEnable of the clone run only once it is fully built and placed.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;
    private GameObject? template;
    private EngineContext? templateHost;

    public Prefab(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    public string name { get; }

    /// <summary>
    /// A built copy that belongs to no scene and never runs a lifecycle, so the template can be asked
    /// what its root carries (for example whether it is a UI element). Each host builds its own (a prefab
    /// kept in a static field outlives hosts), so what building it counts (drawables' creation serials) is
    /// counted alike in every host.
    /// </summary>
    public GameObject Template
    {
        get
        {
            var host = EngineContext.Current;
            if (template == null || templateHost != host)
            {
                template = SceneManager.BuildDetached(build);
                templateHost = host;
            }

            return template;
        }
    }

    /// <summary>What the template's root carries, without placing a clone.</summary>
    public T? GetComponent<T>()
        where T : class => Template.GetComponent<T>();

    /// <summary>Whether the template's root is a UI element.</summary>
    public bool IsUi => Template.rectTransform != null;

    internal GameObject Instantiate(Vector3? position, Quaternion? rotation, Transform? parent)
    {
        EngineContext.Current.Lifecycle.BeginConstruction();
        GameObject root;
        try
        {
            root = build();
            root.name = name + "(Clone)";
            if (parent != null)
            {
                root.transform.SetParent(parent, false);
            }

            if (position.HasValue)
            {
                root.transform.position = position.Value;
            }

            if (rotation.HasValue)
            {
                root.transform.rotation = rotation.Value;
            }
        }
        finally
        {
            EngineContext.Current.Lifecycle.EndConstruction();
        }

        return root;
    }

    public override string ToString() => name;
}
