using System.Diagnostics;
using System.Text;
using Backtrail.Engine.Desktop.Audio;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Input;
using Backtrail.Engine.Platform;
using Raylib_cs;

namespace Backtrail.Engine.Desktop;

/// <summary>How the desktop window is opened and when it closes by itself.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>4× multisampling; smooth edges, but it costs fill rate under software rendering.</summary>
    public bool Multisample { get; init; }

    public string Title { get; init; } = "Backtrail";

    /// <summary>Write a PNG of the window here once <see cref="ScreenshotAt"/> seconds of real time have passed.</summary>
    public string? ScreenshotPath { get; init; }

    public double ScreenshotAt { get; init; } = 1;

    /// <summary>Close after this many seconds of real time; null runs until the window closes or the game quits.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>Where the F12 screenshots go, unless the engine's screenshot service was given a folder already.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>The memo file of <see cref="WindowProbe"/>: taken away while the window opens, written once it is open.</summary>
    public string? WindowMemo { get; init; }

    /// <summary>Open no audio device (benchmarks, tests).</summary>
    public bool Silent { get; init; }

    /// <summary>Called each frame after the devices are read and before the frame runs: windowed tests drive the game through it. Main thread.</summary>
    public Action<InputState>? ScriptInput { get; init; }

    /// <summary>The player's gamepad mappings file (<see cref="GamepadMappings"/>), added to the window layer's own once the window is open; null for none.</summary>
    public string? GamepadMappingsPath { get; init; }

    /// <summary>
    /// The build index of the scene to load after the first frame, or null when the engine was started before
    /// <see cref="DesktopHost.Run"/>. The first frame then shows what the persistent scene holds (a launch cover),
    /// so the window shows something before the heavy work of building the scene; the scene's own first frame is
    /// timed from the moment it went live, as if it had been built before the window opened.
    /// </summary>
    public int? FirstScene { get; init; }

    /// <summary>Called after each frame is drawn, with the frame's real duration in seconds (benchmarks, tests).</summary>
    public Action<double>? AfterFrame { get; init; }
}

/// <summary>
/// Runs an engine in a native window through raylib: real time, the keyboard, mouse and gamepad 0 as input,
/// the 3D world and the user interface drawn each frame, sound. Applies the application's target frame rate
/// and vertical-sync count, toggles fullscreen with F11, and stops on closing the window or on the game's quit.
/// Without OpenGL 3.3 or an audio device it says so in one line and goes on where it can.
/// </summary>
public sealed class DesktopHost
{
    private readonly GameEngine _engine;
    private readonly DesktopOptions _options;
    private readonly float[] _frameTimes = new float[4096];
    private int _appliedFps = int.MinValue;
    private double _longest, _longestAt;

    // The frame whose stages the start-up trace marks (the launch's first, then each new scene's first), or null.
    private string? _tracedFrame;
    private const string NewSceneFrame = "new scene's first frame";
    private int _appliedVSync = int.MinValue;
    private bool _appliedFullscreen;
    private (int Width, int Height) _appliedSize;

    public DesktopHost(GameEngine engine, DesktopOptions? options = null)
    {
        _engine = engine;
        _options = options ?? new DesktopOptions();
    }

    /// <summary>Frames drawn so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Real seconds since the window opened, or since <see cref="DesktopOptions.FirstScene"/> went live.</summary>
    public double Seconds { get; private set; }

