// The game's class-wide values and the platform's current runtime are one per process: run serially.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
