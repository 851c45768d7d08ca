/*
 * Paints a looping set of tyre frames in which only the tread bars move, on the same outline and
 * tyre sizes that TruckArt.PaintBody uses.
 */
namespace SupplyRun.Game.Art;

/// <summary>The truck's tyres seen from above: a roll cycle of tread bars sliding down the tyre.</summary>
internal static class WheelArt
{
    public const int FrameCount = 4;

    public static Painter[] PaintRollCycle()
    {
        var frames = new Painter[FrameCount];
        for (var i = 0; i < FrameCount; i++)
        {
            // The cast avoids integer division, which would make every phase 0. Phases of 0 to
            // 0.75 move the bars 1.5 pixels a frame, so the step after the last frame lands on the
            // first.
            frames[i] = PaintFrame((float)i / FrameCount);
        }
        return frames;
    }

    private static Painter PaintFrame(float phase)
    {
        var p = new Painter(18, 30);
        p.RoundRect(0, 0, 18, 30, 6, Palette.Outline);
        p.RoundRect(3, 3, 12, 24, 4, Palette.Tyre);
        const float spacing = 6f;
        for (var k = -1; k < 6; k++)
        {
            var y = 3f + ((k + phase) * spacing);
            if (y < 3f || y > 25f)
            {
                continue;
            }
            p.RoundRect(4, y, 10, 2.2f, 1f, Color.Hex("4a4a58"));
        }
        return p;
    }
}
