using System.Numerics;
using SupplyRun.Engine.Rendering;

namespace SupplyRun.Bench.Drawing;

/// <summary>Pixels of the view a draw command's quad covers: the turned quad clipped to the view.</summary>
internal static class VisibleArea
{
    public static double Of(in DrawCommand command, Vector2 view)
    {
        Span<Vector2> polygon = stackalloc Vector2[16];
        Span<Vector2> clipped = stackalloc Vector2[16];
        var (sin, cos) = MathF.SinCos(command.rotation * (MathF.PI / 180f));
        var left = -command.pivot.X * command.size.X;
        var bottom = -command.pivot.Y * command.size.Y;
        var count = 4;
        for (var corner = 0; corner < 4; corner++)
        {
            // Counter-clockwise from the bottom-left corner.
            var x = corner is 1 or 2 ? left + command.size.X : left;
            var y = corner >= 2 ? bottom + command.size.Y : bottom;
            polygon[corner] = command.position + new Vector2((x * cos) - (y * sin), (x * sin) + (y * cos));
        }

        // Clip against each edge of the view in turn.
        for (var edge = 0; edge < 4 && count > 0; edge++)
        {
            var kept = 0;
            for (var i = 0; i < count; i++)
            {
                var a = polygon[i];
                var b = polygon[(i + 1) % count];
                float da = Inside(a, edge, view), db = Inside(b, edge, view);
                if (da >= 0f)
                {
                    clipped[kept++] = a;
                }

                if ((da >= 0f) != (db >= 0f))
                {
                    clipped[kept++] = a + ((b - a) * (da / (da - db)));
                }
            }

            clipped[..kept].CopyTo(polygon);
            count = kept;
        }

        var area = 0.0;
        for (var i = 0; i < count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % count];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        return Math.Abs(area) / 2.0;
    }

    /// <summary>Signed distance inside one edge of the view: left, bottom, right, top.</summary>
    private static float Inside(Vector2 p, int edge, Vector2 view) => edge switch
    {
        0 => p.X,
        1 => p.Y,
        2 => view.X - p.X,
        _ => view.Y - p.Y,
    };
}
