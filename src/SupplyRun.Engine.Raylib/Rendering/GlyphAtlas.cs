using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>One glyph in the atlas: its cell (padding included), where the cell sits against the pen, its advance.</summary>
internal readonly record struct AtlasGlyph(int codepoint, Rectangle cell, float offsetX, float offsetY, float advance);

/// <summary>
/// The atlas's texels (grey and alpha, <see cref="GlyphAtlas"/>'s width) followed by its mipmaps (<see cref="MipChain"/>),
/// and its glyphs, before its texture is made.
/// </summary>
internal sealed record BakedGlyphs(byte[] Levels, int Height, int BaseSize, AtlasGlyph[] Glyphs);

/// <summary>
/// The font's glyphs rasterised once at <see cref="BaseSize"/> and packed in one grey-and-alpha texture: the grey
/// channel is the glyph's coverage, the alpha channel its <see cref="OutlineField"/>. Every cell has room around
/// the glyph for the widest outline, so a label and its outline are drawn in one pass.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Empty texels around each glyph: the outline's reach and a little more for filtering.</summary>
    public const int Padding = (int)OutlineField.Reach + 2;

    private const int AtlasWidth = 1024;

    private GlyphAtlas(Texture2D texture, int baseSize, AtlasGlyph[] glyphs)
    {
        Texture = texture;
        BaseSize = baseSize;
        Glyphs = glyphs;
    }

    public Texture2D Texture { get; }

    /// <summary>The size in pixels the glyphs were rasterised at; labels are drawn scaled from it.</summary>
    public int BaseSize { get; }

    public AtlasGlyph[] Glyphs { get; }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the TrueType font at <paramref name="path"/> into the atlas's texels;
    /// null when it cannot be read. CPU work alone, so it runs on any thread (while the window opens).
    /// </summary>
    public static BakedGlyphs? Bake(string path, int baseSize, int[] codepoints)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
        {
            glyphs = Rl.LoadFontData(data, bytes.Length, baseSize, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        try
        {
            return Pack(new ReadOnlySpan<GlyphInfo>(glyphs, codepoints.Length), baseSize);
        }
        finally
        {
            Rl.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>Raylib's built-in font, for when the game font is missing (the window must be open).</summary>
    public static GlyphAtlas FromDefaultFont()
    {
        var font = Rl.GetFontDefault();
        return Upload(Pack(new ReadOnlySpan<GlyphInfo>(font.Glyphs, font.GlyphCount), font.BaseSize));
    }

    /// <summary>Makes the atlas's texture from baked texels and mipmaps; on the window's thread.</summary>
    public static GlyphAtlas Upload(BakedGlyphs baked)
    {
        Texture2D texture;
        fixed (byte* data = baked.Levels)
        {
            var image = new Image
            {
                Data = data,
                Width = AtlasWidth,
                Height = baked.Height,
                Mipmaps = MipChain.LevelCount(AtlasWidth, baked.Height),
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            texture = Rl.LoadTextureFromImage(image);
        }

        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        Rl.SetTextureWrap(texture, TextureWrap.Clamp);
        return new GlyphAtlas(texture, baked.BaseSize, baked.Glyphs);
    }

    private static BakedGlyphs Pack(ReadOnlySpan<GlyphInfo> glyphs, int baseSize)
    {
        // Shelf packing in codepoint order: the glyphs are of similar height.
        var cells = new Rectangle[glyphs.Length];
        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var w = glyphs[i].Image.Width + (2 * Padding);
            var h = glyphs[i].Image.Height + (2 * Padding);
            if (x + w > AtlasWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            cells[i] = new Rectangle(x, y, w, h);
            x += w;
            shelf = Math.Max(shelf, h);
        }

        var height = Math.Max(4, (y + shelf + 3) / 4 * 4);
        var pixels = new byte[AtlasWidth * height * 2];
        var atlasGlyphs = new AtlasGlyph[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var glyph = ref glyphs[i];
            Bake(glyph.Image, cells[i], pixels);
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width;
            atlasGlyphs[i] = new AtlasGlyph(glyph.Value, cells[i], glyph.OffsetX - Padding, glyph.OffsetY - Padding, advance);
        }

        return new BakedGlyphs(MipChain.Build(pixels, AtlasWidth, height, 2), height, baseSize, atlasGlyphs);
    }

    /// <summary>Writes one glyph's coverage and outline field into its cell of the atlas.</summary>
    private static void Bake(Image picture, Rectangle cell, byte[] atlas)
    {
        int w = (int)cell.Width, h = (int)cell.Height;
        var coverage = new byte[w * h];
        var source = (byte*)picture.Data;
        var bytesPerTexel = picture.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        for (var y = 0; y < picture.Height && source != null; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // A grey picture holds coverage; a grey-and-alpha one (the built-in font) holds it in alpha.
                var texel = source + ((((y * picture.Width) + x) * bytesPerTexel) + bytesPerTexel - 1);
                coverage[((y + Padding) * w) + x + Padding] = *texel;
            }
        }

        var field = new byte[w * h];
        OutlineField.Compute(coverage, w, h, field);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var at = ((((int)cell.Y + y) * AtlasWidth) + (int)cell.X + x) * 2;
                atlas[at] = coverage[(y * w) + x];
                atlas[at + 1] = field[(y * w) + x];
            }
        }
    }

    public void Dispose() => Rl.UnloadTexture(Texture);
}
