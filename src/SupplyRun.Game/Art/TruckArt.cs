namespace SupplyRun.Game.Art;

/// <summary>The supply truck seen from above, nose up the road, and its turret.</summary>
internal static class TruckArt
{
    public static Painter PaintBody()
    {
        var p = new Painter(120, 220);
        var o = Palette.Outline;
        // Tyres peek out on both sides.
        foreach (var y in new[] { 38f, 150f, 182f })
        {
            p.RoundRect(6, y, 18, 30, 6, o);
            p.RoundRect(96, y, 18, 30, 6, o);
            p.RoundRect(9, y + 3, 12, 24, 4, Palette.Tyre);
            p.RoundRect(99, y + 3, 12, 24, 4, Palette.Tyre);
        }
        // Cab at the front.
        p.OutlinedRoundRect(20, 10, 80, 70, 22, 4, o, Color.Lerp(Palette.TruckCab, Color.white, 0.25f), Palette.TruckCab);
        p.ShadedRoundRect(30, 22, 60, 22, 8, Palette.Glass, Color.Lerp(Palette.Glass, Palette.TruckCab, 0.45f));
        p.RoundRect(34, 25, 18, 5, 2, Color.white.WithAlpha(0.7f));
        p.Circle(28, 14, 5, Palette.Gold);
        p.Circle(92, 14, 5, Palette.Gold);
        // Cargo bed behind it.
        p.OutlinedRoundRect(16, 84, 88, 128, 12, 4, o, Palette.TruckBody, Palette.TruckBodyDark);
        p.RoundRect(26, 94, 68, 108, 8, Color.Lerp(Palette.TruckBodyDark, o, 0.25f));
        for (var i = 0; i < 4; i++)
        {
            p.RoundRect(30, 100 + (i * 26), 60, 6, 3, Color.Lerp(Palette.TruckBodyDark, o, 0.45f));
        }
        p.RoundRect(18, 84, 8, 128, 4, Color.white.WithAlpha(0.18f));
        // Tail lights.
        p.RoundRect(20, 206, 16, 6, 3, Palette.Ketchup);
        p.RoundRect(84, 206, 16, 6, 3, Palette.Ketchup);
        p.DropShadow(4, 5, 0.35f);
        return p;
    }

    public static Painter PaintTurretBase()
    {
        var p = new Painter(70, 70);
        p.OutlinedCircle(35, 35, 26, 4, Palette.Outline, Palette.Metal);
        p.Circle(35, 35, 14, Palette.MetalDark);
        p.Circle(31, 31, 5, Color.white.WithAlpha(0.35f));
        return p;
    }

    /// <summary>The barrel points up; its back end sits at the bottom of the picture.</summary>
    public static Painter PaintBarrel()
    {
        var p = new Painter(28, 80);
        p.OutlinedRoundRect(7, 6, 14, 66, 5, 3, Palette.Outline, Palette.Metal, Palette.MetalDark);
        p.RoundRect(5, 4, 18, 10, 3, Palette.Ketchup);
        p.RoundRect(9, 16, 3, 50, 1.5f, Color.white.WithAlpha(0.35f));
        return p;
    }
}
