namespace Backtrail.Engine.Desktop.Tests.Visual;

/// <summary>Whether this test run may open windows, shared by every window test attribute.</summary>
internal static class WindowTests
{
    /// <summary>Null when windows may open; otherwise why not and how to run them.</summary>
    public static string? SkipReason()
    {
        string? choice = Environment.GetEnvironmentVariable("BACKTRAIL_WINDOW_TESTS");
        if (choice == "1")
            return null;
        if (choice == "0")
            return "window tests switched off by BACKTRAIL_WINDOW_TESTS=0";
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();
        return display
            ? null
            : "no display: run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\" (or set BACKTRAIL_WINDOW_TESTS=1 where a display is)";
    }
}
