using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.UI;

/// <summary>Something drawn in a canvas: a tinted rectangle of its <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether a pointer press over this graphic counts as a hit (buttons need one).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => gameObject.rectTransform
        ?? throw new InvalidOperationException($"\"{gameObject.name}\" is not a UI element.");

    /// <summary>The tint a button puts on its target graphic (pressed, not interactable); white otherwise.</summary>
    internal Color stateTint = Color.white;
}
