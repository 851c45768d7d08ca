using SupplyRun.Game.Run;

namespace SupplyRun.Balance.Simulation;

/// <summary>One run of a simulated player: its number in the player's life, when it started (in play time) and how it went.</summary>
public sealed record RunRecord(
    int Number,
    double StartPlaySeconds,
    float Distance,
    double Seconds,
    long Earnings,
    LoseCondition End,
    bool Rewarded);
