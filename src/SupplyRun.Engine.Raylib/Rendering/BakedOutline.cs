namespace SupplyRun.Engine.Raylib.Rendering;

/// <summary>
/// The labels' outline, painted into the glyph atlas once: a glyph of the outlined kind holds its fill and its
/// outline together, so a label is drawn with Raylib's own shader, batched with the sprites around it. Each texel is
/// grey and alpha: alpha the share of the pixel painted (fill and outline), grey the fill's part of it; drawn tinted
/// with the label's colour, the fill takes that colour over a black outline. The outline is the default one of a
/// label: black at 85 % alpha, 6 % of the font size wide, denser over its inner 70 % (as a glyph stamped around
/// itself at eight angles is, where three stamps overlap), fading out over a little more than a texel at its rim.
/// </summary>
internal static class BakedOutline
{
    /// <summary>The outline's alpha at its rim.</summary>
    public const float Alpha = 0.85f;

    /// <summary>The outline's width as a share of the font size.</summary>
    public const float WidthShare = 0.06f;

    /// <summary>Texels of the atlas one screen pixel is taken to span where the rim fades (the labels' typical scale).</summary>
    private const float RimTexels = 1.5f;

    /// <summary>The outline's alpha where three stamps of it overlap: 1 − (1 − a)³.</summary>
    public static float InnerAlpha(float alpha)
    {
        var clear = 1f - alpha;
        return 1f - (clear * clear * clear);
    }

    /// <summary>The outline's width in texels of an atlas rasterised at <paramref name="baseSize"/>.</summary>
    public static float Width(int baseSize) => WidthShare * baseSize;

    /// <summary>How far from the glyph's edge the outline can paint anything, in texels.</summary>
    public static float Reach(int baseSize) => Width(baseSize) + (0.75f * RimTexels);

    /// <summary>
    /// One texel of an outlined glyph from its coverage and its <see cref="OutlineField"/> value, for an outline
    /// <paramref name="width"/> texels wide: the grey (the fill's share) and the alpha, as bytes.
    /// </summary>
    public static (byte Grey, byte Alpha) Texel(byte coverage, byte field, float width)
    {
        var fill = coverage / 255f;
        var distance = OutlineField.Distance(field);
        var edge = field == 0 ? 0f : Math.Clamp(((width - distance) / RimTexels) + 0.75f, 0f, 1f);
        var inner = Math.Clamp(((0.7f * width) - distance) / RimTexels + 0.5f, 0f, 1f);
        var density = Alpha + ((InnerAlpha(Alpha) - Alpha) * inner);
        var outline = density * edge * (1f - fill);
        var alpha = fill + outline;
        var grey = alpha > 0f ? fill / alpha : 0f;
        return (ToByte(grey), ToByte(alpha));
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
