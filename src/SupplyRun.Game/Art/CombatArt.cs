namespace SupplyRun.Game.Art;

/// <summary>The turret's muzzle flash and shells, and the zombies' health bar.</summary>
internal static class CombatArt
{
    /// <summary>A short flame cone pointing up (out of the barrel), white-hot at its base.</summary>
    public static Painter PaintMuzzleFlash()
    {
        var p = new Painter(72, 96);
        p.Polygon([new(36, 2), new(58, 60), new(48, 90), new(36, 80), new(24, 90), new(14, 60)], Palette.Ketchup.WithAlpha(0.85f));
        p.Polygon([new(36, 16), new(50, 62), new(36, 84), new(22, 62)], Palette.Gold);
        p.Ellipse(36, 72, 10, 14, Color.white);
        return p;
    }

    /// <summary>A brass shell casing seen from above.</summary>
    public static Painter PaintShell()
    {
        var p = new Painter(16, 28);
        p.RoundRect(2, 2, 12, 24, 4, Palette.Outline);
        p.ShadedRoundRect(4, 4, 8, 20, 3, Color.Hex("ffe38a"), Palette.GoldDark);
        return p;
    }

    /// <summary>A white rounded bar with a dark rim, tinted by the health bar's parts.</summary>
    public static Painter PaintHealthBar()
    {
        var p = new Painter(100, 18);
        p.RoundRect(0, 0, 100, 18, 9, Color.white);
        return p;
    }
}
