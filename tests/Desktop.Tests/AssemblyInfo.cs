// The engine keeps one active scene and process-wide time, and the window is one per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
