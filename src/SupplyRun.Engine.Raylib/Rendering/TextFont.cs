using System.Numerics;
using Raylib_cs;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.UI;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// The game's TrueType font, rasterised once at a large size with mipmaps so that labels of any size stay
/// smooth. Lays out, measures and draws text glyph by glyph, each glyph once with its outline baked in
/// (<see cref="BakedOutline"/>), with Raylib's own shader, so labels batch with sprites and drawing one allocates nothing.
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
    /// of <paramref name="outlineColor"/> (straight alpha; none when clear), as queued quads of Raylib's batch.
    /// </summary>
    public void Draw(
        ReadOnlySpan<char> text, Vector2 boxTopLeft, Vector2 boxSize, float fontSize, TextAnchor alignment, Color color, Vector4 outlineColor, bool snap)
    {
        var style = Style(color, outlineColor);

        // Each glyph's quad keeps only the margin its outline and filtering need, in atlas texels.
        var texelsPerPixel = atlas.BaseSize / MathF.Max(fontSize, 1e-3f);
        var reach = style == LabelStyle.Plain ? 0f : BakedOutline.Reach(atlas.BaseSize);
        var inset = Math.Clamp(GlyphAtlas.Padding - MathF.Ceiling(reach + texelsPerPixel + 1f), 0f, GlyphAtlas.Padding);

        // Beneath a fill that is not opaque or over an outline that is not the default one, the outlined glyph is laid
        // in the outline's colour and the plain glyph over it; its alpha is matched where the outline is densest.
        var under = new Color(
            ToByte(outlineColor.X),
            ToByte(outlineColor.Y),
            ToByte(outlineColor.Z),
            ToByte(Math.Clamp(BakedOutline.InnerAlpha(outlineColor.W) / BakedOutline.InnerAlpha(BakedOutline.Alpha), 0f, 1f)));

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
        Rlgl.SetTexture(atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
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
                    var topLeft = new Vector2(x + ((glyph.offsetX + inset) * scale), lineY + ((glyph.offsetY + inset) * scale));
                    switch (style)
                    {
                        case LabelStyle.Plain:
                            Quad(glyph.cell, inset, topLeft, scale, color);
                            break;
                        case LabelStyle.Baked:
                            Quad(glyph.outlinedCell, inset, topLeft, scale, color);
                            break;
                        default:
                            Quad(glyph.outlinedCell, inset, topLeft, scale, under);
                            Quad(glyph.cell, inset, topLeft, scale, color);
                            break;
                    }
                }

                x += Advance(index) * scale;
            }

            y += lineStep;
            start = end + 1;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>How a label's glyphs are drawn: plain, outlined as baked, or the plain glyphs over outlined ones.</summary>
    private enum LabelStyle
    {
        Plain,
        Baked,
        Layered,
    }

    private static LabelStyle Style(Color color, Vector4 outlineColor)
    {
        if (outlineColor.W <= 0f)
        {
            return LabelStyle.Plain;
        }

        var baked = color.A == 255 && outlineColor.X == 0f && outlineColor.Y == 0f && outlineColor.Z == 0f
            && MathF.Abs(outlineColor.W - BakedOutline.Alpha) < 0.5f / 255f;
        return baked ? LabelStyle.Baked : LabelStyle.Layered;
    }

    /// <summary>One glyph's quad from <paramref name="cell"/> less <paramref name="inset"/> texels on each side, at <paramref name="topLeft"/>.</summary>
    private void Quad(Rectangle cell, float inset, Vector2 topLeft, float scale, Color color)
    {
        var atlasWidth = (float)atlas.Texture.Width;
        var atlasHeight = (float)atlas.Texture.Height;
        var u0 = (cell.X + inset) / atlasWidth;
        var v0 = (cell.Y + inset) / atlasHeight;
        var u1 = (cell.X + cell.Width - inset) / atlasWidth;
        var v1 = (cell.Y + cell.Height - inset) / atlasHeight;
        var right = topLeft.X + ((cell.Width - (2f * inset)) * scale);
        var bottom = topLeft.Y + ((cell.Height - (2f * inset)) * scale);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(topLeft.X, bottom);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(right, bottom);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(right, topLeft.Y);
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)((channel * 255f) + 0.5f), 0, 255);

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
