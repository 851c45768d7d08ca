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

    /// <summary>Bytes of every level together, the top one first, one after another as Raylib uploads them.</summary>
    public static int Size(int width, int height, int channels)
    {
        var total = 0;
        for (int level = 0, w = width, h = height; level < LevelCount(width, height); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * channels;
        }

        return total;
    }

    /// <summary>Every level of the picture in a new array: the <paramref name="top"/> level's <paramref name="channels"/> bytes a texel, then each half-size level.</summary>
    public static byte[] Build(ReadOnlySpan<byte> top, int width, int height, int channels)
    {
        var chain = new byte[Size(width, height, channels)];
        top.CopyTo(chain);
        Fill(chain, width, height, channels);
        return chain;
    }

    /// <summary>Makes the levels below the top one, which <paramref name="chain"/> (at least <see cref="Size"/> bytes) begins with.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int channels)
    {
        var above = 0;
        var at = width * height * channels;
        int aw = width, ah = height;
        var longest = Math.Max(width, height);
        var columns = new (int First, int Weight)[longest];
        var rows = new (int First, int Weight)[longest];
        for (var level = 1; level < LevelCount(width, height); level++)
        {
            int w = Math.Max(1, aw / 2), h = Math.Max(1, ah / 2);
            Halve(chain.Slice(above, aw * ah * channels), aw, ah, chain.Slice(at, w * h * channels), w, h, channels, columns, rows);
            above = at;
            at += w * h * channels;
            aw = w;
            ah = h;
        }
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
