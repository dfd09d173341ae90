namespace Backtrail.Game.Tests.Regression;

/// <summary>
/// Measures the garbage of steady frames. The runtime may allocate once on the test's thread when it first loads
/// a type or grows a shared table, at a moment that depends on machine load; a second window right after the
/// first tells such a one-off from a per-frame cost, which shows up in both.
/// </summary>
internal static class SteadyGarbage
{
    public static long Of(Action runWindow)
    {
        long first = Window(runWindow);
        return first == 0 ? 0 : Math.Min(first, Window(runWindow));
    }

    private static long Window(Action runWindow)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        runWindow();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
