// Boots share the framework's static facades and one window at a time, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
