/*
 * Paints the pictures for a lost run, the rays and the hint arrows. Each method stands alone: it
 * creates a Painter, layers shapes from back to front and returns it with the canvas still held,
 * for the caller to turn into a texture. Call order matters, because later shapes cover earlier
 * ones and an outline must go down before its smaller fill. A method must also give the same size
 * on each run, as Painter.Deferred calls it once for the size and again for the pixels.
 */
namespace SupplyRun.Game.Art;

/// <summary>The pictures of the end screen and the onboarding: why a run ended, light rays and hint arrows.</summary>
internal static class RoundEndArt
{
    /// <summary>A zombie lunging at the viewer, over a red warning disc; <paramref name="variant"/> changes its pose.</summary>
    public static Painter PaintZombieLose(int variant)
    {
        var p = new Painter(360, 300);
        var o = Palette.Outline;
        // Variant 0 leans left and any other value leans right. At -1 the head centre moves from
        // 180 to 174, the left hand rises to y 100 and the right one drops to y 140; at 1 this is
        // mirrored.
        var lean = variant == 0 ? -1f : 1f;
        p.OutlinedCircle(180, 160, 130, 6, o, Color.Lerp(Palette.Ketchup, Palette.Outline, 0.15f));
        p.Circle(180, 160, 104, Color.Lerp(Palette.Ketchup, Color.white, 0.12f));
        // Arms reaching out of the disc.
        p.Capsule(120 + (lean * 10), 190, 40, 120 + (lean * 20), 22, o);
        p.Capsule(240 + (lean * 10), 190, 320, 120 - (lean * 20), 22, o);
        p.Capsule(120 + (lean * 10), 190, 40, 120 + (lean * 20), 16, Palette.ZombieSkinDark);
        p.Capsule(240 + (lean * 10), 190, 320, 120 - (lean * 20), 16, Palette.ZombieSkinDark);
        // These points repeat the far ends of the arm capsules above, so a change to the reach
        // must be made in both places.
        foreach (var (hx, hy) in new[] { (40f, 120f + (lean * 20)), (320f, 120f - (lean * 20)) })
        {
            p.OutlinedCircle(hx, hy, 20, 5, o, Palette.ZombieSkin);
            for (var f = -1; f <= 1; f++)
            {
                p.Capsule(hx + (f * 12), hy - 14, hx + (f * 14), hy - 30, 6, o);
                p.Capsule(hx + (f * 12), hy - 14, hx + (f * 14), hy - 30, 3.5f, Palette.ZombieSkin);
            }
        }
        // Shirt and head.
        p.Fill((x, y) => Sdf.Ellipse(x - 180, y - 250, 96, 50) - 6f, o);
        // The ellipse ends at y 300, the canvas's bottom edge, so the outline below it is cropped
        // and the body seems to continue out of the picture.
        p.Fill((x, y) => Sdf.Ellipse(x - 180, y - 250, 96, 50), (x, y) => Painter.Shade(Palette.ZombieShirt, ((x - 180) + (y - 250)) / 90f, 0.35f));
        p.OutlinedCircle(180 + (lean * 6), 160, 72, 6, o, Palette.ZombieSkin);
        p.Ellipse(172 + (lean * 6), 108, 60, 26, Color.Lerp(Palette.ZombieSkinDark, o, 0.45f));
        // Glowing eyes and an open mouth.
        foreach (var ex in new[] { 150f, 210f })
        {
            p.Circle(ex + (lean * 6), 152, 15, Color.Hex("fff6a8"));
            // Pupils shift 8 pixels with the lean but the eyes only 6, which leaves each pupil 2
            // pixels towards the leaning side.
            p.Circle(ex + (lean * 8), 154, 7, Color.Hex("c0392b"));
        }
        p.RoundRect(148 + (lean * 6), 186, 64, 30, 14, o);
        p.RoundRect(156 + (lean * 6), 190, 48, 12, 5, Color.Hex("7a1f2b"));
        for (var t = 0; t < 4; t++)
        {
            p.Polygon([new(156 + (t * 13) + (lean * 6), 188), new(168 + (t * 13) + (lean * 6), 188), new(162 + (t * 13) + (lean * 6), 199)], Palette.Marking);
        }
        // Has to come last: it takes the alpha of what is painted so far, clears the canvas, lays
        // down the shifted shadow and puts the picture back on top. A shape added after it would
        // cast no shadow.
        p.DropShadow(5, 7, 0.3f);
        return p;
    }

