namespace SupplyRun.Engine.Tests.Window;

/// <summary>
/// The tests that open the real window: one window at a time in a process, and on their own, after the
/// headless tests, because they run on real time and drawing is slow on a software rasteriser.
/// </summary>
[CollectionDefinition(WindowAvailability.Collection, DisableParallelization = true)]
public sealed class WindowCollection;
