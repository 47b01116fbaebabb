// The runtime is one per process at a time (class-wide current runtime, log capture): run serially.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
