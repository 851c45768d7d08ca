using SupplyRun.Game.Run;
using SupplyRun.Game.Tuning;

namespace SupplyRun.Game.RoundEnd;

/// <summary>
/// On the end screen's supply row: when the row is revealed, the run's collected supplies pop up one by one,
/// spread over their band as wide in the window's pixels as the band is in canvas units at this window size.
/// </summary>
public sealed class ShowCollectedSupplies : Behaviour
{
    public float delay = 0.1f;

    protected override void OnEnable()
    {
        var end = EndGameManager.end;
        end.spawnRange = RoundEndTuning.PopUpSpread * CanvasScale();
        end.CallEnd(GameManager.gm.collectedSprites, delay);
    }

    /// <summary>Window pixels per canvas unit of the canvas this row is drawn on.</summary>
    private float CanvasScale()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (t.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.scaleFactor;
            }
        }

        return 1f;
    }
}
