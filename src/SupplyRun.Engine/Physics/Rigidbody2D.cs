using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Physics;

/// <summary>A body moved by the physics step. Setting <see cref="position"/> teleports; <see cref="MovePosition"/> moves in the next step.</summary>
public sealed class Rigidbody2D : Component
{
    internal Vector2? pendingMove;
    internal bool moveQueued;

    public bool isKinematic { get; set; } = true;

    public Vector2 position
    {
        get => new(transform.position.X, transform.position.Y);
        set => transform.position = new Vector3(value, transform.position.Z);
    }

    /// <summary>Moves the body to <paramref name="target"/> in the next physics step; a later call in the same tick wins.</summary>
    public void MovePosition(Vector2 target)
    {
        pendingMove = target;
        EngineContext.Current.Physics.QueueMove(this);
    }
}
