namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// Shows a world-space slider by stretching its fill sprite from the left edge; the fill keeps the height it
/// was given, so it stays inside its track.
/// </summary>
public sealed class SliderSpriteFill : Behaviour
{
    public Slider slider = null!;
    public Transform fill = null!;
    public float width = 1f;

    protected override void LateUpdate()
    {
        var share = slider.normalizedValue;
        fill.localScale = new Vector3(share, fill.localScale.Y, 1f);
        fill.localPosition = new Vector3(-(width * (1f - share)) / 2f, fill.localPosition.Y, fill.localPosition.Z);
    }
}
