// The suite drives one game per thread and measures per-thread allocation: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
