using System.Numerics;

namespace SupplyRun.Engine.Physics;

/// <summary>An axis-aligned box collider of <see cref="size"/> world units at scale 1.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;
}
