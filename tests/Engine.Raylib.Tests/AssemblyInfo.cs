// Raylib holds one window per process and the engine host is process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
