// Each window test class runs the sample on a display of its own (DisplayPool), so classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = -1)]
