/*
 * Checks Letterbox.Fit on windows that are too wide, too tall, exact and tiny.
 */
using SupplyRun.Engine.Raylib.Hosting;

namespace SupplyRun.Engine.Tests.Window;

public sealed class LetterboxTests
{
    /// <summary>
    /// For 900 × 600 the width is 600 * 9 / 16 = 337.5, rounded to 338, leaving (900 - 338) / 2 =
    /// 281 on the left.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(900, 600, 281, 0, 338, 600)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(541, 960, 0, 0, 540, 960)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void The_portrait_view_is_the_largest_9_by_16_area_centred_in_the_window(
        int windowWidth, int windowHeight, int x, int y, int width, int height)
    {
        Assert.Equal(new ViewRect(x, y, width, height), Letterbox.Fit(windowWidth, windowHeight));
    }
}
