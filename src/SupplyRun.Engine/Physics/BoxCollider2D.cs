/*
 * Reduces a box and its object's transform to a turned world-space box plus upright bounds, which
 * must be current before BroadPhase pairs colliders by them.
 */
using System.Numerics;

namespace SupplyRun.Engine.Physics;

/// <summary>A box collider of <see cref="size"/> world units at scale 1, turned with its object about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    internal override void UpdateWorldShape()
    {
        var scale = transform.lossyScale;
        var turned = Vector3.Transform(Vector3.UnitX, transform.rotation);
        var axis = new Vector2(turned.X, turned.Y);
        // A rotation that points local X along z leaves nothing to normalize, and dividing by zero
        // length would give NaN.
        axis = axis.LengthSquared() > 0f ? Vector2.Normalize(axis) : Vector2.UnitX;
        // Mirrored (negative) scales must not yield negative halves, or min would exceed max and
        // BroadPhase would skip the collider.
        var half = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) * 0.5f;
        var center = WorldCenter();
        // Half size (2, 1) turned 90 degrees has axis (0, 1), giving extents 1 and 2.
        var extentX = (MathF.Abs(axis.X) * half.X) + (MathF.Abs(axis.Y) * half.Y);
        var extentY = (MathF.Abs(axis.Y) * half.X) + (MathF.Abs(axis.X) * half.Y);
        worldShape = new WorldShape
        {
            kind = ShapeKind.Box,
            center = center,
            axis = axis,
            halfSize = half,
            minX = center.X - extentX,
            maxX = center.X + extentX,
            minY = center.Y - extentY,
            maxY = center.Y + extentY,
        };
    }
}
