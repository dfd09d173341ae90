namespace Backtrail.Engine.Desktop.Tests.Visual;

/// <summary>
/// A test that opens a real window. It runs wherever there is a display (or with BACKTRAIL_WINDOW_TESTS=1, as CI
/// sets it under Xvfb); BACKTRAIL_WINDOW_TESTS=0 skips it even then.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTests.SkipReason() is { } reason)
            Skip = reason;
    }
}
