using System.Diagnostics;
using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Raylib_cs;

namespace Backtrail.Bench.Render;

/// <summary>
/// Whole frames of the game's own scenes in the benchmark's window, uncapped and on real time as the desktop
/// host runs them: the startup scene, each panel of the main menu, and levels played by the autopilot. Prints
/// the average frame rate and the slowest 1% of frames, where each frame's time goes, and the draw work.
/// </summary>
internal static class Scenes
{
    private const int Width = 1280, Height = 720;

    public static void Startup()
    {
        using var run = Open(new[] { "--scene", "0" }, fresh: true);
        if (run == null)
            return;
        // The notice waits for the player: the frames behind it, then the loading bar after accepting.
        run.Frames("startup: the privacy notice", 2.5);
        run.Engine.FindFirstComponent<PrivacyManager>()?.Accept();
        run.Frames("startup: the loading bar", 4.5);
    }

    public static void Menu()
    {
        using var run = Open(new[] { "--scene", "1" }, fresh: false);
        if (run == null)
            return;
        var menu = run.Engine.FindFirstComponent<MainManager>();
        if (menu == null)
        {
            Console.Error.WriteLine("the menu scene has no MainManager");
            return;
        }

        run.Frames("menu: main panel", 4);
        menu.play();
        run.Frames("menu: garage", 4);
        menu.vehicle();
        run.Frames("menu: modes", 3);
        menu.modeSelection(0);
        run.Frames("menu: first mode's levels", 3);
        menu.levelback();
        menu.setting();
        run.Frames("menu: settings", 3);
    }

    public static void Levels((int Mode, int Level)[] levels)
    {
        foreach (var (mode, level) in levels)
        {
            using var run = Open(new[] { "--mode", $"{mode}", "--level", $"{level}", "--autopilot" }, fresh: true);
            if (run == null)
                continue;
            run.Frames($"mode {mode} level {level}: loading screen", 2.2);
            run.Frames($"mode {mode} level {level}: autopilot", 10);
            run.CompareWithBare($"mode {mode} level {level}");
        }
    }

    /// <summary>
    /// Whole levels driven by the autopilot in the window, from the end of the loading screen to the complete
    /// panel (coins, gates and cut scenes included): bytes allocated on the main thread per frame on average
    /// after the first second of driving, which must be 0; the frames that allocated most are listed.
    /// </summary>
    public static void Garbage((int Mode, int Level)[] levels)
    {
        bool failed = false;
        foreach (var (mode, level) in levels)
        {
            using var run = Open(new[] { "--mode", $"{mode}", "--level", $"{level}", "--autopilot" }, fresh: true);
            if (run == null)
                continue;
            run.Frames($"mode {mode} level {level}: loading screen", 2.2);
            run.Frames($"mode {mode} level {level}: first second", 1);
            var (frames, bytes, allocating, worst) = run.Until(() => Backtrail.Game.Level.GameManager.instance?.complete_panel.ActiveSelf == true, 300);
            double average = bytes / (double)Math.Max(1, frames);
            failed |= average > 0;
            Console.WriteLine($"mode {mode} level {level}: {frames} frames to the complete panel, {average:0.0} B/frame on average, {allocating} frames allocated at all; " +
                              $"most: {string.Join(", ", worst.Select(Worst))}");
        }

        Console.WriteLine(failed ? "FAIL: real play allocates (goal 0 B/frame)" : "0 B/frame in real play");
        if (failed)
            Environment.ExitCode = 1;
    }

    // One of the frames that allocated most, with what of it our drawing made (the rest is the game's update).
    private static string Worst((long Bytes, double Seconds, long World, long Ui) w) =>
        w.World + w.Ui > 0 ? $"{w.Bytes} B at {w.Seconds:0.0} s (drawing: {w.World} B world, {w.Ui} B interface)" : $"{w.Bytes} B at {w.Seconds:0.0} s";

