using SupplyRun.Engine.Raylib.Rendering;

namespace SupplyRun.Engine.Tests.Window;

/// <summary>The outlined glyphs painted into the atlas: fill and outline in one grey-and-alpha texel.</summary>
public sealed class BakedOutlineTests
{
    // The outline of a label rasterised at 96 pixels: 5.76 texels wide.
    private const float Width = 0.06f * 96f;

    [Theory]
    [InlineData(255, 0f, 255, 255)]    // on the glyph: all fill
    [InlineData(128, 0f, 128, 255)]    // the glyph's anti-aliased edge: half fill over the outline's dense part
    [InlineData(0, 2f, 0, 254)]        // the outline's inner part: three stamps' worth, all outline
    [InlineData(0, 5.76f, 0, 161)]     // at the outline's width: the rim, fading
    [InlineData(0, 7.5f, 0, 0)]        // past the rim
    [InlineData(0, 8f, 0, 0)]          // beyond the field's reach
    public void Each_texel_holds_the_fills_share_in_grey_and_fill_and_outline_together_in_alpha(byte coverage, float distance, int grey, int alpha)
    {
        var field = (byte)Math.Clamp((int)MathF.Round(255f * (1f - (distance / OutlineField.Reach))), 0, 255);

        var texel = BakedOutline.Texel(coverage, field, Width);

        Assert.InRange(texel.Grey, grey - 2, grey + 2);
        Assert.InRange(texel.Alpha, alpha - 2, alpha + 2);
    }

    [Fact]
    public void The_outline_fits_in_the_padding_the_atlas_leaves_around_each_glyph()
    {
        Assert.True(BakedOutline.Reach(96) < OutlineField.Reach, "The outline reaches past what the field knows.");
        Assert.True(OutlineField.Reach < GlyphAtlas.Padding, "The field reaches past a glyph's cell.");
    }
}
