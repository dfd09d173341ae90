// Tests must not run side by side: the game set up here keeps its cross-scene selections and published instances
// in process-wide statics, and the window library keeps process-wide state that two threads must not drive at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
