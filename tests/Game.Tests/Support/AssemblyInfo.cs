// The game's singletons are process-wide: tests must run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
