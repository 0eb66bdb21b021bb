// The shell keeps process-wide state (flags, platform facts, the bus), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
