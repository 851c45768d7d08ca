namespace SupplyRun.Game.Tests.Run;

/// <summary>
/// Tests that count the bytes a frame allocates, or that set when the collector runs: run on their own, after the
/// tests that run side by side. The hosts of a test process share the thread pool and the hand-off to it, and a pool
/// flooded by a dozen other hosts makes its queues grow in whichever thread hands it work, which a game's one host
/// never sees.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAloneCollection
{
    public const string Name = "Measured alone";
}
