namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// How far each texel of a glyph picture lies outside the glyph, in texels: 0 on and inside the glyph, growing
/// outwards. Stored beside the glyph's coverage, it lets one draw of the glyph paint the outline of any width up to
/// <see cref="Reach"/> at once, instead of the glyph drawn again at offsets around itself.
/// </summary>
internal static class OutlineField
{
    /// <summary>Widest outline the field can give, in texels of the glyph picture.</summary>
    public const float Reach = 8f;

    private const float Far = 1e20f;

    /// <summary>
    /// Writes the field of a <paramref name="width"/> × <paramref name="height"/> coverage picture into
    /// <paramref name="field"/> as bytes: 255 on the glyph, falling linearly to 0 at <see cref="Reach"/> texels out.
    /// </summary>
    public static void Compute(ReadOnlySpan<byte> coverage, int width, int height, Span<byte> field) =>
        Compute(coverage, width, height, field, new Workspace());

    /// <summary>As <see cref="Compute(ReadOnlySpan{byte}, int, int, Span{byte})"/>, with the scratch rows of <paramref name="workspace"/>.</summary>
    public static void Compute(ReadOnlySpan<byte> coverage, int width, int height, Span<byte> field, Workspace workspace)
    {
        workspace.Fit(width, height);
        var squared = workspace.Squared.AsSpan(0, width * height);
        for (var i = 0; i < squared.Length; i++)
        {
            squared[i] = coverage[i] >= 128 ? 0f : Far;
        }

        var (line, result, parabolas, bounds) = (workspace.Line, workspace.Result, workspace.Parabolas, workspace.Bounds);
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                line[y] = squared[(y * width) + x];
            }

            Transform(line.AsSpan(0, height), result, parabolas, bounds);
            for (var y = 0; y < height; y++)
            {
                squared[(y * width) + x] = result[y];
            }
        }

        for (var y = 0; y < height; y++)
        {
            var row = squared.Slice(y * width, width);
            row.CopyTo(line);
            Transform(line.AsSpan(0, width), result, parabolas, bounds);
            result.AsSpan(0, width).CopyTo(row);
        }

        for (var i = 0; i < squared.Length; i++)
        {
            // Distance from the texel's centre to the nearest inside texel's centre, less the half texel to the edge
            // between them; a partly covered texel knows its distance to the edge better from its coverage.
            var distance = MathF.Max(0f, MathF.Sqrt(squared[i]) - 0.5f);
            if (coverage[i] is > 0 and < 128)
            {
                distance = MathF.Min(distance, 0.5f - (coverage[i] / 255f));
            }

            field[i] = (byte)Math.Clamp((int)MathF.Round(255f * (1f - (distance / Reach))), 0, 255);
        }
    }

    /// <summary>The distance field of the decoded byte, in texels (0 on the glyph).</summary>
    public static float Distance(byte value) => (1f - (value / 255f)) * Reach;

    /// <summary>Where the parabolas rooted at <paramref name="q"/> and <paramref name="p"/> cross.</summary>
    private static float Meeting(ReadOnlySpan<float> f, int q, int p) =>
        ((f[q] + (q * q)) - (f[p] + (p * p))) / (2f * (q - p));

    /// <summary>One-dimensional squared distance transform (lower envelope of parabolas), in linear time.</summary>
    private static void Transform(ReadOnlySpan<float> f, Span<float> distances, Span<int> parabolas, Span<float> bounds)
    {
        var n = f.Length;
        var k = 0;
        parabolas[0] = 0;
        bounds[0] = float.NegativeInfinity;
        bounds[1] = float.PositiveInfinity;
        for (var q = 1; q < n; q++)
        {
            var s = Meeting(f, q, parabolas[k]);
            while (s <= bounds[k])
            {
                k--;
                s = Meeting(f, q, parabolas[k]);
            }

            k++;
            parabolas[k] = q;
            bounds[k] = s;
            bounds[k + 1] = float.PositiveInfinity;
        }

        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (bounds[k + 1] < q)
            {
                k++;
            }

            var p = parabolas[k];
            distances[q] = ((q - p) * (q - p)) + f[p];
        }
    }

    /// <summary>
    /// The transform's scratch, grown to the largest picture it has served and reused by the next: baking a whole
    /// font then makes it once instead of once a glyph. Every value is written before it is read, so nothing of the
    /// last picture shows through. One picture at a time.
    /// </summary>
    public sealed class Workspace
    {
        internal float[] Squared { get; private set; } = [];

        internal float[] Line { get; private set; } = [];

        internal float[] Result { get; private set; } = [];

        internal int[] Parabolas { get; private set; } = [];

        internal float[] Bounds { get; private set; } = [];

        internal void Fit(int width, int height)
        {
            if (Squared.Length < width * height)
            {
                Squared = new float[width * height];
            }

            var longest = Math.Max(width, height);
            if (Line.Length < longest)
            {
                Line = new float[longest];
                Result = new float[longest];
                Parabolas = new int[longest];
                Bounds = new float[longest + 1];
            }
        }
    }
}
