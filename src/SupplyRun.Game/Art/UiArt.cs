/*
 * Paints each interface picture on a new canvas of fixed pixel size, layer by layer, so the order
 * of calls decides what covers what: outline first, then face, then highlights. The methods share
 * no state beyond the Palette colours, and SpriteLibrary wraps each one in a lazily made sprite.
 * Coordinates are literal, with y growing downwards, so resizing a canvas means moving its shapes
 * too.
 */
namespace SupplyRun.Game.Art;

/// <summary>Buttons, panels, bars and icons of the interface.</summary>
internal static class UiArt
{
    public static Painter PaintButton(Color face, Color shadow)
    {
        var p = new Painter(300, 120);
        p.RoundRect(4, 14, 292, 102, 40, Palette.Outline);
        p.RoundRect(8, 18, 284, 94, 36, shadow);
        // The face ends at y 98 and the shadow at y 112, which leaves a 14 pixel lip below the
        // face that makes the button look raised.
        p.ShadedRoundRect(8, 8, 284, 90, 36, Color.Lerp(face, Color.white, 0.25f), face);
        p.RoundRect(30, 16, 240, 18, 9, Color.white.WithAlpha(0.35f));
        return p;
    }

    public static Painter PaintPanel()
    {
        var p = new Painter(200, 200);
        p.RoundRect(0, 0, 200, 200, 36, Palette.Outline.WithAlpha(0.9f));
        // Inset by 6 with a radius smaller by 6 (36 to 30), so the border keeps an even width
        // round the corners.
        p.ShadedRoundRect(6, 6, 188, 188, 30, Palette.PanelLight, Palette.Panel);
        return p;
    }

    public static Painter PaintPill()
    {
        var p = new Painter(340, 110);
        // The radius is half the height, which makes the ends semicircles; the inner layer keeps
        // this with 49 for a height of 98.
        p.RoundRect(0, 0, 340, 110, 55, Palette.Outline.WithAlpha(0.85f));
        p.ShadedRoundRect(6, 6, 328, 98, 49, Palette.PanelLight, Palette.Panel);
        return p;
    }

    public static Painter PaintBar()
    {
        var p = new Painter(120, 30);
        p.RoundRect(0, 0, 120, 30, 15, Color.white);
        return p;
    }

    public static Painter PaintBanner()
    {
        var p = new Painter(400, 120);
        // The tails go first because the body, starting at x 40, must cover their inner halves;
        // the notch tip at x 40 just meets its edge.
        p.Polygon([new(0, 10), new(40, 60), new(0, 110), new(80, 110), new(80, 10)], Color.Lerp(Palette.Ketchup, Palette.Outline, 0.3f));
        p.Polygon([new(400, 10), new(360, 60), new(400, 110), new(320, 110), new(320, 10)], Color.Lerp(Palette.Ketchup, Palette.Outline, 0.3f));
        p.OutlinedRoundRect(40, 4, 320, 96, 14, 4, Palette.Outline, Color.Lerp(Palette.Ketchup, Color.white, 0.2f), Palette.Ketchup);
        return p;
    }

    public static Painter PaintCashIcon()
    {
        var p = new Painter(90, 90);
        p.OutlinedCircle(45, 45, 36, 4, Palette.Outline, Palette.Gold);
        p.Circle(45, 45, 27, Palette.GoldDark);
        p.Circle(45, 45, 24, Palette.Gold);
        p.Capsule(45, 28, 45, 62, 4, Palette.GoldDark);
        // The absolute value turns the circle into a ring from radius 5.5 to 12.5. The second ring
        // sits 14 lower, and its last two y arguments move by the same 14.
        p.Fill((x, y) => MathF.Abs(Sdf.Circle(x - 45, y - 38, 9)) - 3.5f, (_, _) => Palette.GoldDark, 32, 26, 58, 50);
        p.Fill((x, y) => MathF.Abs(Sdf.Circle(x - 45, y - 52, 9)) - 3.5f, (_, _) => Palette.GoldDark, 32, 40, 58, 64);
        p.Circle(33, 31, 7, Color.white.WithAlpha(0.5f));
        return p;
    }

    public static Painter PaintStorageIcon()
    {
        var p = new Painter(90, 90);
        p.OutlinedRoundRect(12, 26, 66, 54, 8, 4, Palette.Outline, Palette.Wood, Palette.WoodDark);
        p.Polygon([new(8, 30), new(45, 10), new(82, 30)], Palette.Outline);
        p.Polygon([new(16, 28), new(45, 15), new(74, 28)], Palette.Wood);
        p.RoundRect(36, 44, 18, 10, 3, Palette.Outline);
        return p;
    }

    /// <summary>A pointing hand for the onboarding hint.</summary>
    public static Painter PaintHand()
    {
        var p = new Painter(100, 120);
        var skin = Color.Hex("ffd9b8");
        // Both outlines are painted before either skin shape, so finger and palm merge without a
        // line between them. Each skin shape is 4 pixels smaller all round, which leaves the rim.
        p.Capsule(50, 14, 50, 60, 13, Palette.Outline);
        p.RoundRect(20, 48, 62, 62, 24, Palette.Outline);
        p.Capsule(50, 14, 50, 60, 9, skin);
        p.RoundRect(24, 52, 54, 54, 20, skin);
        return p;
    }
}
