// Bundles opened in tests share the engine's table of open files, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
