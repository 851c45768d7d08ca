using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// One glyph in the atlas: its plain cell and its outlined cell (the same size, padding included), where a cell sits
/// against the pen, its advance.
/// </summary>
internal readonly record struct AtlasGlyph(int codepoint, Rectangle cell, Rectangle outlinedCell, float offsetX, float offsetY, float advance);

/// <summary>
/// The atlas's texels (grey and alpha, <see cref="GlyphAtlas"/>'s width) followed by its mipmaps (<see cref="MipChain"/>),
/// and its glyphs, before its texture is made. The texels live outside the managed heap and go with the upload.
/// </summary>
internal sealed record BakedGlyphs(UnmanagedBytes Levels, int Height, int BaseSize, AtlasGlyph[] Glyphs) : IDisposable
{
    public void Dispose() => Levels.Dispose();
}

/// <summary>
/// The font's glyphs rasterised once at <see cref="BaseSize"/> and packed in one grey-and-alpha texture, each glyph
/// twice: plain (white, its coverage in alpha) and with its outline painted around it (<see cref="BakedOutline"/>).
/// Every cell has room around the glyph for the outline, so a label and its outline are one quad a glyph, drawn with
/// Raylib's own shader.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Empty texels around each glyph: the outline field's reach and a little more for filtering.</summary>
    public const int Padding = (int)OutlineField.Reach + 2;

    private const int AtlasWidth = 1024;

    /// <summary>Cells lie on multiples of this many texels.</summary>
    private const int CellAlignment = 8;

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

    /// <summary>
    /// Makes the atlas's texture from baked texels and mipmaps, on the window's thread, and lets the bake's texels go:
    /// the driver holds its own copy.
    /// </summary>
    public static GlyphAtlas Upload(BakedGlyphs baked)
    {
        var image = new Image
        {
            Data = baked.Levels.Pointer,
            Width = AtlasWidth,
            Height = baked.Height,
            Mipmaps = MipChain.LevelCount(AtlasWidth, baked.Height),
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texture = Rl.LoadTextureFromImage(image);
        baked.Dispose();

        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        Rl.SetTextureWrap(texture, TextureWrap.Clamp);
        return new GlyphAtlas(texture, baked.BaseSize, baked.Glyphs);
    }

    private static BakedGlyphs Pack(ReadOnlySpan<GlyphInfo> glyphs, int baseSize)
    {
        // Shelf packing in codepoint order (the glyphs are of similar height), each glyph's plain cell then its outlined one.
        var cells = new Rectangle[glyphs.Length * 2];
        int x = 0, y = 0, shelf = 0, largest = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            var w = glyphs[i / 2].Image.Width + (2 * Padding);
            var h = glyphs[i / 2].Image.Height + (2 * Padding);
            if (x + w > AtlasWidth)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            cells[i] = new Rectangle(x, y, w, h);
            largest = Math.Max(largest, w * h);
            // Cells start on whole blocks of the smaller mipmaps, so every glyph is filtered alike wherever it lies.
            x += Aligned(w);
            shelf = Math.Max(shelf, Aligned(h));
        }

        var height = Math.Max(4, (y + shelf + 3) / 4 * 4);
        // The texels with room after them for the mipmaps, made in place once the glyphs are in.
        var levels = new UnmanagedBytes(MipChain.Size(AtlasWidth, height, 2));
        var pixels = levels.Span;
        var atlasGlyphs = new AtlasGlyph[glyphs.Length];
        var width = BakedOutline.Width(baseSize);
        var scratch = new GlyphScratch(largest);
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var glyph = ref glyphs[i];
            Bake(glyph.Image, cells[2 * i], cells[(2 * i) + 1], width, pixels, scratch);
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : glyph.Image.Width;
            atlasGlyphs[i] = new AtlasGlyph(glyph.Value, cells[2 * i], cells[(2 * i) + 1], glyph.OffsetX - Padding, glyph.OffsetY - Padding, advance);
        }

        MipChain.Fill(pixels, AtlasWidth, height, 2);
        return new BakedGlyphs(levels, height, baseSize, atlasGlyphs);
    }

    private static int Aligned(int texels) => (texels + CellAlignment - 1) / CellAlignment * CellAlignment;

    /// <summary>Writes one glyph into its plain cell and, with its outline <paramref name="outlineWidth"/> texels wide, into its outlined cell.</summary>
    private static void Bake(Image picture, Rectangle cell, Rectangle outlinedCell, float outlineWidth, Span<byte> atlas, GlyphScratch scratch)
    {
        int w = (int)cell.Width, h = (int)cell.Height;
        var coverage = scratch.Coverage.AsSpan(0, w * h);
        coverage.Clear();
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

        var field = scratch.Field.AsSpan(0, w * h);
        OutlineField.Compute(coverage, w, h, field, scratch.Outline);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var covered = coverage[(y * w) + x];
                var at = ((((int)cell.Y + y) * AtlasWidth) + (int)cell.X + x) * 2;
                atlas[at] = 255;
                atlas[at + 1] = covered;
                var (grey, alpha) = BakedOutline.Texel(covered, field[(y * w) + x], outlineWidth);
                at = ((((int)outlinedCell.Y + y) * AtlasWidth) + (int)outlinedCell.X + x) * 2;
                atlas[at] = grey;
                atlas[at + 1] = alpha;
            }
        }
    }

    public void Dispose() => Rl.UnloadTexture(Texture);

    /// <summary>One glyph's coverage and outline field at a time, sized for the largest cell: made once for the whole font.</summary>
    private sealed class GlyphScratch(int texels)
    {
        public byte[] Coverage { get; } = new byte[texels];

        public byte[] Field { get; } = new byte[texels];

        public OutlineField.Workspace Outline { get; } = new();
    }
}
