namespace SupplyRun.Balance.Simulation;

/// <summary>
/// The UTC clock the services server answers with: it stands where the simulation puts it, so breaks of hours
/// pass in no time and the time a player reads does not depend on the speed of the machine.
/// </summary>
public sealed class SimulatedClock : TimeProvider
{
    /// <summary>Where every simulated player's life starts.</summary>
    public static readonly DateTimeOffset Epoch = new(2027, 1, 4, 9, 0, 0, TimeSpan.Zero);

    private long ticks = Epoch.UtcTicks;

    public void Set(DateTimeOffset now) => Interlocked.Exchange(ref ticks, now.UtcTicks);

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
}
