// Each test plays in a run of its own (the engine keeps class-wide state per run), so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
