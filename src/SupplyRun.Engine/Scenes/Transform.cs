using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Maths;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its ordered children.
/// <para>
/// The world placement (position, rotation, scale; a UI element's rectangle too) is computed from the parent's
/// when first read and kept until the object or one of its parents changes: a change marks the object and
/// every descendant stale, and what a stale object reads is the same arithmetic the parents' values always
/// gave. Whatever else a placement depends on (the view's size, canvases coming and going) moves
/// <see cref="LayoutChanged"/>, which makes every kept placement stale at once.
/// </para>
/// </summary>
public class Transform : Component
{
    // The host's layout count, taken when the object is made: reading a placement never looks up the host.
    private readonly LayoutEpoch layoutEpoch = EngineContext.Current.Layout;

    private readonly List<Transform> childList = [];
    private Vector3 ownPosition;
    private Quaternion ownRotation = Quaternion.Identity;
    private Vector3 ownScale = Vector3.One;

    // The kept world placement, valid while not stale and made in the current layout epoch.
    // A stale transform's descendants are all stale too, so marking can stop at the first stale one.
    private bool stale = true;
    private int placedInEpoch;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> children => childList;

    /// <summary>The children as the list itself, for the engine's walks over every frame's hierarchy.</summary>
    internal List<Transform> ChildList => childList;

    public int childCount => childList.Count;

    /// <summary>Position relative to the parent; a UI element's is derived from its anchors (see <see cref="RectTransform"/>).</summary>
    public virtual Vector3 localPosition
    {
        get => ownPosition;
        set
        {
            ownPosition = value;
            PlacementChanged();
        }
    }

    public Quaternion localRotation
    {
        get => ownRotation;
        set
        {
            ownRotation = value;
            PlacementChanged();
        }
    }

    public Vector3 localScale
    {
        get => ownScale;
        set
        {
            ownScale = value;
            PlacementChanged();
        }
    }

    public Transform GetChild(int index) => childList[index];

    /// <summary>The direct child with this name, active or not, or null.</summary>
    public Transform? Find(string childName)
    {
        foreach (var child in childList)
        {
            if (child.gameObject.name == childName)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            EnsurePlaced();
            return worldPosition;
        }

        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            EnsurePlaced();
            return worldRotation;
        }

        set => localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsurePlaced();
            return worldScale;
        }
    }

    /// <summary>Euler angles in degrees; only z is meaningful in this 2D engine.</summary>
    public Vector3 eulerAngles
    {
        get => new(0f, 0f, Mathf.AngleZ(rotation));
        set => rotation = Mathf.RotationZ(value.Z);
    }

    public Vector3 localEulerAngles
    {
        get => new(0f, 0f, Mathf.AngleZ(localRotation));
        set => localRotation = Mathf.RotationZ(value.Z);
    }

    /// <summary>The object's local x axis in world space.</summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>The object's local y axis in world space.</summary>
    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set
        {
            var angle = MathF.Atan2(-value.X, value.Y) * Mathf.Rad2Deg;
            rotation = Mathf.RotationZ(angle);
        }
    }

    public Vector3 TransformPoint(Vector3 local) => position + Vector3.Transform(local * lossyScale, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = lossyScale;
        var unrotated = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        return new Vector3(
            scale.X == 0f ? 0f : unrotated.X / scale.X,
            scale.Y == 0f ? 0f : unrotated.Y / scale.Y,
            scale.Z == 0f ? 0f : unrotated.Z / scale.Z);
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates about z by <paramref name="degrees"/>.</summary>
    public void Rotate(float degrees) => localRotation = Quaternion.Normalize(localRotation * Mathf.RotationZ(degrees));

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var ancestor = newParent; ancestor != null; ancestor = ancestor.parent)
        {
            if (ancestor == this)
            {
                throw new InvalidOperationException($"Cannot parent {name} under its own descendant.");
            }
        }

        var wasActive = gameObject.activeInHierarchy;
        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;

        parent?.childList.Remove(this);
        var oldParent = parent;
        parent = newParent;
        newParent?.childList.Add(this);
        PlacementChanged();
        gameObject.ActivityChanged();
        SceneManager.ParentChanged(gameObject, oldParent, newParent);

        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                parentScale.X == 0f ? 0f : worldScale.X / parentScale.X,
                parentScale.Y == 0f ? 0f : worldScale.Y / parentScale.Y,
                parentScale.Z == 0f ? 0f : worldScale.Z / parentScale.Z);
        }

        if (wasActive != gameObject.activeInHierarchy)
        {
            EngineContext.Current.Lifecycle.RefreshHierarchy(gameObject);
        }
    }

    /// <summary>Moves this transform to the end of its parent's children (drawn last among siblings).</summary>
    public void SetAsLastSibling()
    {
        if (parent == null)
        {
            return;
        }

        parent.childList.Remove(this);
        parent.childList.Add(this);
    }

    public int GetSiblingIndex() => parent == null ? 0 : parent.childList.IndexOf(this);

    internal void DetachChildForDestroy(Transform child) => childList.Remove(child);

    /// <summary>
    /// Makes every kept world placement stale: called when something outside the transforms that placements
    /// depend on changes (the view's size, a canvas's reference resolution, a canvas added or removed).
    /// </summary>
    internal static void LayoutChanged() => EngineContext.Current.Layout.Advance();

    /// <summary>The object's own placement changed: it and every descendant must be placed again when read.</summary>
    protected void PlacementChanged()
    {
        if (!stale)
        {
            MarkStale();
        }
    }

    /// <summary>Computes what a placement adds beyond position, rotation and scale (a UI element's rectangle), parents first.</summary>
    protected virtual void PlaceOwnLayout()
    {
    }

    /// <summary>Brings the kept placement up to date; a UI element's rectangle is kept with it.</summary>
    protected void EnsurePlaced()
    {
        if (stale || placedInEpoch != layoutEpoch.Value)
        {
            Place();
        }
    }

    private void MarkStale()
    {
        stale = true;
        for (var i = 0; i < childList.Count; i++)
        {
            var child = childList[i];
            if (!child.stale)
            {
                child.MarkStale();
            }
        }
    }

    private void Place()
    {
        var epoch = layoutEpoch.Value;
        PlaceOwnLayout();
        var local = localPosition;
        if (parent == null)
        {
            worldPosition = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            worldPosition = parent.TransformPoint(local);
            worldRotation = Quaternion.Normalize(parent.rotation * localRotation);
            worldScale = parent.lossyScale * localScale;
        }

        placedInEpoch = epoch;
        stale = false;
    }
}
