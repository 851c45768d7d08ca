/*
 * Paints four supplies on 80 by 80 canvases, each centred on (40, 40), layered from the outline
 * inwards and finished with the same drop shadow, which must follow the last shape.
 */
namespace SupplyRun.Game.Art;

/// <summary>The supplies lying on the road: a crate, an oil barrel, a tyre and a gear.</summary>
internal static class ScrapArt
{
    /// <summary>
    /// The array carries no names, so a picture is known only by its place in this order; each call
    /// paints all four anew.
    /// </summary>
    public static Painter[] PaintAll() => [Crate(), Barrel(), Tyre(), Gear()];

    private static Painter Crate()
    {
        var p = new Painter(80, 80);
        var o = Palette.Outline;
        p.OutlinedRoundRect(10, 10, 60, 60, 8, 4, o, Palette.Wood, Palette.WoodDark);
        p.RoundRect(16, 16, 48, 48, 4, Color.Lerp(Palette.Wood, Palette.WoodDark, 0.5f));
        p.Capsule(18, 18, 62, 62, 5, Palette.Wood);
        p.Capsule(62, 18, 18, 62, 5, Palette.Wood);
        p.RoundRect(12, 12, 56, 5, 2, Color.white.WithAlpha(0.25f));
        // The outlined crate ends at 74 and its shadow at 78, inside the canvas; shadow pixels
        // beyond the edge would be dropped.
        p.DropShadow(3, 4, 0.3f);
        return p;
    }

    private static Painter Barrel()
    {
        var p = new Painter(80, 80);
        p.OutlinedCircle(40, 40, 28, 4, Palette.Outline, Palette.Rust);
        p.Circle(40, 40, 20, Color.Lerp(Palette.Rust, Palette.Outline, 0.25f));
        p.Circle(40, 40, 15, Palette.Rust);
        p.Circle(48, 33, 5, Palette.Outline);
        p.Circle(32, 30, 6, Color.white.WithAlpha(0.3f));
        p.DropShadow(3, 4, 0.3f);
        return p;
    }

    private static Painter Tyre()
    {
        var p = new Painter(80, 80);
        p.OutlinedCircle(40, 40, 28, 4, Palette.Outline, Palette.Tyre);
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6f;
            // One tread every 30 degrees, from radius 22 to 27; the round cap reaches 29, one
            // pixel into the outline.
            p.Capsule(40 + (MathF.Cos(a) * 22), 40 + (MathF.Sin(a) * 22), 40 + (MathF.Cos(a) * 27), 40 + (MathF.Sin(a) * 27), 2, Color.Hex("3a3a46"));
        }
        p.OutlinedCircle(40, 40, 13, 3, Palette.Outline, Palette.Metal);
        p.Circle(40, 40, 4, Palette.MetalDark);
        p.DropShadow(3, 4, 0.3f);
        return p;
    }

    private static Painter Gear()
    {
        var p = new Painter(80, 80);
        const int teeth = 8;
        float Distance(float x, float y)
        {
            var dx = x - 40;
            var dy = y - 40;
            var angle = MathF.Atan2(dy, dx);
            // The cosine peaks eight times a turn. Where it exceeds 0.2 the rim lies at 29,
            // elsewhere at 23, so a tooth takes about 20 of its 45 degrees.
            var tooth = MathF.Cos(angle * teeth) > 0.2f ? 29f : 23f;
            return MathF.Sqrt((dx * dx) + (dy * dy)) - tooth;
        }
        // The same shape grown by 3.5 pixels, painted first so the gold fill leaves a rim.
        p.Fill((x, y) => Distance(x, y) - 3.5f, Palette.Outline);
        p.Fill(Distance, (x, y) => Painter.Shade(Palette.Gold, ((x - 40) + (y - 40)) / 60f, 0.4f));
        p.OutlinedCircle(40, 40, 10, 3, Palette.Outline, Palette.GoldDark);
        p.Circle(40, 40, 5, Palette.Outline);
        p.DropShadow(3, 4, 0.3f);
        return p;
    }
}
