// Boots share the framework's static facades, so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
