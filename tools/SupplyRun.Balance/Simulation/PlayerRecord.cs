using SupplyRun.Balance.Players;

namespace SupplyRun.Balance.Simulation;

/// <summary>Everything measured about one simulated player over its whole play time.</summary>
public sealed class PlayerRecord(PlayerProfile profile, int upgradeCount)
{
    public PlayerProfile Profile { get; } = profile;

    /// <summary>Taken every <see cref="PlayerSimulation.SampleSeconds"/> of play time, from 0 on.</summary>
    public List<Sample> Samples { get; } = [];

    public List<RunRecord> Runs { get; } = [];

    /// <summary>Per upgrade, the play time at which level 2, 3, … was reached.</summary>
    public List<double>[] LevelReached { get; } = [.. Enumerable.Range(0, upgradeCount).Select(_ => new List<double>())];

    public double PlaySeconds { get; set; }

    public double OfflineSeconds { get; set; }

    public int Sessions { get; set; }

    /// <summary>Runs played in the first session.</summary>
    public int FirstSessionRuns { get; set; }

    public double FirstSessionSeconds { get; set; }

    /// <summary>Play time of the first purchase, or null when none was made.</summary>
    public double? FirstPurchaseSeconds { get; set; }

    public long RunIncome { get; set; }

    public long OfflineIncome { get; set; }

    public long Granted { get; set; }

    public long Spent { get; set; }

    public int Interstitials { get; set; }

    public int RewardedVideos { get; set; }

    public double OfflineShare => RunIncome + OfflineIncome > 0 ? (double)OfflineIncome / (RunIncome + OfflineIncome) : 0;
}
