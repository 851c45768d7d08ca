using System.Numerics;

namespace SupplyRun.Engine.Scenes;

/// <summary>
/// The transform of a UI element. Positions are in canvas units (the canvas's reference resolution):
/// the element's pivot sits at its anchor point inside the parent rectangle plus <see cref="anchoredPosition"/>.
/// When the two anchors differ the element stretches with its parent and <see cref="sizeDelta"/> is added to that span.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchoredPosition { get; set; }

    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchor(Vector2 anchor)
    {
        anchorMin = anchor;
        anchorMax = anchor;
    }
}
