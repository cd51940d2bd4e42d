// Each window test class runs the executable on a display of its own, so classes run side by side; how many
// at once is the number of displays (DisplayPool), not a thread count. Tests that must have the machine to
// themselves are in collections that run alone, after the rest.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = -1)]
[assembly: TestCollectionOrderer("Spindle.Desktop.Tests.LongRunningFirst", "Spindle.Desktop.Tests")]
