namespace SupplyRun.Game.Run;

/// <summary>Why a run ended.</summary>
public enum LoseCondition
{
    Fuel = 0,
    Damage = 1,
    Storage = 2,
}
