// The two packages share one content server and one build of each; their runs are slow enough to be worth overlapping.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
