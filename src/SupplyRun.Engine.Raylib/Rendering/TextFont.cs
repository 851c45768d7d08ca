using System.Numerics;
using Raylib_cs;
using SupplyRun.Engine.Diagnostics;
using SupplyRun.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// The game's TrueType font, rasterised once at a large size with mipmaps so that labels of any size stay
/// smooth. Lays out, measures and draws text glyph by glyph, so drawing a label allocates nothing.
/// </summary>
internal sealed unsafe class TextFont : IDisposable
{
    /// <summary>The rasterised size; labels are drawn scaled from it.</summary>
    public const int BaseSize = 96;

    /// <summary>Distance between the tops of two lines, as a share of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private const int FallbackCodepoint = '?';

    private readonly Font font;
    private readonly bool owned;
    private readonly int[] latinGlyphs = new int[256];
    private readonly Dictionary<int, int> otherGlyphs = [];

    public TextFont(string path)
    {
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            font = Rl.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            owned = font.GlyphCount > 0 && font.Texture.Id != 0;
        }

        if (!owned)
        {
            Log.Error($"The game font could not be loaded from {path}; text falls back to the built-in font.");
            font = Rl.GetFontDefault();
        }
        else
        {
            var texture = font.Texture;
            Rl.GenTextureMipmaps(ref texture);
            Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
        }

        Array.Fill(latinGlyphs, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var codepoint = font.Glyphs[i].Value;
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
        var scale = fontSize / font.BaseSize;
        var width = 0f;
        foreach (var c in line)
        {
            width += Advance(GlyphIndex(c)) * scale;
        }

        return width;
    }

    /// <summary>
    /// Draws <paramref name="text"/> inside a box of <paramref name="boxSize"/> whose top-left corner is at
    /// <paramref name="boxTopLeft"/> (y down), each line aligned by <paramref name="alignment"/>.
    /// </summary>
    public void Draw(string text, Vector2 boxTopLeft, Vector2 boxSize, float fontSize, TextAnchor alignment, Color color, bool snap)
    {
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

        var scale = fontSize / font.BaseSize;
        var start = 0;
        var y = boxTopLeft.Y + top;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            var line = text.AsSpan(start, end - start);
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
                    Rl.DrawTextCodepoint(font, font.Glyphs[index].Value, new Vector2(x, lineY), fontSize, color);
                }

                x += Advance(index) * scale;
            }

            y += lineStep;
            start = end + 1;
        }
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

    private float Advance(int index)
    {
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    public void Dispose()
    {
        if (owned)
        {
            Rl.UnloadFont(font);
        }
    }
}
