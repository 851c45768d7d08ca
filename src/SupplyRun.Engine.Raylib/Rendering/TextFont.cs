using System.Numerics;
using Raylib_cs;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// The game's TrueType font, rasterised once at a large size with mipmaps so that labels of any size stay
/// smooth. Lays out, measures and draws text glyph by glyph, each glyph once with its outline
/// (<see cref="TextShader"/>), so drawing a label allocates nothing.
/// </summary>
internal sealed class TextFont : IDisposable
{
    /// <summary>The rasterised size; labels are drawn scaled from it.</summary>
    public const int BaseSize = 96;

    /// <summary>Distance between the tops of two lines, as a share of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private const int FallbackCodepoint = '?';

    private readonly GlyphAtlas atlas;
    private readonly AtlasGlyph[] glyphs;
    private readonly int[] latinGlyphs = new int[256];
    private readonly Dictionary<int, int> otherGlyphs = [];

    /// <summary>The font from its baked glyphs (<see cref="Bake"/>), or the built-in font when those are missing.</summary>
    public TextFont(string path, BakedGlyphs? baked)
    {
        if (baked == null)
        {
            Log.Error($"The game font could not be loaded from {path}; text falls back to the built-in font.");
        }

        atlas = baked != null ? GlyphAtlas.Upload(baked) : GlyphAtlas.FromDefaultFont();
        glyphs = atlas.Glyphs;
        Array.Fill(latinGlyphs, -1);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var codepoint = glyphs[i].codepoint;
            if (codepoint is >= 0 and < 256)
            {
                latinGlyphs[codepoint] = i;
            }
            else
            {
                otherGlyphs[codepoint] = i;
            }
        }
    }

    /// <summary>Rasterises the game's glyphs of the font at <paramref name="path"/> (CPU work, any thread); null when it cannot be read.</summary>
    public static BakedGlyphs? Bake(string path) => GlyphAtlas.Bake(path, BaseSize, Codepoints());

    /// <summary>Latin-1, the currency and arrow signs the game's labels use, and common typographic marks.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x221E, 0x25B2, 0x25BC, 0x2605, 0x2713]);
        return [.. list];
    }

    /// <summary>Width in pixels of <paramref name="line"/> at <paramref name="fontSize"/>.</summary>
    public float Measure(ReadOnlySpan<char> line, float fontSize)
    {
        var scale = fontSize / atlas.BaseSize;
        var width = 0f;
        foreach (var c in line)
        {
            width += Advance(GlyphIndex(c)) * scale;
        }

        return width;
    }

    /// <summary>
    /// Draws <paramref name="text"/> inside a box of <paramref name="boxSize"/> whose top-left corner is at
    /// <paramref name="boxTopLeft"/> (y down), each line aligned by <paramref name="alignment"/>, with an outline
    /// of <paramref name="outlineColor"/> (straight alpha; none when clear) <paramref name="outlineWidth"/> pixels
    /// wide. Draws while <paramref name="shader"/> is bound.
    /// </summary>
    public void Draw(
        TextShader shader, ReadOnlySpan<char> text, Vector2 boxTopLeft, Vector2 boxSize, float fontSize, TextAnchor alignment, Color color, Vector4 outlineColor, float outlineWidth, bool snap)
    {
        // Outline and anti-aliasing in atlas texels; each glyph's quad keeps only the margin they need.
        var texelsPerPixel = atlas.BaseSize / MathF.Max(fontSize, 1e-3f);
        var reach = outlineColor.W > 0f ? MathF.Min(outlineWidth * texelsPerPixel, OutlineField.Reach) : 0f;
        var style = shader.Style(outlineColor, reach, texelsPerPixel);
        var atlasSize = new Vector2(atlas.Texture.Width, atlas.Texture.Height);
        var inset = Math.Clamp(GlyphAtlas.Padding - MathF.Ceiling(reach + texelsPerPixel + 1f), 0f, GlyphAtlas.Padding);

        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }

        var lineStep = fontSize * LineSpacing;
        var blockHeight = fontSize + ((lines - 1) * lineStep);
        var top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => boxSize.Y - blockHeight,
            _ => (boxSize.Y - blockHeight) / 2f,
        };

        var scale = fontSize / atlas.BaseSize;
        var start = 0;
        var y = boxTopLeft.Y + top;
        while (start <= text.Length)
        {
            var end = text[start..].IndexOf('\n');
            end = end < 0 ? text.Length : start + end;

            var line = text[start..end];
            var width = Measure(line, fontSize);
            var x = boxTopLeft.X + alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => boxSize.X - width,
                _ => (boxSize.X - width) / 2f,
            };

            if (snap)
            {
                x = MathF.Round(x);
            }

            var lineY = snap ? MathF.Round(y) : y;
            foreach (var c in line)
            {
                var index = GlyphIndex(c);
                if (c != ' ')
                {
                    ref readonly var glyph = ref glyphs[index];
                    var cell = glyph.cell;
                    var sourceTopLeft = (new Vector2(cell.X, cell.Y) + new Vector2(inset)) / atlasSize;
                    var sourceSize = (new Vector2(cell.Width, cell.Height) - new Vector2(2f * inset)) / atlasSize;
                    var topLeft = new Vector2(x + ((glyph.offsetX + inset) * scale), lineY + ((glyph.offsetY + inset) * scale));
                    Quad(topLeft, sourceSize * atlasSize * scale, sourceTopLeft, sourceSize, style, color);
                }

                x += Advance(index) * scale;
            }

            y += lineStep;
            start = end + 1;
        }
    }

    /// <summary>One glyph's quad; the style's number rides on the texture coordinate (see <see cref="TextShader"/>).</summary>
    private void Quad(Vector2 topLeft, Vector2 size, Vector2 sourceTopLeft, Vector2 sourceSize, int style, Color color)
    {
        var u0 = sourceTopLeft.X + (2f * style);
        var u1 = u0 + sourceSize.X;
        var v0 = sourceTopLeft.Y;
        var v1 = v0 + sourceSize.Y;
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y + size.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(topLeft.X + size.X, topLeft.Y + size.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(topLeft.X + size.X, topLeft.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private int GlyphIndex(char c)
    {
        var index = c < 256 ? latinGlyphs[c] : otherGlyphs.GetValueOrDefault(c, -1);
        if (index < 0)
        {
            index = latinGlyphs[FallbackCodepoint];
        }

        return Math.Max(0, index);
    }

    private float Advance(int index) => glyphs[index].advance;

    public void Dispose()
    {
        atlas.Dispose();
    }
}
