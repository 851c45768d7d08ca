// Hosts own the engine's statics, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
