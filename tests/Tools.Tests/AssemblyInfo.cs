// Pack reads the process-wide settings (GameConst), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
