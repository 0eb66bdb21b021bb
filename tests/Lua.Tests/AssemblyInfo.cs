// The current file loader, the alive predicate and the log are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
