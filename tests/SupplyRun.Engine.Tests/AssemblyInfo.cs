// Each host keeps its own engine state, so test classes run side by side; the window tests share one collection.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
