using SupplyRun.Engine.Rendering;

namespace SupplyRun.Engine.UI;

/// <summary>A sprite (or a plain colour when there is none) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Share of the image drawn from the left, for bars; 1 draws it all.</summary>
    public float fillAmount { get; set; } = 1f;
}
