// The runtime is one per process at a time (class-wide current runtime): run serially.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
