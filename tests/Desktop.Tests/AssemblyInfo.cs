// The window tests share one display and one window (their collection runs one test at a time); the rest run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
// A rig a test leaves undisposed is disposed when the test ends, so its run is never entered for the next test.
[assembly: GumLab.Engine.Tests.DisposeLeftRigs]
