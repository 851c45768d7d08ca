using System.Numerics;
using SupplyRun.Engine.Maths;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// The transform of a UI element. Sizes and offsets are in canvas units (the canvas's reference resolution,
/// 1080 × 1920): the element's pivot sits at its anchor point inside the parent rectangle plus
/// <see cref="anchoredPosition"/>. When the two anchors differ the element stretches with its parent and
/// <see cref="sizeDelta"/> is added to that span.
/// <para>
/// World space of the UI is the game view in pixels, origin at the bottom-left: the canvas sits at the centre
/// of the view scaled by its scale factor, so <c>transform.position</c> of any element is the screen pixel of
/// its pivot, and setting it to <c>Camera.WorldToScreenPoint(p)</c> puts the element over the world point p.
/// <see cref="Transform.localPosition"/> is the pivot relative to the parent's pivot, in canvas units; it and
/// <see cref="anchoredPosition"/> are two views of the same placement. Parent elements with
/// <c>SetParent(parent, false)</c>: keeping the world position would also keep the world scale.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    private float localZ;
    private Vector2 ownAnchorMin = new(0.5f, 0.5f);
    private Vector2 ownAnchorMax = new(0.5f, 0.5f);
    private Vector2 ownPivot = new(0.5f, 0.5f);
    private Vector2 ownAnchoredPosition;
    private Vector2 ownSizeDelta = new(100f, 100f);
    private Rect placedRect;

    public Vector2 anchorMin
    {
        get => ownAnchorMin;
        set
        {
            if (SameBits.Of(ownAnchorMin, value))
            {
                return;
            }

            ownAnchorMin = value;
            PlacementChanged();
        }
    }

    public Vector2 anchorMax
    {
        get => ownAnchorMax;
        set
        {
            if (SameBits.Of(ownAnchorMax, value))
            {
                return;
            }

            ownAnchorMax = value;
            PlacementChanged();
        }
    }

    public Vector2 pivot
    {
        get => ownPivot;
        set
        {
            if (SameBits.Of(ownPivot, value))
            {
                return;
            }

            ownPivot = value;
            PlacementChanged();
        }
    }

    public Vector2 anchoredPosition
    {
        get => ownAnchoredPosition;
        set
        {
            if (SameBits.Of(ownAnchoredPosition, value))
            {
                return;
            }

            ownAnchoredPosition = value;
            PositionChanged();
        }
    }

    public Vector2 sizeDelta
    {
        get => ownSizeDelta;
        set
        {
            if (SameBits.Of(ownSizeDelta, value))
            {
                return;
            }

            ownSizeDelta = value;
            PlacementChanged();
        }
    }

    /// <summary>The element's rectangle in its own space (canvas units), with the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            EnsurePlaced();
            return placedRect;
        }
    }

    /// <summary>The pivot relative to the parent's pivot in canvas units; setting it moves <see cref="anchoredPosition"/>.</summary>
    public override Vector3 localPosition
    {
        get => new(AnchorReference() + anchoredPosition, localZ);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference();
            if (!SameBits.Of(localZ, value.Z))
            {
                localZ = value.Z;
                PositionChanged();
            }
        }
    }

    protected override void PlaceOwnLayout()
    {
        var size = (ParentRect().size * (anchorMax - anchorMin)) + sizeDelta;
        placedRect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var change = value - offsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var change = value - offsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        anchorMin = anchor;
        anchorMax = anchor;
    }

    /// <summary>Fills the parent rectangle exactly (anchors at the corners, no offsets).</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> (four entries) with the rectangle's corners in world space (screen pixels):
    /// bottom-left, top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    /// <summary>Whether a point in screen pixels falls inside the rectangle as drawn (scale and rotation included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var scale = lossyScale;
        if (scale.X == 0f || scale.Y == 0f)
        {
            return false;
        }

        var local = InverseTransformPoint(new Vector3(screenPoint, 0f));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Where anchoredPosition (0, 0) puts the pivot, relative to the parent's pivot.</summary>
    private Vector2 AnchorReference()
    {
        if (parent == null)
        {
            return Vector2.Zero;
        }

        var area = ParentRect();
        var anchor = anchorMin + ((anchorMax - anchorMin) * pivot);
        return area.position + (area.size * anchor);
    }

    /// <summary>The parent's rectangle in its own space; a plain object carrying a canvas counts as the canvas.</summary>
    private Rect ParentRect()
    {
        if (parent is RectTransform parentRect)
        {
            return parentRect.rect;
        }

        if (parent?.gameObject.GetComponent<Canvas>() is { } canvas)
        {
            var size = canvas.size;
            return new Rect(-size.X / 2f, -size.Y / 2f, size.X, size.Y);
        }

        return default;
    }
}
