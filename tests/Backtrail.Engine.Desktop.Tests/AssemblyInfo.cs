// The window library keeps process-wide state and is not safe to drive from two threads at once:
// a window test running beside another class's raylib calls crashed the test host now and then.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
