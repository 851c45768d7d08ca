using SupplyRun.Engine.Rendering;

namespace SupplyRun.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws the rectangle in plain <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle, centred.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Share of the image drawn from the left, for bars; 1 draws it all, 0 nothing. Clamped when drawn.</summary>
    public float fillAmount { get; set; } = 1f;
}
