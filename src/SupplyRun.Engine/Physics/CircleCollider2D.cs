namespace SupplyRun.Engine.Physics;

/// <summary>A circle collider of <see cref="radius"/> world units at scale 1.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;
}
