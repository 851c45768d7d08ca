using SupplyRun.Engine.Hosting;
using SupplyRun.Game.Scenes;

namespace SupplyRun.Game.Run;

/// <summary>
/// Ready clones per template, so that road objects, effects and labels are reused instead of created during
/// play. An object returns to its pool by being deactivated; nothing is ever destroyed.
/// </summary>
public sealed class Pool : Behaviour
{
    public Dictionary<List<GameObject>, Transform> holdersDict = null!;
    public Transform[] holders = [];
    public List<List<GameObject>> listOfLists = null!;
    public int poolCount;
    public Transform textHolder = null!;
    public Dictionary<Prefab, List<GameObject>> pools = [];

    /// <summary>The pool of the loaded game scene.</summary>
    private static readonly ContextLocal<Pool?> poolOfHost = new();

    public static Pool pool
    {
        get => poolOfHost.Value!;
        private set => poolOfHost.Value = value;
    }

    protected override void Awake()
    {
        pool = this;
        pools = [];
        holdersDict = [];
        listOfLists = [];
    }

    /// <summary>Makes <see cref="poolCount"/> inactive clones of <paramref name="poolItem"/> into <paramref name="list"/>; a second call returns the first list.</summary>
    public List<GameObject> GeneratePool(Prefab poolItem, List<GameObject> list)
    {
        if (pools.TryGetValue(poolItem, out var existing))
        {
            return existing;
        }
        pools.Add(poolItem, list);
        Transform holder;
        if (poolItem.IsUi)
        {
            holder = textHolder;
        }
        else if (poolItem.name == "EndPopUp")
        {
            holder = GameObject.Find(SceneNames.EndPopupSpawnPoint)!.transform;
        }
        else
        {
            var holderObject = new GameObject(poolItem.name + "s");
            holderObject.transform.SetParent(transform, false);
            holder = holderObject.transform;
        }
        var rotation = poolItem.Template.transform.rotation;
        for (var i = 0; i < poolCount; i++)
        {
            var clone = Instantiate(poolItem, Vector3.Zero, rotation, holder);
            list.Add(clone);
            clone.SetActive(false);
            if (i == 0)
            {
                holder.gameObject.name = list[0].name + "s";
            }
        }
        return list;
    }

    /// <summary>An active object made from <paramref name="objectToSpawn"/>: the free clone nearest the list's end, or a new one.</summary>
    public GameObject GetObject(Prefab objectToSpawn)
    {
        if (!pools.TryGetValue(objectToSpawn, out var list))
        {
            throw new InvalidOperationException($"No pool was generated for the template \"{objectToSpawn.name}\".");
        }
        GameObject? chosen = null;
        Transform? parent = null;
        foreach (var entry in list)
        {
            if (!entry.activeInHierarchy)
            {
                chosen = entry;
            }
            parent = entry.transform.parent;
        }
        if (chosen == null)
        {
            chosen = Instantiate(objectToSpawn, parent);
            list.Add(chosen);
        }
        chosen.SetActive(true);
        return chosen;
    }
}
