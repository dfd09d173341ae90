using System.Diagnostics;
using System.Reflection;
using Raylib_cs;

namespace Backtrail.Engine.Desktop;

/// <summary>
/// Tries a hidden OpenGL 3.3 window in a child process first. When the driver cannot give a 3.3 context the
/// window library takes the whole process down with it; a child that dies tells us so, and the game can say
/// it in one line instead. The executable answers <see cref="Argument"/> with <see cref="RunInChild"/>.
/// <para>
/// The child costs a second start of the program (about 160 ms) before our window opens, so a memo file
/// remembers that the window opened on this display and later launches skip it. The memo is taken away just
/// before the window opens and written again once it is open: a launch that dies opening it leaves none, and
/// the next launch asks the child again.
/// </para>
/// </summary>
public static class WindowProbe
{
    public const string Argument = "--probe-window";

    /// <summary>The child's side: opens and closes a hidden window; exit code 0 when OpenGL 3.3 or later works.</summary>
    public static int RunInChild()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "probe");
        bool ok = Raylib.IsWindowReady() && Rlgl.GetVersion() is not (GlVersion.OpenGl11 or GlVersion.OpenGl21 or GlVersion.OpenGlEs20);
        if (Raylib.IsWindowReady())
            Raylib.CloseWindow();
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The parent's side: null when a window can be opened, otherwise why not. Runs the current executable again,
    /// unless <paramref name="memo"/> says a window opened on this display before.
    /// </summary>
    public static string? Check(string? memo = null, TimeSpan? timeout = null)
    {
        if (DisplayProbe.Problem() is { } noDisplay)
            return noDisplay;
        if (Remembered(memo))
            return null;
        string? exe = Environment.ProcessPath;
        if (exe == null)
            return null;
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Under `dotnet Backtrail.dll` the process is the dotnet host: pass the game's assembly on.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            string? entry = Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(entry))
                return null;
            start.ArgumentList.Add(entry);
        }

        start.ArgumentList.Add(Argument);
        try
        {
            using var child = Process.Start(start);
            if (child == null)
                return null;
            child.StandardOutput.ReadToEndAsync();
            child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(timeout ?? TimeSpan.FromSeconds(15)))
            {
                child.Kill();
                return null; // slow, not broken: let the real window try
            }

            return child.ExitCode switch
            {
                0 => null,
                1 => "OpenGL 3.3 is not available from this display's driver",
                _ => $"the window library crashed opening an OpenGL 3.3 window (exit code {child.ExitCode}); OpenGL 3.3 is probably not available",
            };
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The display a memo speaks for: a window that opened on one says nothing about another.</summary>
    private static string DisplayKey() =>
        $"display={Environment.GetEnvironmentVariable("DISPLAY")};wayland={Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}";

    internal static bool Remembered(string? memo)
    {
        if (memo == null)
            return false;
        try
        {
            return File.Exists(memo) && File.ReadAllText(memo) == DisplayKey();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Just before the window opens: if opening it kills the process, the next launch asks the child again.</summary>
    public static void Forget(string? memo)
    {
        if (memo == null)
            return;
        try
        {
            File.Delete(memo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unremovable: it is also unwritable, and the next launch may still trust it; nothing better to do.
        }
    }

    /// <summary>Once the window is open: later launches on this display need no child.</summary>
    public static void Remember(string? memo)
    {
        if (memo == null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(memo))!);
            File.WriteAllText(memo, DisplayKey());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next launch asks the child again.
        }
    }
}
