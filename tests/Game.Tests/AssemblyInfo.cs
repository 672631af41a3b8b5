// The engine keeps one active scene and process-wide time, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
