// Engines are app runs: one at a time per process, so tests in this assembly never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
