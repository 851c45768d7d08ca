/*
 * Gives the distance from a point to a shape's edge, which painters reshape by arithmetic before
 * filling: subtracting a width grows the shape, and taking the absolute value first makes a ring.
 * Polygon builds on Segment, whose own result is unsigned.
 */
namespace SupplyRun.Game.Art;

/// <summary>Signed distances of simple shapes, in pixels: negative inside, positive outside.</summary>
internal static class Sdf
{
    public static float Circle(float x, float y, float r) => MathF.Sqrt((x * x) + (y * y)) - r;

    /// <summary>A box of half-size (hw, hh) with rounded corners, centred on the origin.</summary>
    public static float RoundRect(float x, float y, float hw, float hh, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(hw, hh));
        // Measured from the nearest corner arc's centre: with hw 10, hh 5 and radius 2, the point
        // (10, 0) gives qx 2 and qy -3, so the result is 2 + 0 - 2 = 0, on the edge.
        var qx = MathF.Abs(x) - hw + radius;
        var qy = MathF.Abs(y) - hh + radius;
        var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    /// <summary>An approximate ellipse distance, good enough for anti-aliased edges.</summary>
    public static float Ellipse(float x, float y, float rx, float ry)
    {
        // k is 1 on the edge. Both radii must be non-zero.
        var k = MathF.Sqrt((x * x / (rx * rx)) + (y * y / (ry * ry)));
        return (k - 1f) * MathF.Min(rx, ry);
    }

    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var px = x - ax;
        var py = y - ay;
        var dx = bx - ax;
        var dy = by - ay;
        var lengthSquared = (dx * dx) + (dy * dy);
        // A zero-length segment counts as the point a, which avoids dividing by zero.
        var t = lengthSquared <= 0f ? 0f : Mathf.Clamp01(((px * dx) + (py * dy)) / lengthSquared);
        var ex = px - (dx * t);
        var ey = py - (dy * t);
        return MathF.Sqrt((ex * ex) + (ey * ey));
    }

    public static float Polygon(float x, float y, Vector2[] points)
    {
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i];
            var b = points[j];
            best = MathF.Min(best, Segment(x, y, a.X, a.Y, b.X, b.Y));
            // Each edge crossed to the right of the point flips the parity. Horizontal edges fail
            // the first test, so the division never sees a zero height.
            if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }
        return inside ? -best : best;
    }
}
