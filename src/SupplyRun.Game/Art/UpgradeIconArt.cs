/*
 * Paints the upgrade icons on square canvases, each from back to front so that later shapes hide
 * the joins of earlier ones. Every painter builds its whole picture first and calls DropShadow
 * last, then returns the painter. Only the crate is shared, through a helper that draws onto the
 * caller's canvas.
 */
namespace SupplyRun.Game.Art;

/// <summary>The icons of the four upgrade buttons.</summary>
internal static class UpgradeIconArt
{
    /// <summary>
    /// Sets the canvas only: the coordinates below are literals chosen for 128 and do not scale
    /// with it.
    /// </summary>
    private const int Size = 128;

    /// <summary>"Fuel": a red jerrycan.</summary>
    public static Painter PaintFuel()
    {
        var p = new Painter(Size, Size);
        var o = Palette.Outline;
        p.OutlinedRoundRect(26, 30, 76, 88, 14, 5, o, Color.Lerp(Palette.Ketchup, Color.white, 0.2f), Color.Lerp(Palette.Ketchup, o, 0.25f));
        p.Polygon([new(26, 44), new(46, 22), new(66, 22), new(66, 32), new(48, 32), new(26, 54)], o);
        p.OutlinedRoundRect(70, 12, 24, 20, 5, 4, o, Palette.Metal, Palette.MetalDark);
        p.Capsule(42, 62, 86, 102, 5, Color.Lerp(Palette.Ketchup, o, 0.4f));
        p.Capsule(86, 62, 42, 102, 5, Color.Lerp(Palette.Ketchup, o, 0.4f));
        p.RoundRect(34, 38, 12, 36, 6, Color.white.WithAlpha(0.35f));
        p.DropShadow(3, 4, 0.3f);
        return p;
    }

    /// <summary>"Storage": two stacked crates.</summary>
    public static Painter PaintStorage()
    {
        var p = new Painter(Size, Size);
        Crate(p, 16, 62, 52);
        Crate(p, 62, 62, 52);
        // The lower crates span x 16 to 68 and 62 to 114; this one ends at y 66, overlapping their
        // tops by 4, so it must be painted after them.
        Crate(p, 38, 14, 52);
        p.DropShadow(3, 4, 0.3f);
        return p;
    }

    /// <summary>
    /// The insets are fixed pixels, not fractions of size, so a size of 16 or less would collapse
    /// or reverse the diagonal brace.
    /// </summary>
    private static void Crate(Painter p, float x, float y, float size)
    {
        var o = Palette.Outline;
        p.OutlinedRoundRect(x, y, size, size, 6, 4, o, Palette.Wood, Palette.WoodDark);
        p.Capsule(x + 8, y + 8, x + size - 8, y + size - 8, 3.5f, Palette.WoodDark);
        p.RoundRect(x + 4, y + 4, size - 8, 6, 3, Color.white.WithAlpha(0.25f));
    }

    /// <summary>"Fire Rate": three ketchup rounds in a row with speed streaks.</summary>
    public static Painter PaintFireRate()
    {
        var p = new Painter(Size, Size);
        var o = Palette.Outline;
        for (var i = 0; i < 3; i++)
        {
            // Centres fall at 38, 66 and 94. An outline of radius 13 is 26 wide, so neighbours
            // stay 2 pixels apart.
            var cx = 38f + (i * 28f);
            p.Capsule(cx, 34, cx, 94, 13, o);
            p.Capsule(cx, 34, cx, 94, 9, Palette.Ketchup);
            p.Capsule(cx - 3, 38, cx - 3, 60, 3, Color.white.WithAlpha(0.55f));
            // The casing reaches y 108 and so covers the capsule's round lower end, which stops at
            // 107.
            p.RoundRect(cx - 12, 86, 24, 22, 5, o);
            p.RoundRect(cx - 9, 89, 18, 16, 4, Palette.GoldDark);
        }
        p.DropShadow(3, 4, 0.3f);
        return p;
    }

    /// <summary>"Offline": a clock with a coin.</summary>
    public static Painter PaintOffline()
    {
        var p = new Painter(Size, Size);
        var o = Palette.Outline;
        p.OutlinedCircle(58, 60, 44, 5, o, Color.Hex("f4efdc"));
        p.Circle(58, 60, 34, Color.white);
        for (var i = 0; i < 12; i++)
        {
            // Steps of 30 degrees starting at the right; every third mark, at the quarter hours,
            // is larger.
            var a = i * MathF.PI / 6f;
            p.Circle(58 + (MathF.Cos(a) * 30), 60 + (MathF.Sin(a) * 30), i % 3 == 0 ? 3.5f : 2f, o);
        }
        p.Capsule(58, 60, 58, 36, 4, o);
        p.Capsule(58, 60, 76, 68, 4, o);
        p.Circle(58, 60, 5, Palette.Ketchup);
        // The coin overlaps the clock's lower right rim, so it comes after the whole clock.
        p.OutlinedCircle(96, 96, 22, 4, o, Palette.Gold);
        p.Circle(96, 96, 13, Palette.GoldDark);
        p.Circle(96, 96, 10, Palette.Gold);
        p.DropShadow(3, 4, 0.3f);
        return p;
    }
}
