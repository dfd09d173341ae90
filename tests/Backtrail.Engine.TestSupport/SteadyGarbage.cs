namespace Backtrail.Engine;

/// <summary>
/// Measures the garbage of steady frames. The runtime may allocate once on the test's thread when it first loads
/// a type or grows a shared table, at a moment that depends on machine load; more windows right after the first
/// tell such one-offs from a per-frame cost, which shows up in every window. A collection during a window (started
/// by another thread's garbage) can shift this thread's byte count too, so a window a collection ran in is
/// measured again, a few times at most.
/// </summary>
public static class SteadyGarbage
{
    private const int Attempts = 4;
    private const int Windows = 3;

    /// <summary>The least bytes this thread allocated in a few runs of <paramref name="runWindow"/>.</summary>
    public static long Of(Action runWindow)
    {
        long least = long.MaxValue;
        for (int i = 0; i < Windows && least > 0; i++)
            least = Math.Min(least, Window(runWindow));
        return least;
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
