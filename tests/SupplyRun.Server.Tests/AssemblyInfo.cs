// Each test starts its own server; running them one at a time keeps ports and timings calm.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
