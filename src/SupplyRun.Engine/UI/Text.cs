using SupplyRun.Engine.Rendering;

namespace SupplyRun.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label drawn with the game's TrueType font (<see cref="GameFont"/>), in canvas units.
/// Lines break only at '\n'; each line is aligned inside the rectangle by <see cref="alignment"/> and may
/// overflow it. Like every graphic it catches presses by default (a label inside a button presses the
/// button); labels that float over the game should set <see cref="Graphic.raycastTarget"/> to false.
/// </summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize { get; set; } = 48f;

    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>A dark outline around the glyphs, for labels over the busy road.</summary>
    public bool outline { get; set; }

    public Color outlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>Outline thickness as a share of the font size.</summary>
    public float outlineWidth { get; set; } = 0.06f;
}
