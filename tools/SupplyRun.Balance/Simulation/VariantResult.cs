namespace SupplyRun.Balance.Simulation;

/// <summary>The players of one variant, in player order, and what playing them cost.</summary>
public sealed record VariantResult(string Name, IReadOnlyList<PlayerRecord> Players, TimeSpan Wall, TimeSpan Cpu, int Threads)
{
    public double PlayHours => Players.Sum(p => p.PlaySeconds) / 3600;

    public double PlayerHoursPerWallMinute => PlayHours / Math.Max(Wall.TotalMinutes, 1e-9);

    /// <summary>Player-hours per minute of one core's time: what each core adds when the machine is not shared.</summary>
    public double PlayerHoursPerCpuMinute => PlayHours / Math.Max(Cpu.TotalMinutes, 1e-9);
}
