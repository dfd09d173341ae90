using System.Diagnostics;

namespace Backtrail.Engine.Diagnostics;

/// <summary>
/// A timeline of the start-up, for finding where a launch spends its time before the first frame: with the
/// environment variable <c>BACKTRAIL_STARTUP_TRACE=1</c> each <see cref="Mark"/> prints a line to standard error
/// with the milliseconds since the process started. Without it a mark costs one field read. Main thread.
/// The first frame and the way out are marked too: a launch that quits after one frame is timed to its exit.
/// </summary>
public static class StartupTrace
{
    private static readonly bool s_enabled = Environment.GetEnvironmentVariable("BACKTRAIL_STARTUP_TRACE") == "1";
    private static DateTime s_processStart;

    /// <summary>Whether marks are printed in this run.</summary>
    public static bool Enabled => s_enabled;

    /// <summary>Prints <paramref name="stage"/> with the time since the process started, when tracing.</summary>
    public static void Mark(string stage)
    {
        if (!Enabled)
            return;
        if (s_processStart == default)
        {
            using var self = Process.GetCurrentProcess();
            s_processStart = self.StartTime.ToUniversalTime();
        }

        // Code generated so far shows how much of a stage is the first run of its code rather than its work; the
        // main thread's share is what held the stage up, the rest is mostly recompiling hot code in the background.
        Console.Error.WriteLine($"startup {(DateTime.UtcNow - s_processStart).TotalMilliseconds,8:0.0} ms  {stage}"
            + $"  (code generated: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms;"
            + $" on this thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)}, {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:0} ms;"
            + $" collections {GC.CollectionCount(0)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:0.0} ms)");
    }
}
