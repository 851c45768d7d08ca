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
/// gave. When an object only moves, its descendants keep their rotations, scales and their offsets from their
/// parents (the local position turned and scaled by the parent), and only add the offset to the parent's new
/// position: the sum the full arithmetic ends with. Whatever else a placement depends on (the view's size,
/// canvases coming and going) moves <see cref="LayoutChanged"/>, which makes every kept placement stale at once.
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

    // The kept world placement, valid while up to date and made in the current layout epoch (see Staleness).
    private Staleness staleness = Staleness.All;
    private int placedInEpoch;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;

    // The local position turned and scaled by the parent: the world position is the parent's plus this.
    private Vector3 offsetFromParent;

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
            if (SameBits.Of(ownPosition, value))
            {
                return;
            }

            ownPosition = value;
            PositionChanged();
        }
    }

    public Quaternion localRotation
    {
        get => ownRotation;
        set
        {
            if (SameBits.Of(ownRotation, value))
            {
                return;
            }

            ownRotation = value;
            PlacementChanged();
        }
    }

    public Vector3 localScale
    {
        get => ownScale;
        set
        {
            if (SameBits.Of(ownScale, value))
            {
                return;
            }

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

    public Vector3 TransformPoint(Vector3 local) => position + TurnAndScale(local);

    /// <summary>A local offset turned and scaled as this object is: where it lies from this object's position.</summary>
    private Vector3 TurnAndScale(Vector3 local) => Vector3.Transform(local * lossyScale, rotation);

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
        HierarchyChanges.Advance();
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
        HierarchyChanges.Advance();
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
        if (staleness != Staleness.All)
        {
            MarkAllStale();
        }
    }

    /// <summary>
    /// Only the object's local position changed: it is placed again when read, and its descendants keep their
    /// rotations, scales and offsets and only add them to the new position.
    /// </summary>
    protected void PositionChanged()
    {
        switch (staleness)
        {
            case Staleness.None:
                staleness = Staleness.Own;
                MarkChildrenMoved();
                break;
            case Staleness.Moved:
                // Its descendants are already at least moved.
                staleness = Staleness.Own;
                break;
        }
    }

    /// <summary>Computes what a placement adds beyond position, rotation and scale (a UI element's rectangle), parents first.</summary>
    protected virtual void PlaceOwnLayout()
    {
    }

    /// <summary>Brings the kept placement up to date; a UI element's rectangle is kept with it.</summary>
    protected void EnsurePlaced()
    {
        if (staleness != Staleness.None || placedInEpoch != layoutEpoch.Value)
        {
            Place();
        }
    }

    private void MarkAllStale()
    {
        staleness = Staleness.All;
        for (var i = 0; i < childList.Count; i++)
        {
            var child = childList[i];
            if (child.staleness != Staleness.All)
            {
                child.MarkAllStale();
            }
        }
    }

    private void MarkChildrenMoved()
    {
        for (var i = 0; i < childList.Count; i++)
        {
            var child = childList[i];
            if (child.staleness == Staleness.None)
            {
                child.staleness = Staleness.Moved;
                child.MarkChildrenMoved();
            }
        }
    }

    private void Place()
    {
        var epoch = layoutEpoch.Value;
        if (staleness != Staleness.All && placedInEpoch == epoch && parent != null)
        {
            // Only positions changed: the kept rotation, scale and rectangle stand, and so do the parent's.
            if (staleness == Staleness.Own)
            {
                offsetFromParent = parent.TurnAndScale(localPosition);
            }

            worldPosition = parent.position + offsetFromParent;
            staleness = Staleness.None;
            return;
        }

        PlaceOwnLayout();
        var local = localPosition;
        if (parent == null)
        {
            offsetFromParent = local;
            worldPosition = local;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            // The parent's TransformPoint, with its turned and scaled part kept.
            offsetFromParent = parent.TurnAndScale(local);
            worldPosition = parent.position + offsetFromParent;
            worldRotation = Quaternion.Normalize(parent.rotation * localRotation);
            worldScale = parent.lossyScale * localScale;
        }

        placedInEpoch = epoch;
        staleness = Staleness.None;
    }

    /// <summary>
    /// What of a kept placement is out of date. An object that is not up to date has only descendants that are
    /// not up to date either, and one stale in <see cref="All"/> only descendants stale in all, so marking stops
    /// at the first object already marked as much.
    /// </summary>
    private enum Staleness : byte
    {
        /// <summary>Up to date.</summary>
        None,

        /// <summary>An ancestor moved: the world position is the parent's plus the kept offset; the rest is kept.</summary>
        Moved,

        /// <summary>The object's own local position changed: its offset is made again; its descendants are at least moved.</summary>
        Own,

        /// <summary>Placed again, and every descendant too.</summary>
        All,
    }
}