    /// <summary>The truck's storage bursting: a crate stack toppling out of an open bed.</summary>
    public static Painter PaintStorageLose()
    {
        var p = new Painter(360, 300);
        var o = Palette.Outline;
        p.OutlinedCircle(180, 160, 130, 6, o, Color.Lerp(Palette.Gold, Palette.Outline, 0.15f));
        p.Circle(180, 160, 104, Color.Lerp(Palette.Gold, Color.white, 0.25f));
        // The open storage box.
        p.OutlinedRoundRect(86, 180, 188, 96, 14, 6, o, Palette.Wood, Palette.WoodDark);
        p.RoundRect(100, 194, 160, 10, 5, Color.white.WithAlpha(0.25f));
        p.Polygon([new(80, 186), new(40, 130), new(60, 120), new(104, 180)], o);
        p.Polygon([new(88, 180), new(50, 132), new(62, 126), new(100, 178)], Palette.Wood);
        // Crates piled too high and falling out.
        void Crate(float x, float y, float size, Color face)
        {
            p.OutlinedRoundRect(x, y, size, size, 8, 5, o, face, Color.Lerp(face, o, 0.25f));
            // The ends are inset by 8 and the round caps take 5, so the braces stay 3 pixels
            // inside the face.
            p.Capsule(x + 8, y + 8, x + size - 8, y + size - 8, 5, Color.Lerp(face, Color.white, 0.15f));
            p.Capsule(x + size - 8, y + 8, x + 8, y + size - 8, 5, Color.Lerp(face, Color.white, 0.15f));
        }
        Crate(110, 130, 60, Palette.Wood);
        Crate(180, 128, 62, Palette.Rust);
        // Bridges the two lower crates: its bottom is at 68 + 62 = 130, level with their tops at
        // 130 and 128.
        Crate(146, 68, 62, Palette.Wood);
        Crate(236, 60, 54, Palette.WoodDark);
        Crate(60, 52, 50, Palette.Rust);
        // Motion marks of the falling crates.
        p.Capsule(300, 40, 318, 22, 5, o);
        p.Capsule(44, 30, 30, 14, 5, o);
        // A big exclamation mark.
        p.OutlinedRoundRect(300, 150, 26, 70, 12, 5, o, Palette.Ketchup, Color.Lerp(Palette.Ketchup, o, 0.2f));
        p.OutlinedCircle(313, 244, 14, 5, o, Palette.Ketchup);
        p.DropShadow(5, 7, 0.3f);
        return p;
    }

    /// <summary>An empty jerry can with its gauge on red.</summary>
    public static Painter PaintFuelLose()
    {
        var p = new Painter(360, 300);
        var o = Palette.Outline;
        p.OutlinedCircle(180, 160, 130, 6, o, Color.Lerp(Palette.Metal, Palette.Outline, 0.15f));
        p.Circle(180, 160, 104, Color.Lerp(Palette.Metal, Color.white, 0.25f));
        p.OutlinedRoundRect(120, 90, 120, 160, 18, 6, o, Palette.Ketchup, Color.Lerp(Palette.Ketchup, o, 0.3f));
        p.RoundRect(150, 60, 60, 30, 10, o);
        p.RoundRect(158, 66, 44, 18, 6, Palette.MetalDark);
        p.Capsule(140, 120, 220, 230, 7, Color.Lerp(Palette.Ketchup, o, 0.35f));
        p.Capsule(220, 120, 140, 230, 7, Color.Lerp(Palette.Ketchup, o, 0.35f));
        // Gauge with its needle at empty.
        p.OutlinedCircle(250, 230, 42, 5, o, Palette.Marking);
        // The larger of two distances is the overlap of two shapes, here the dial and the
        // half-plane below y 230, so only the lower half is tinted.
        p.Fill((x, y) => MathF.Max(Sdf.Circle(x - 250, y - 230, 34), -(y - 230)), Color.Hex("e9e3cf"));
        p.Capsule(250, 230, 220, 214, 5, Palette.Ketchup);
        p.Circle(250, 230, 7, o);
        p.DropShadow(5, 7, 0.3f);
        return p;
    }

