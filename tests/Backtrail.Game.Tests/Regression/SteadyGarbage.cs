namespace Backtrail.Game.Tests.Regression;

/// <summary>
/// Measures the garbage of steady frames. The runtime may allocate once on the test's thread when it first loads
/// a type or grows a shared table, at a moment that depends on machine load; a second window right after the
/// first tells such a one-off from a per-frame cost, which shows up in both. A collection during a window (started
/// by another thread's garbage) can shift this thread's byte count too, so a window a collection ran in is
/// measured again, a few times at most.
/// </summary>
internal static class SteadyGarbage
{
    private const int Attempts = 4;

    public static long Of(Action runWindow)
    {
        long first = Window(runWindow);
        return first == 0 ? 0 : Math.Min(first, Window(runWindow));
    }

    private static long Window(Action runWindow)
    {
        long bytes = 0;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            runWindow();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0 || GC.CollectionCount(0) == collections)
                return bytes;
        }

        return bytes;
    }
}
