namespace Backtrail.Game.Tests.Frontend.Visual;

/// <summary>A test that opens a real window: it runs only with BACKTRAIL_WINDOW_TESTS=1, under Xvfb on machines without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("BACKTRAIL_WINDOW_TESTS") != "1")
            Skip = "opens a window: set BACKTRAIL_WINDOW_TESTS=1 and run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\"";
    }
}
