// Windows share one GL context per thread and the GUI facade, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
