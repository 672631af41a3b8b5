// The window tests share one display and one window (their collection runs one test at a time); the rest run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
