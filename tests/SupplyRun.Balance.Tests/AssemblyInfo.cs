// The simulated players run the engine, whose ambient state is shared, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
