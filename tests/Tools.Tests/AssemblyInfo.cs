// The tests read and replace the process-wide settings (GameConst), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
