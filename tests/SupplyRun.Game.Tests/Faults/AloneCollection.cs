namespace SupplyRun.Game.Tests.Faults;

/// <summary>
/// Tests that pick a free loopback port ahead and start, kill and restart server processes on it: run on
/// their own, after the tests that run side by side, so that no other test takes the port in between.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
