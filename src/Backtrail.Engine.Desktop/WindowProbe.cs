using System.Diagnostics;
using System.Reflection;
using Raylib_cs;

namespace Backtrail.Engine.Desktop;

/// <summary>
/// Tries a hidden OpenGL 3.3 window in a child process first. When the driver cannot give a 3.3 context the
/// window library takes the whole process down with it; a child that dies tells us so, and the game can say
/// it in one line instead. The executable answers <see cref="Argument"/> with <see cref="RunInChild"/>.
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

    /// <summary>The parent's side: null when a window can be opened, otherwise why not. Runs the current executable again.</summary>
    public static string? Check(TimeSpan? timeout = null)
    {
        if (DisplayProbe.Problem() is { } noDisplay)
            return noDisplay;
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
}
