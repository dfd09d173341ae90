// The game's static selections are process-wide, as in the game itself: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