    /// <summary>True once the screenshot asked for was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Opens the window and runs until it closes. Returns false (after saying why) when no window could be opened.</summary>
    public bool Run()
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine($"Backtrail: cannot open a window: {problem}; try --headless or xvfb-run");
            return false;
        }

        var flags = ConfigFlags.ResizableWindow;
        if (_options.Multisample)
            flags |= ConfigFlags.Msaa4xHint;
        if (_engine.App.EffectiveVSyncCount > 0)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);

        // raylib writes its own F12 screenshots, numbered from 0 each run, into the folder that is current when the
        // window opens. Ours are taken by the screenshot service; raylib's copies go to a scratch folder that is
        // removed when the window closes.
        string previous = Directory.GetCurrentDirectory();
        string scratch = Path.Combine(Path.GetTempPath(), $"backtrail-raylib-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(scratch);
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"raylib's own screenshots stay in {previous}: {e.Message}");
        }

        WindowProbe.Forget(_options.WindowMemo);
        StartupTrace.Mark("window opening");
        // No collection until the first scene is live: its opening collection runs while the window opens.
        var quiet = QuietStart.Begin(QuietStart.LaunchRoom);
        Raylib.InitWindow(Math.Max(320, _options.Width), Math.Max(240, _options.Height), _options.Title);
        StartupTrace.Mark("window open");
        Directory.SetCurrentDirectory(previous);
        var shots = Screenshots.Of(_engine);
        shots.Folder ??= _options.ScreenshotFolder;
        if (!Raylib.IsWindowReady())
        {
            quiet.End();
            Console.Error.WriteLine("Backtrail: could not open a window (no display or no OpenGL); try --headless");
            return false;
        }

        if (Rlgl.GetVersion() is not (GlVersion.OpenGl11 or GlVersion.OpenGl21 or GlVersion.OpenGlEs20))
            WindowProbe.Remember(_options.WindowMemo);

        var gl = Rlgl.GetVersion();
        if (gl is GlVersion.OpenGl11 or GlVersion.OpenGl21)
            Console.Error.WriteLine($"Backtrail: OpenGL 3.3 is not available ({gl}); drawing without lighting");
        Raylib.SetExitKey(KeyboardKey.Null);
        LoadGamepadMappings();
        if (_options.Fullscreen)
            _engine.App.Fullscreen = true;
        _appliedSize = _engine.App.WindowSize;
        ApplyWindowSettings();

        AudioPlayer? audio = null;
        if (!_options.Silent)
        {
            audio = new AudioPlayer(_engine);
            if (!audio.Ready)
                Console.Error.WriteLine("Backtrail: no audio device; playing silent");
        }

        StartupTrace.Mark("audio open");
        var world = new WorldRenderer(_engine);
        var ui = new UiRenderer(_engine);
        _engine.Log.Info($"window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {gl}, font {ui.FontName}, audio {(audio?.Ready == true ? "on" : "off")}");
        StartupTrace.Mark("renderers made");
        Action render = () => Draw(world, ui);
        var clock = Stopwatch.StartNew();
        double last = 0;
        _tracedFrame = StartupTrace.Enabled ? "first frame" : null;
        try
        {
            while (!Raylib.WindowShouldClose() && !_engine.QuitRequested)
            {
                ApplyFrameSettings();
                InputReader.Read(_engine.Input);
                _options.ScriptInput?.Invoke(_engine.Input);
                _engine.App.HasFocus = Raylib.IsWindowFocused();
                if (_engine.Input.WentDown(Key.F11))
                    _engine.App.Fullscreen = !_engine.App.Fullscreen;
                ApplyWindowSettings();
                double now = clock.Elapsed.TotalSeconds;
                double raw = now - last;
                float dt = (float)Math.Clamp(raw, 0, 0.25);
                last = now;
                Seconds = now;
                int loadsBefore = _engine.Scenes.LoadCount;
                _engine.Frame(dt, render);
                audio?.Update();
                _frameTimes[Frames % _frameTimes.Length] = dt;
                // The first frame holds the window's own start; the longest after it is usually a scene load.
                if (Frames > 1 && raw > _longest)
                {
                    _longest = raw;
                    _longestAt = now;
                }

                Frames++;
                if (_tracedFrame != null)
                    StartupTrace.Mark(_tracedFrame + " drawn");
                // A scene's first frame holds the first drawing of its meshes: the trace shows when a load ends for the player.
                _tracedFrame = StartupTrace.Enabled && _engine.Scenes.LoadCount != loadsBefore ? NewSceneFrame : null;
                _options.AfterFrame?.Invoke(dt);
                // By the time the frame ended: a frame that began before the time was up but ended after it is the
                // last, however quickly it began (a launch told to stop after 1 ms ends after its cover frame).
                if (_options.QuitAfter is { } q && clock.Elapsed.TotalSeconds >= q && (_options.ScreenshotPath == null || ScreenshotWritten))
                    break;
                if (Frames == 1 && _options.FirstScene is int first)
                {
                    _engine.Start(first);
                    StartupTrace.Mark("first scene loaded");
                    _tracedFrame = StartupTrace.Enabled ? NewSceneFrame : null;
                    // Real time starts with the scene, as when it was built before the window opened.
                    clock.Restart();
                    last = 0;
                }

                // Collections may run again once the first frame, and the first scene after it, are done.
                if (Frames == 1)
                    quiet.End();
            }
        }
        finally
        {
            StartupTrace.Mark("window closing");
            quiet.End();
            _engine.Log.Info(FrameSummary());
            ui.Dispose();
            world.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            StartupTrace.Mark("window closed");
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Warning($"could not remove {scratch}: {e.Message}");
            }
        }

        return true;
    }

    private void LoadGamepadMappings()
    {
        if (_options.GamepadMappingsPath is not { } path || GamepadMappings.Read(path, _engine.Log) is not { } mappings)
            return;
        if (Raylib.SetGamepadMappings(mappings) <= 0)
            _engine.Log.Warning($"the window layer did not take the gamepad mappings of {path}");
    }

    /// <summary>A line on the frame rate: average over the run and the slowest 1% of the last frames.</summary>
    public string FrameSummary()
    {
        int n = (int)Math.Min(Frames, _frameTimes.Length);
        if (n < 2 || Seconds <= 0)
            return $"frames: {Frames} in {Seconds:0.0} s";
        // The first frame holds the start-up; leave it out of the slowest ones.
        var times = _frameTimes.AsSpan(0, n).ToArray();
        Array.Sort(times);
        float slow = times[Math.Min(n - 1, (int)(n * 0.99))];
        return $"frames: {Frames} in {Seconds:0.0} s, {Frames / Seconds:0.0} fps average, slowest 1% of the last {n} at {slow * 1000:0.0} ms, longest {_longest * 1000:0} ms at {_longestAt:0.0} s";
    }

    private void Draw(WorldRenderer world, UiRenderer ui)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_tracedFrame != null)
            StartupTrace.Mark(_tracedFrame + " updated");
        Raylib.BeginDrawing();
        // Under software rendering a world hidden behind a loading screen still costs its full frame.
        if (ui.CoversWindow(w, h))
            world.DrawCovered();
        else
            world.Draw(w, h);
        if (_tracedFrame != null)
            StartupTrace.Mark(_tracedFrame + "'s world drawn");
        ui.Draw(w, h);
        if (_options.ScreenshotPath != null && !ScreenshotWritten && Seconds >= _options.ScreenshotAt)
        {
            // Flush what is batched so the picture holds the whole frame.
            Rlgl.DrawRenderBatchActive();
            if (Capture(_options.ScreenshotPath, out string why))
                _engine.Log.Info($"screenshot written to {_options.ScreenshotPath} at {Seconds:0.00} s");
            else
                _engine.Log.Error($"screenshot not written to {_options.ScreenshotPath}: {why}");
            ScreenshotWritten = true; // written or not, do not try again every frame
        }

        var shots = Screenshots.Of(_engine);
        if (shots.Pending)
        {
            Rlgl.DrawRenderBatchActive();
            string path = shots.NextPath(DateTime.UtcNow.ToLocalTime());
            if (Capture(path, out string why))
                shots.Saved(path);
            else
                shots.Failed(why);
        }

        if (_tracedFrame != null)
            StartupTrace.Mark(_tracedFrame + " swapping");
        Raylib.EndDrawing();
    }

    /// <summary>Writes the frame drawn so far to a PNG at <paramref name="path"/>, making its folder first.</summary>
    private static unsafe bool Capture(string path, out string why)
    {
        why = "";
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null)
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        var bytes = Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");
        bool ok;
        fixed (byte* p = bytes)
            ok = Raylib.ExportImage(image, (sbyte*)p);
        Raylib.UnloadImage(image);
        if (!ok)
            why = "the picture could not be written";
        return ok;
    }

    private void ApplyWindowSettings()
    {
        var app = _engine.App;
        if (app.Fullscreen != _appliedFullscreen)
        {
            _appliedFullscreen = app.Fullscreen;
            Raylib.ToggleBorderlessWindowed();
        }

        var size = app.WindowSize;
        // A size chosen while covering the screen waits for the window to come back.
        if (size != _appliedSize && !app.Fullscreen)
        {
            _appliedSize = size;
            if (size.Width >= 320 && size.Height >= 240)
                Raylib.SetWindowSize(size.Width, size.Height);
        }
    }

    private void ApplyFrameSettings()
    {
        int fps = _engine.App.EffectiveFrameRate;
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            Raylib.SetTargetFPS(Math.Max(0, fps));
        }

        int vsync = _engine.App.EffectiveVSyncCount;
        if (vsync != _appliedVSync)
        {
            _appliedVSync = vsync;
            if (vsync > 0)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}
