using System.Numerics;

namespace SupplyRun.Engine.Physics;

internal enum ShapeKind
{
    None,
    Box,
    Circle,
}

/// <summary>A collider's shape in world space for one physics step, with its axis-aligned bounds for the broad phase.</summary>
internal struct WorldShape
{
    public ShapeKind kind;

    public Vector2 center;

    /// <summary>The box's local x axis in world space (unit length); its y axis is this turned a quarter left.</summary>
    public Vector2 axis;

    public Vector2 halfSize;

    public float radius;

    public float minX;
    public float minY;
    public float maxX;
    public float maxY;

    /// <summary>A shape that overlaps nothing and sorts after every real one.</summary>
    public static WorldShape Empty => new()
    {
        kind = ShapeKind.None,
        minX = float.PositiveInfinity,
        minY = float.PositiveInfinity,
        maxX = float.NegativeInfinity,
        maxY = float.NegativeInfinity,
    };
}
