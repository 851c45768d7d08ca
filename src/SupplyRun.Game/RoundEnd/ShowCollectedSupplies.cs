using SupplyRun.Game.Run;

namespace SupplyRun.Game.RoundEnd;

/// <summary>On the end screen's supply row: when the row is revealed, the run's collected supplies pop up one by one.</summary>
public sealed class ShowCollectedSupplies : Behaviour
{
    public float delay = 0.1f;

    protected override void OnEnable() => EndGameManager.end.CallEnd(GameManager.gm.collectedSprites, delay);
}
