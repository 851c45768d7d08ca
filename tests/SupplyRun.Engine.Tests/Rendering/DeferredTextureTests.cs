/*
 * Drives one lazily painted Texture2D from two thread-pool tasks. An event set inside the painter
 * lets the second read begin only once painting is under way.
 */
using SupplyRun.Engine.Rendering;

namespace SupplyRun.Engine.Tests.Rendering;

/// <summary>A texture made with its painting deferred paints once, on the first read, and no reader sees it half done.</summary>
public sealed class DeferredTextureTests
{
    [Fact]
    public async Task Readers_on_two_threads_both_wait_for_the_one_painting_and_see_the_whole_picture()
    {
        var paintings = 0;
        using var painting = new ManualResetEventSlim();
        var texture = new Texture2D(8, 4, "Slow", pixels =>
        {
            Interlocked.Increment(ref paintings);
            painting.Set();
            // Eight by four pixels of four bytes give 128 writes, each followed by a spin, so the
            // buffer stays half filled long enough for the second reader to arrive.
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = 200;
                Thread.SpinWait(2000);
            }
        });

        Assert.False(texture.IsPainted);
        Assert.Equal(1, texture.Version);
        var first = Task.Run(() => texture.Pixels.ToArray());
        Assert.True(painting.Wait(TimeSpan.FromSeconds(10)));
        // Pixel (7, 3) is the corner farthest from where the loop starts, so a reader that did not
        // wait would most likely find it still unpainted.
        var second = Task.Run(() => texture.GetPixel(7, 3));

        Assert.All(await first.WaitAsync(TimeSpan.FromSeconds(10)), b => Assert.Equal(200, b));
        Assert.Equal(Color.Rgb(200, 200, 200, 200), await second.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, paintings);

        texture.SetPixel(0, 0, Color.clear);
        Assert.Equal(0, texture.Pixels[0]);
        Assert.Equal(1, paintings);
    }
}
