using SupplyRun.Engine.Raylib.Rendering;

namespace SupplyRun.Engine.Tests.Window;

/// <summary>The outline field baked beside each glyph: how far a texel lies outside the glyph.</summary>
public sealed class OutlineFieldTests
{
    private const int Size = 21;

    /// <summary>One fully covered texel in the middle of an empty picture, with a half-covered one beside it on the left.</summary>
    private static byte[] Field(OutlineField.Workspace? workspace = null)
    {
        var coverage = new byte[Size * Size];
        coverage[(10 * Size) + 10] = 255;
        coverage[(10 * Size) + 9] = 64;
        var field = new byte[Size * Size];
        OutlineField.Compute(coverage, Size, Size, field, workspace ?? new OutlineField.Workspace());
        return field;
    }

    [Theory]
    [InlineData(10, 10, 0f)]      // on the glyph
    [InlineData(11, 10, 0.5f)]    // the next texel: half a texel past the edge between them
    [InlineData(13, 10, 2.5f)]
    [InlineData(10, 6, 3.5f)]     // straight up: the columns pass
    [InlineData(13, 14, 4.5f)]    // three across and four up: both passes together give 5 texels between centres
    [InlineData(9, 10, 0.25f)]    // partly covered: its coverage places the edge
    [InlineData(20, 10, 8f)]      // beyond the reach
    [InlineData(0, 0, 8f)]
    public void Each_texel_holds_its_distance_outside_the_glyph(int x, int y, float distance)
    {
        var value = Field()[(y * Size) + x];

        Assert.Equal(distance, OutlineField.Distance(value), 0.02f);
    }

    [Fact]
    public void A_picture_with_no_glyph_is_far_everywhere()
    {
        var field = new byte[16 * 9];
        OutlineField.Compute(new byte[16 * 9], 16, 9, field);

        Assert.All(field, value => Assert.Equal(0, value));
    }

    /// <summary>A font is baked with one workspace: what the pictures before left in it must not reach the next one.</summary>
    [Theory]
    [InlineData(40, 30, 255)]   // larger, all covered: every scratch value near 0
    [InlineData(5, 50, 0)]      // tall and empty: long columns, far everywhere
    [InlineData(60, 4, 100)]    // wide, partly covered
    [InlineData(3, 3, 255)]     // smaller: the workspace grows for the next one
    public void A_reused_workspace_gives_what_a_fresh_one_gives(int width, int height, byte coverage)
    {
        var workspace = new OutlineField.Workspace();
        var before = Enumerable.Repeat(coverage, width * height).ToArray();
        OutlineField.Compute(before, width, height, new byte[width * height], workspace);

        Assert.Equal(Field(), Field(workspace));
    }
}
