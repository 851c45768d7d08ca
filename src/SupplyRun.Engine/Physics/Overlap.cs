/*
 * Answers yes-or-no overlap questions about shapes already placed in world space. Bounds is a
 * cheap comparison of the axis-aligned limits, while Shapes picks an exact test from the pair of
 * kinds. All tests are pure functions of their arguments, so they rely on centres, axes and sizes
 * computed beforehand.
 */
using System.Numerics;

namespace SupplyRun.Engine.Physics;

/// <summary>Exact overlap tests between world shapes. Shapes that only touch do not overlap.</summary>
internal static class Overlap
{
    public static bool Bounds(in WorldShape a, in WorldShape b) =>
        a.minX < b.maxX && b.minX < a.maxX && a.minY < b.maxY && b.minY < a.maxY;

    /// <summary>
    /// BoxCircle wants the box first, hence the swapped arguments; a pair with a None shape falls
    /// through to false.
    /// </summary>
    public static bool Shapes(in WorldShape a, in WorldShape b) => (a.kind, b.kind) switch
    {
        (ShapeKind.Circle, ShapeKind.Circle) => Circles(a, b),
        (ShapeKind.Box, ShapeKind.Box) => Boxes(a, b),
        (ShapeKind.Box, ShapeKind.Circle) => BoxCircle(a, b),
        (ShapeKind.Circle, ShapeKind.Box) => BoxCircle(b, a),
        _ => false,
    };

    private static bool Circles(in WorldShape a, in WorldShape b)
    {
        // Comparing squares avoids a square root: radii 1 and 2 with centres 3 apart give 9 < 9,
        // so no overlap.
        var reach = a.radius + b.radius;
        return Vector2.DistanceSquared(a.center, b.center) < reach * reach;
    }

    /// <summary>Separating-axis test over the two boxes' own axes.</summary>
    private static bool Boxes(in WorldShape a, in WorldShape b)
    {
        var d = b.center - a.center;
        return !Separated(a.axis, a, b, d)
            && !Separated(Perpendicular(a.axis), a, b, d)
            && !Separated(b.axis, a, b, d)
            && !Separated(Perpendicular(b.axis), a, b, d);
    }

    private static bool Separated(Vector2 axis, in WorldShape a, in WorldShape b, Vector2 d) =>
        MathF.Abs(Vector2.Dot(d, axis)) >= Radius(a, axis) + Radius(b, axis);

    /// <summary>
    /// Half the length of the box's shadow on the axis: half sizes 1 and 1 seen at 45 degrees give
    /// about 0.71 + 0.71 = 1.41.
    /// </summary>
    private static float Radius(in WorldShape box, Vector2 axis) =>
        (box.halfSize.X * MathF.Abs(Vector2.Dot(box.axis, axis)))
        + (box.halfSize.Y * MathF.Abs(Vector2.Dot(Perpendicular(box.axis), axis)));

    private static bool BoxCircle(in WorldShape box, in WorldShape circle)
    {
        var d = circle.center - box.center;
        var yAxis = Perpendicular(box.axis);
        // Clamping the circle's centre in box coordinates yields the box point nearest to it. A
        // centre inside the box is left as it is, so the distance is then about zero.
        var localX = Math.Clamp(Vector2.Dot(d, box.axis), -box.halfSize.X, box.halfSize.X);
        var localY = Math.Clamp(Vector2.Dot(d, yAxis), -box.halfSize.Y, box.halfSize.Y);
        var closest = box.center + (box.axis * localX) + (yAxis * localY);
        return Vector2.DistanceSquared(closest, circle.center) < circle.radius * circle.radius;
    }

    private static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);
}
