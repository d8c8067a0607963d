// Every test builds its own World (per thread), and the game keeps its published instances in that World, so the
// game tests run in parallel like the engine's.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
