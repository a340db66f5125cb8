// One player runs at a time in a process (engine and shell state are process-wide), so tests run one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
