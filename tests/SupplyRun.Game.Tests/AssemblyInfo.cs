// Hosts share the engine's ambient state (the clock, the scenes, the game's singletons), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
