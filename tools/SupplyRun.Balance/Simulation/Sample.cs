namespace SupplyRun.Balance.Simulation;

/// <summary>A player's state at a moment of play time: banked cash, upgrade levels and income so far by source.</summary>
public sealed record Sample(double PlaySeconds, long Cash, int[] Levels, long RunIncome, long OfflineIncome)
{
    public int TotalLevels => Levels.Sum();
}