    /// <summary>Soft light rays around a centre, to spin slowly behind a picture.</summary>
    public static Painter PaintRays()
    {
        var p = new Painter(400, 400);
        const int rays = 12;
        p.Fill(
            (x, y) =>
            {
                var dx = x - 200;
                var dy = y - 200;
                var angle = MathF.Atan2(dy, dx);
                // The sine's absolute value touches zero 12 times a turn, once per ray. A point is
                // inside while it is below 0.55, so each ray spans about 11 of its 30 degrees.
                var wedge = MathF.Abs(MathF.Sin(angle * rays / 2f)) - 0.55f;
                var radius = MathF.Sqrt((dx * dx) + (dy * dy));
                // Scaling by 60 brings the unitless wedge nearer to pixel size, since Fill softens
                // an edge over one unit of distance; the second term ends the rays at radius 196,
                // short of the canvas edge.
                return MathF.Max(wedge * 60f, radius - 196f);
            },
            (x, y) =>
            {
                var radius = MathF.Sqrt(((x - 200) * (x - 200)) + ((y - 200) * (y - 200)));
                // Alpha falls in a line from 0.55 at the centre to 0.275 at radius 100.
                return Color.white.WithAlpha(0.55f * (1f - Mathf.Clamp01(radius / 200f)));
            });
        return p;
    }

    /// <summary>A double-headed arrow left and right, for the steering hint.</summary>
    public static Painter PaintSteerArrows()
    {
        var p = new Painter(420, 90);
        var o = Palette.Outline;
        // The points go once round the shape from the left tip, so a new one must be inserted at
        // its place in that order.
        Vector2[] Arrow(float inset) =>
        [
            new(6 + inset, 45), new(60 + inset, 8 + inset), new(60 + inset, 30 + inset), new(360 - inset, 30 + inset), new(360 - inset, 8 + inset),
            new(414 - inset, 45), new(360 - inset, 82 - inset), new(360 - inset, 60 - inset), new(60 + inset, 60 - inset), new(60 + inset, 82 - inset),
        ];
        p.Polygon(Arrow(0f), o);
        p.Polygon(Arrow(6f), Palette.Marking);
        return p;
    }

    /// <summary>A right-pointing arrow, for the onboarding's supplies-into-storage hint.</summary>
    public static Painter PaintRightArrow()
    {
        var p = new Painter(120, 100);
        // The tip and the head's outer corners move by 1.6 times the inset, because a slanted edge
        // needs a larger shift along an axis: at inset 6 the tip goes from 114 to 104.4, and the
        // slanted rim is about 6 pixels wide.
        Vector2[] Arrow(float inset) =>
        [
            new(6 + inset, 34 + inset), new(66 + (inset * 0.4f), 34 + inset), new(66 + (inset * 0.4f), 8 + (inset * 1.6f)),
            new(114 - (inset * 1.6f), 50), new(66 + (inset * 0.4f), 92 - (inset * 1.6f)), new(66 + (inset * 0.4f), 66 - inset),
            new(6 + inset, 66 - inset),
        ];
        p.Polygon(Arrow(0f), Palette.Outline);
        p.Polygon(Arrow(6f), Palette.Marking);
        return p;
    }
}
