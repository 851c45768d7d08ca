using SupplyRun.Engine.Rendering;
using SupplyRun.Game.Art;

namespace SupplyRun.Game.Tests.Art;

/// <summary>Painters share their canvases one after another; a picture must never show what the one before it painted.</summary>
public sealed class PainterTests
{
    [Fact]
    public void A_canvas_lent_again_starts_clear_and_a_finished_painter_paints_no_more()
    {
        // Pictures in the order the game paints them: a big one, a smaller one into its canvas, several alive at once.
        var first = new Painter(64, 64);
        first.RoundRect(0, 0, 64, 64, 4, Color.red);
        first.DropShadow(3, 4, 0.3f);
        var red = first.ToTexture("Red");
        Assert.Equal(255, red.Pixels[(((10 * 64) + 10) * 4) + 0]);

        var blanks = new[] { new Painter(32, 48), new Painter(64, 64), new Painter(16, 16) };
        var circle = new Painter(40, 40);
        circle.Circle(20, 20, 8, Color.white);
        foreach (var blank in blanks)
        {
            var texture = blank.ToTexture("Blank");
            Assert.All(texture.Pixels, b => Assert.Equal(0, b));
        }

        var drawn = circle.ToTexture("Circle");
        Assert.Equal(0, drawn.Pixels[3]);
        Assert.Equal(255, drawn.Pixels[(((20 * 40) + 20) * 4) + 3]);
        Assert.ThrowsAny<Exception>(() => first.Circle(4, 4, 2, Color.white));
    }
}
