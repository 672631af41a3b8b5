// Each test plays in a run of its own (the engine keeps class-wide state per run), so test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
// A rig a test leaves undisposed is disposed when the test ends, so its run is never entered for the next test.
[assembly: GumLab.Engine.Tests.DisposeLeftRigs]
