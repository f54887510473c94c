// The framework's log sink, schedulers, module manager and event centre are process-wide, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
