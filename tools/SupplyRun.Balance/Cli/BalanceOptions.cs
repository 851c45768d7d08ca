namespace SupplyRun.Balance.Cli;

/// <summary>What one balance run simulates and where it writes its report.</summary>
public sealed record BalanceOptions
{
    /// <summary>Simulated players per variant.</summary>
    public int Players { get; init; } = 200;

    /// <summary>Hours of play (time in the game, not the breaks) each player gets.</summary>
    public double Hours { get; init; } = 2;

    /// <summary>Everything random about the players comes from this number.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Folder of the report; created when missing.</summary>
    public string Out { get; init; } = "balance-report";

    /// <summary>Tuning overrides of the variant under test, as "Class.Field=value".</summary>
    public IReadOnlyList<string> Set { get; init; } = [];

    /// <summary>When true, the same players also play the baseline, drawn beside the variant.</summary>
    public bool Compare { get; init; }

    /// <summary>Tuning overrides of the baseline when comparing (none: the game's own tuning).</summary>
    public IReadOnlyList<string> BaseSet { get; init; } = [];

    /// <summary>Length of one simulated frame in seconds; the game itself aims at 1/60.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>Threads that each run one host at a time; 0 for one per core.</summary>
    public int Threads { get; init; }

    /// <summary>No progress lines on the console.</summary>
    public bool Quiet { get; init; }
}
