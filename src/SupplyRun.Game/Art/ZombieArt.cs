/*
 * Paints the walking zombie as a set of frames and its splat as a single picture. One sine value
 * per frame drives the whole pose: PaintWalkCycle samples a full turn and PaintFrame converts each
 * sample into limb and body offsets. Layers run from legs up to head, so the shirt hides where the
 * arms begin and the head lies on top.
 */
namespace SupplyRun.Game.Art;

/// <summary>Zombies seen from above, shuffling down the road with their arms out.</summary>
internal static class ZombieArt
{
    public const int FrameCount = 4;

    public static Painter[] PaintWalkCycle()
    {
        var frames = new Painter[FrameCount];
        for (var i = 0; i < FrameCount; i++)
        {
            // Four frames give swings of about 0, 1, 0 and -1, so the first and third look alike
            // and the cycle loops without a jump.
            frames[i] = PaintFrame(MathF.Sin(i * MathF.PI * 2f / FrameCount));
        }
        return frames;
    }

    // swing in [-1, 1]: legs and arms move in opposite phase, the body sways a little.
    private static Painter PaintFrame(float swing)
    {
        var p = new Painter(96, 104);
        var o = Palette.Outline;
        var sway = swing * 2f;
        // Legs (behind the body, up the screen since the zombie faces down).
        p.Capsule(38, 30, 36, 14 + (swing * 8f), 9, o);
        p.Capsule(58, 30, 60, 14 - (swing * 8f), 9, o);
        // Same end points as the outlines but radius 6 instead of 9, leaving a 3 pixel rim; change
        // both pairs together.
        p.Capsule(38, 30, 36, 14 + (swing * 8f), 6, Palette.ZombiePants);
        p.Capsule(58, 30, 60, 14 - (swing * 8f), 6, Palette.ZombiePants);
        // Arms reaching forward.
        p.Capsule(26 + sway, 50, 24 + sway, 84 - (swing * 6f), 9, o);
        p.Capsule(70 + sway, 50, 72 + sway, 84 + (swing * 6f), 9, o);
        // The left hand draws back by 6 when the left foot moves forward by 8, since y grows in
        // the walking direction.
        p.Capsule(26 + sway, 50, 24 + sway, 84 - (swing * 6f), 6, Palette.ZombieSkinDark);
        p.Capsule(70 + sway, 50, 72 + sway, 84 + (swing * 6f), 6, Palette.ZombieSkinDark);
        p.Circle(24 + sway, 86 - (swing * 6f), 6, Palette.ZombieSkin);
        p.Circle(72 + sway, 86 + (swing * 6f), 6, Palette.ZombieSkin);
        // Shoulders and torn shirt.
        p.Fill((x, y) => Sdf.Ellipse(x - (48 + sway), y - 48, 30, 18) - 3.5f, o);
        // The shape follows the sway, but the shading is measured from the fixed point (48, 48).
        p.Fill((x, y) => Sdf.Ellipse(x - (48 + sway), y - 48, 30, 18), (x, y) => Painter.Shade(Palette.ZombieShirt, ((x - 48) + (y - 48)) / 40f, 0.35f));
        p.Polygon([new(36 + sway, 60), new(42 + sway, 66), new(48 + sway, 60), new(54 + sway, 66), new(60 + sway, 60)], Color.Lerp(Palette.ZombieShirt, o, 0.35f));
        // Head with messy hair and glowing eyes.
        p.OutlinedCircle(48 + sway, 56, 15, 3.5f, o, Palette.ZombieSkin);
        p.Ellipse(46 + sway, 49, 11, 7, Color.Lerp(Palette.ZombieSkinDark, o, 0.5f));
        p.Circle(42 + sway, 63, 3, Color.Hex("fff6a8"));
        p.Circle(54 + sway, 63, 3, Color.Hex("fff6a8"));
        // Pupils sit 1 pixel lower than the eyes, so the gaze points down the road.
        p.Circle(42 + sway, 64, 1.4f, Color.Hex("c0392b"));
        p.Circle(54 + sway, 64, 1.4f, Color.Hex("c0392b"));
        p.DropShadow(3, 4, 0.3f);
        return p;
    }

    public static Painter PaintSplat()
    {
        var p = new Painter(110, 110);
        // The fixed seed repeats the same splat at each painting. Every blob draws angle, distance
        // and radius in that order, so adding or reordering draws changes the picture.
        var rng = new Random(7);
        for (var i = 0; i < 9; i++)
        {
            var angle = (float)(rng.NextDouble() * MathF.PI * 2);
            // Distance stays below 42 and radius below 12, so no blob reaches beyond 54 from the
            // centre at 55, inside the canvas.
            var distance = 14f + (float)(rng.NextDouble() * 28);
            p.Circle(55 + (MathF.Cos(angle) * distance), 55 + (MathF.Sin(angle) * distance), 5 + (float)(rng.NextDouble() * 7), Palette.Splat);
        }
        p.Circle(55, 55, 22, Palette.Splat);
        p.Circle(50, 50, 8, Color.Lerp(Palette.Splat, Color.white, 0.25f));
        return p;
    }
}
