using System.Numerics;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// A picture's mipmaps made on the CPU, to be uploaded with it: each level from the one above by the same bilinear
/// halving the GL driver's own mipmap generation does on the software rasteriser (each texel centre mapped onto the
/// level above, weights in 256ths, each of the three blends rounded): texel for texel the same for every picture of
/// the game (a picture of another odd size can differ from the driver by one in a few texels). Letting the driver
/// generate them costs the window's thread a shader compile of about a tenth of a second per kind of texture there.
/// </summary>
internal static class MipChain
{
    /// <summary>Levels down to 1 × 1, as GL counts them: 1 + floor(log2(the longer side)).</summary>
    public static int LevelCount(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>
    /// Every level of the picture, the top one first, one after another as Raylib uploads them: the
    /// <paramref name="top"/> level's <paramref name="channels"/> bytes a texel, then each half-size level.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> top, int width, int height, int channels)
    {
        var levels = LevelCount(width, height);
        var total = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * channels;
        }

        var chain = new byte[total];
        top.CopyTo(chain);
        var above = 0;
        var at = width * height * channels;
        int aw = width, ah = height;
        var longest = Math.Max(width, height);
        var columns = new (int First, int Weight)[longest];
        var rows = new (int First, int Weight)[longest];
        for (var level = 1; level < levels; level++)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            Halve(chain.AsSpan(above, aw * ah * channels), aw, ah, chain.AsSpan(at, w * h * channels), w, h, channels, columns, rows);
            above = at;
            at += w * h * channels;
            aw = w;
            ah = h;
        }

        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> source, int sw, int sh, Span<byte> target, int tw, int th, int channels, (int First, int Weight)[] columns, (int First, int Weight)[] rows)
    {
        for (var x = 0; x < tw; x++)
        {
            columns[x] = Sample(x, sw, tw);
        }

        for (var y = 0; y < th; y++)
        {
            rows[y] = Sample(y, sh, th);
        }

        for (var y = 0; y < th; y++)
        {
            var (y0, wy) = rows[y];
            var rowA = Math.Clamp(y0, 0, sh - 1) * sw;
            var rowB = Math.Clamp(y0 + 1, 0, sh - 1) * sw;
            for (var x = 0; x < tw; x++)
            {
                var (x0, wx) = columns[x];
                var colA = Math.Clamp(x0, 0, sw - 1);
                var colB = Math.Clamp(x0 + 1, 0, sw - 1);
                var o = ((y * tw) + x) * channels;
                for (var c = 0; c < channels; c++)
                {
                    var upper = Blend(source[((rowA + colA) * channels) + c], source[((rowA + colB) * channels) + c], wx);
                    var lower = Blend(source[((rowB + colA) * channels) + c], source[((rowB + colB) * channels) + c], wx);
                    target[o + c] = (byte)Blend(upper, lower, wy);
                }
            }
        }
    }

    /// <summary>Where target texel <paramref name="i"/>'s centre falls on the level above: the texel before it and the weight of the next, in 256ths.</summary>
    private static (int First, int Weight) Sample(int i, int sourceSize, int targetSize)
    {
        var s = (i + 0.5f) / targetSize;
        var f = (int)MathF.Round((s * sourceSize * 256f) - 128f);
        return (f >> 8, f & 255);
    }

    private static int Blend(int a, int b, int weight) => a + ((((b - a) * weight) + 128) >> 8);
}
