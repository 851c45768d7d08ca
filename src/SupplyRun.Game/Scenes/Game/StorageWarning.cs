using SupplyRun.Game.Art;
using SupplyRun.Game.Run;

namespace SupplyRun.Game.Scenes.Game;

/// <summary>
/// Warns that the storage is about to fill: while a run goes on with one free slot or none, the storage count
/// pulses red, since the next crate ends the run.
/// </summary>
public sealed class StorageWarning : Behaviour
{
    public Text label = null!;
    public int warnAtOrBelow = 1;
    public float pulsesPerSecond = 2f;

    protected override void LateUpdate()
    {
        var gm = GameManager.gm;
        if (gm == null || !gm.gameStarted || gm.itemsToCollect > warnAtOrBelow)
        {
            label.color = UiFactory.TextColour;
            return;
        }
        var pulse = 0.5f + (0.5f * MathF.Sin(Time.unscaledTime * pulsesPerSecond * MathF.PI * 2f));
        label.color = Color.Lerp(Palette.Ketchup, UiFactory.TextColour, pulse * 0.5f);
    }
}
