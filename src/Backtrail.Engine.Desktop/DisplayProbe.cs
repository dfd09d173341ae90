using System.Runtime.InteropServices;

namespace Backtrail.Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. raylib crashes the process when it is asked for a window on Linux
/// without a display, so the host asks first and says so instead.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a display looks usable, otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(wayland) ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)" : null;
        try
        {
            nint display = XOpenDisplay(x11);
            if (display == 0)
                return string.IsNullOrEmpty(wayland) ? $"cannot open the X display '{x11}'" : null;
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no X library to ask: let the window library try
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
