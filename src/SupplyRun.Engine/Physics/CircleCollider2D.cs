namespace SupplyRun.Engine.Physics;

/// <summary>A circle collider of <see cref="radius"/> world units at scale 1; the larger of the x and y scales applies.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    internal override void UpdateWorldShape()
    {
        var scale = transform.lossyScale;
        var worldRadius = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var center = WorldCenter();
        worldShape = new WorldShape
        {
            kind = ShapeKind.Circle,
            center = center,
            radius = worldRadius,
            minX = center.X - worldRadius,
            maxX = center.X + worldRadius,
            minY = center.Y - worldRadius,
            maxY = center.Y + worldRadius,
        };
    }
}
