/*
 * Paints the small effect pictures from formulas: one function gives the shape's distance, another
 * its colour, and the Painter is returned with its canvas still held.
 */
namespace SupplyRun.Game.Art;

/// <summary>Bullets, flashes and particle dots.</summary>
internal static class EffectArt
{
    /// <summary>A ketchup blob with a glossy highlight, pointing up.</summary>
    public static Painter PaintBullet()
    {
        var p = new Painter(30, 44);
        // Painted first and 2.5 pixels larger, so a rim stays visible round the blob.
        p.Fill((x, y) => Sdf.Ellipse(x - 15, y - 22, 10, 18) - 2.5f, Palette.Outline);
        p.Fill((x, y) => Sdf.Ellipse(x - 15, y - 22, 10, 18), (x, y) => Painter.Shade(Palette.Ketchup, ((x - 15) + (y - 22)) / 24f, 0.4f));
        p.Ellipse(11, 14, 3, 6, Color.white.WithAlpha(0.6f));
        return p;
    }

    /// <summary>A bright star-shaped burst that fades towards its rim.</summary>
    public static Painter PaintFlash()
    {
        var p = new Painter(128, 128);
        p.Fill(
            (x, y) =>
            {
                var dx = x - 64;
                var dy = y - 64;
                var angle = MathF.Atan2(dy, dx);
                // The rim swings between radius 40 and 58 and peaks eight times a turn; the sixth
                // power narrows the peaks into spikes.
                var radius = 40f + (18f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 4f)), 6f));
                return MathF.Sqrt((dx * dx) + (dy * dy)) - radius;
            },
            (x, y) =>
            {
                var r = MathF.Sqrt(((x - 64) * (x - 64)) + ((y - 64) * (y - 64))) / 58f;
                // Solid out to about 9 pixels, then fading: alpha is 0.46 in a valley at radius 40
                // and 0.15 at a spike's tip.
                return Color.Lerp(Color.white, Palette.Gold, r).WithAlpha(Mathf.Clamp01(1.15f - r));
            });
        return p;
    }

    public static Painter PaintSoftDot()
    {
        var p = new Painter(32, 32);
        // Alpha reaches zero at the circle's own radius of 15, so no hard edge shows.
        p.Fill(
            (x, y) => Sdf.Circle(x - 16, y - 16, 15),
            (x, y) => Color.white.WithAlpha(Mathf.Clamp01(1f - (MathF.Sqrt(((x - 16) * (x - 16)) + ((y - 16) * (y - 16))) / 15f))));
        return p;
    }
}
