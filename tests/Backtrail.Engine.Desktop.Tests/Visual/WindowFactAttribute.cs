namespace Backtrail.Engine.Desktop.Tests.Visual;

/// <summary>A test that opens a real window: it runs only with BACKTRAIL_WINDOW_TESTS=1 (CI sets it and runs under Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("BACKTRAIL_WINDOW_TESTS") != "1")
            Skip = "opens a window: set BACKTRAIL_WINDOW_TESTS=1 and run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\"";
    }
}