    private static Run? Open(string[] args, bool fresh)
    {
        string dir = Path.Combine(Path.GetTempPath(), "backtrail-bench-scenes");
        if (fresh && Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
        var options = Backtrail.CommandLine.Parse(args.Concat(new[] { "--data-dir", dir }).ToArray(), out string error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return null;
        }

        // The game's own engine options: its progress goes to a real file, written as the game writes it.
        var engine = new GameEngine(Backtrail.GameSetup.EngineOptions(options, new EngineLog { WriteToStandardError = false }));
        engine.Input.WindowSize = new Vector2(Width, Height);
        if (!Backtrail.GameSetup.Install(engine, options, out error))
        {
            Console.Error.WriteLine(error);
            engine.Dispose();
            return null;
        }

        var clock = Stopwatch.StartNew();
        engine.Start(Backtrail.GameSetup.StartScene(options));
        Console.WriteLine($"   scene start {clock.Elapsed.TotalMilliseconds:0} ms");
        return new Run(engine);
    }

    private sealed class Run : IDisposable
    {
        private readonly WorldRenderer _world;
        private readonly UiRenderer _ui;
        private readonly Action _draw;
        private readonly float[] _times = new float[20000];
        private double _update, _draw3d, _draw2d, _swap;
        private int _maxCalls, _maxTriangles;
        private long _worldBytes, _uiBytes;

        public Run(GameEngine engine)
        {
            Engine = engine;
            _world = new WorldRenderer(engine);
            _ui = new UiRenderer(engine);
            _draw = Draw;
        }

        public GameEngine Engine { get; }

        /// <summary>The frame as it stands against bare raylib drawing exactly it (see <see cref="BareComparison"/>).</summary>
        public void CompareWithBare(string label) => BareComparison.Run(label, Engine, _world, _ui);

        private void Draw()
        {
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            if (_ui.CoversWindow(Width, Height))
                _world.DrawCovered();
            else
                _world.Draw(Width, Height);
            Rlgl.DrawRenderBatchActive();
            long t2 = Stopwatch.GetTimestamp();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            _worldBytes += b2 - b1;
            _ui.Draw(Width, Height);
            Rlgl.DrawRenderBatchActive();
            long t3 = Stopwatch.GetTimestamp();
            _uiBytes += GC.GetAllocatedBytesForCurrentThread() - b2;
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            _draw3d += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            _draw2d += Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            _swap += Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
            _maxCalls = Math.Max(_maxCalls, _world.MeshDrawCalls);
            _maxTriangles = Math.Max(_maxTriangles, _world.TrianglesDrawn);
        }

        /// <summary>Runs real-time frames for <paramref name="seconds"/> and prints what they cost.</summary>
        public void Frames(string name, double seconds)
        {
            _update = _draw3d = _draw2d = _swap = 0;
            _maxCalls = _maxTriangles = 0;
            _worldBytes = _uiBytes = 0;
            int rebuilds = _world.StaticRebuilds, uploads = _world.MeshUploads;
            var clock = Stopwatch.StartNew();
            double last = 0;
            int n = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            while (clock.Elapsed.TotalSeconds < seconds && n < _times.Length && !Engine.QuitRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)Math.Clamp(now - last, 0, 0.25);
                last = now;
                long t0 = Stopwatch.GetTimestamp();
                double drawnBefore = _draw3d + _draw2d + _swap;
                Engine.Frame(dt, _draw);
                double whole = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                _update += whole - (_draw3d + _draw2d + _swap - drawnBefore);
                _times[n++] = (float)whole;
            }

            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            double total = clock.Elapsed.TotalSeconds;
            var sorted = _times.AsSpan(0, n).ToArray();
            Array.Sort(sorted);
            float slow = n > 1 ? sorted[Math.Min(n - 1, (int)(n * 0.99))] : 0;
            float worst = n > 0 ? sorted[n - 1] : 0;
            Console.WriteLine($"{name,-40} {n / total,6:0.0} fps avg, slowest 1% {slow,5:0.0} ms, worst {worst,6:0.0} ms; " +
                $"per frame: update {_update / n:0.00}, world {_draw3d / n:0.00}, ui {_draw2d / n:0.00}, swap {_swap / n:0.00} ms; " +
                $"up to {_maxCalls} mesh draws, {_maxTriangles:N0} triangles, {RenderRegistry.Of(Engine).Dynamic.Count} moving renderers, " +
                $"{UiSystem.Of(Engine).Elements.Count} widgets; {bytes / (double)n:0} B/frame ({_worldBytes / (double)n:0} world, {_uiBytes / (double)n:0} ui), {GC.CollectionCount(0) - gc0} gen0 GCs; {_world.StaticRebuilds - rebuilds} static rebuilds, {_world.MeshUploads - uploads} mesh uploads");
        }

        /// <summary>Real-time frames until <paramref name="done"/> or <paramref name="limit"/> seconds: frames, bytes, allocating frames and the five that allocated most.</summary>
        public (int Frames, long Bytes, int Allocating, (long Bytes, double Seconds, long World, long Ui)[] Worst) Until(Func<bool> done, double limit)
        {
            var clock = Stopwatch.StartNew();
            var worst = new List<(long Bytes, double Seconds, long World, long Ui)>(72);
            double last = 0;
            int n = 0, allocating = 0;
            long total = 0;
            while (clock.Elapsed.TotalSeconds < limit && !done() && !Engine.QuitRequested)
            {
                double now = clock.Elapsed.TotalSeconds;
                float dt = (float)Math.Clamp(now - last, 0, 0.25);
                last = now;
                long worldBefore = _worldBytes, uiBefore = _uiBytes;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Engine.Frame(dt, _draw);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                n++;
                if (bytes == 0)
                    continue;
                total += bytes;
                allocating++;
                worst.Add((bytes, now, _worldBytes - worldBefore, _uiBytes - uiBefore));
                if (worst.Count > 64)
                {
                    worst.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
                    worst.RemoveRange(5, worst.Count - 5);
                }
            }

            worst.Sort((a, b) => b.Bytes.CompareTo(a.Bytes));
            return (n, total, allocating, worst.Take(5).ToArray());
        }

        public void Dispose()
        {
            _ui.Dispose();
            _world.Dispose();
            Engine.Dispose();
        }
    }
}
