using SupplyRun.Engine.Rendering;

namespace SupplyRun.Game.Tests.Window;

/// <summary>Checks on a screenshot: that it shows a drawn scene, and how much of it changed from another one.</summary>
internal static class DrawnScene
{
    /// <summary>Fails unless the picture has many colours and no single colour covers nearly all of it.</summary>
    public static void AssertDrawn(Texture2D shot, string what)
    {
        var counts = new Dictionary<int, int>();
        var pixels = shot.Pixels;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // 4 bits a channel: anti-aliasing noise does not count as colours.
            var key = ((pixels[i] >> 4) << 8) | ((pixels[i + 1] >> 4) << 4) | (pixels[i + 2] >> 4);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        var total = pixels.Length / 4;
        var commonest = counts.Values.Max();
        Assert.True(counts.Count >= 24, $"{what}: only {counts.Count} colours, not a drawn scene.");
        Assert.True(commonest < total * 0.85, $"{what}: one colour covers {100.0 * commonest / total:0}% of the picture.");
    }

    /// <summary>The share of pixels that differ clearly between two pictures of the same size.</summary>
    public static double ChangedShare(Texture2D a, Texture2D b)
    {
        Assert.Equal((a.width, a.height), (b.width, b.height));
        var changed = 0;
        for (var i = 0; i < a.Pixels.Length; i += 4)
        {
            var difference = Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
            if (difference > 48)
            {
                changed++;
            }
        }

        return (double)changed / (a.Pixels.Length / 4);
    }
}
