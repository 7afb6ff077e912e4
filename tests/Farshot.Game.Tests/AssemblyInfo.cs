// The world, the random source and the preferences are process-wide, as they are in the game: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
