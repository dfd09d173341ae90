using System.Diagnostics;
using Backtrail.Engine;
using Backtrail.Engine.Desktop.Rendering;
using Raylib_cs;

namespace Backtrail.Bench.Render;

/// <summary>
/// A real scene's frame against bare raylib drawing exactly that frame: the frame is recorded as our renderers
/// draw it, both sides are photographed and compared pixel by pixel (so the baseline is known to draw the same
/// picture), then both draw it again and again in alternating rounds. Ours redraws the scene as it stands, laying
/// out the interface, culling, batching and all, without moving the game on; its update is timed apart.
/// </summary>
internal static unsafe class BareComparison
{
    private const int Width = 1280, Height = 720;

    /// <summary>Where the two pictures of each compared frame are written.</summary>
    public static string PictureFolder => Path.Combine(Path.GetTempPath(), "backtrail-bench-frames");

    public static void Run(string label, GameEngine engine, WorldRenderer world, UiRenderer ui)
    {
        void Ours()
        {
            // As the desktop host draws a frame.
            if (ui.CoversWindow(Width, Height))
                world.DrawCovered();
            else
                world.Draw(Width, Height);
            ui.Draw(Width, Height);
        }

        using var bare = new RecordedFrame();
        world.Recorder = bare;
        ui.Recorder = bare;
        try
        {
            Frame(Ours);
        }
        finally
        {
            world.Recorder = null;
            ui.Recorder = null;
        }

        string file = string.Concat(label.Select(c => char.IsLetterOrDigit(c) ? c : '-'));
        var (differing, most) = ComparePictures(Ours, bare.Draw, file);
        Console.WriteLine($"{label}: ours {world.MeshDrawCalls} mesh draws, {world.TrianglesDrawn:N0} triangles in whole meshes; bare {bare.MeshDraws} mesh draws, " +
                          $"{bare.Triangles:N0} triangles, {bare.InterfaceCalls} interface calls ({bare.Texts} texts); " +
                          $"{world.SmallMovers} small moving meshes of {world.SmallMoverVertices:N0} vertices, {(world.SmallMoversBatched ? "batched" : "drawn one by one")}; " +
                          $"pictures: {differing} of {Width * Height} pixels differ, by at most {most} of 255 ({file}-ours.png, -bare.png and -diff.png in {PictureFolder})");

        // Delegates made once, so that neither side allocates a delegate per frame.
        Action ours = Ours, baseline = bare.Draw;
        var (oursFigure, bareFigure, ratio) = Alternate($"{label}: ours", () => Frame(ours), $"{label}: bare raylib", () => Frame(baseline), rounds: 7, runs: 60);
        Quick.Print(bareFigure);
        Quick.Print(oursFigure, bareFigure);
        Breakdown(label, world, ui, bare);
        var update = Quick.Measure($"{label}: the game's update", () => engine.Frame(1f / 60f), runs: 60, warmup: 5);
        Console.WriteLine($"{label}: drawing ratio {ratio:0.000} in the median round (goal 1.05); with the game's update ({update.MedianMicroseconds:0} us) " +
                          $"{ratio + update.MedianMicroseconds / bareFigure.MedianMicroseconds:0.000}; ours allocates {oursFigure.BytesPerRun:0} B a frame");
    }

    /// <summary>
    /// Where each side's frame goes, frames alternating: ours laying the interface out, submitting the world and the
    /// interface, and the swap; bare raylib submitting the world and the interface, and the swap (where the software
    /// rasteriser finishes the pixels). Submitting is timed up to a flush of raylib's batch, so it holds the vertex work.
    /// </summary>
    private static void Breakdown(string label, WorldRenderer world, UiRenderer ui, RecordedFrame bare)
    {
        const int n = 100;
        double layout = 0, ourWorld = 0, ourUi = 0, ourSwap = 0, moving = 0, bareWorld = 0, bareUi = 0, bareSwap = 0;
        for (int k = 0; k < n; k++)
        {
            long t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            bool covered = ui.CoversWindow(Width, Height);
            Lap(ref t, ref layout);
            if (covered)
                world.DrawCovered();
            else
                world.Draw(Width, Height);
            Rlgl.DrawRenderBatchActive();
            Lap(ref t, ref ourWorld);
            moving += world.DynamicMilliseconds * 1000;
            ui.Draw(Width, Height);
            Rlgl.DrawRenderBatchActive();
            Lap(ref t, ref ourUi);
            Raylib.EndDrawing();
            Lap(ref t, ref ourSwap);
            Raylib.BeginDrawing();
            bare.DrawWorld();
            Rlgl.DrawRenderBatchActive();
            Lap(ref t, ref bareWorld);
            bare.DrawInterface();
            Rlgl.DrawRenderBatchActive();
            Lap(ref t, ref bareUi);
            Raylib.EndDrawing();
            Lap(ref t, ref bareSwap);
        }

        Console.WriteLine($"{label}: per frame, ours: interface layout {layout / n:0} us, world {ourWorld / n:0} (moving meshes {moving / n:0}), interface {ourUi / n:0}, swap {ourSwap / n:0}; " +
                          $"bare: world {bareWorld / n:0}, interface {bareUi / n:0}, swap {bareSwap / n:0}");
    }

    /// <summary>Adds the microseconds since <paramref name="since"/> to <paramref name="total"/> and starts the next lap.</summary>
    public static void Lap(ref long since, ref double total)
    {
        long now = Stopwatch.GetTimestamp();
        total += Stopwatch.GetElapsedTime(since, now).TotalMicroseconds;
        since = now;
    }

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws each side once (each between <c>BeginDrawing</c> and <c>EndDrawing</c>), reads both pictures back and writes
    /// them into <see cref="PictureFolder"/> as <paramref name="name"/>-ours.png, -bare.png and -diff.png: pixels that
    /// differ at all, and the largest difference in a channel.
    /// </summary>
    public static (int Differing, int Most) ComparePictures(Action ours, Action bare, string name)
    {
        Directory.CreateDirectory(PictureFolder);
        string stem = Path.Combine(PictureFolder, name);
        var a = Picture(ours, stem + "-ours.png");
        var b = Picture(bare, stem + "-bare.png");
        try
        {
            var pa = (byte*)a.Data;
            var pb = (byte*)b.Data;
            int differing = 0, most = 0;
            for (int i = 0; i < a.Width * a.Height; i++)
            {
                int d = 0;
                for (int k = 0; k < 3; k++)
                    d = Math.Max(d, Math.Abs(pa[i * 4 + k] - pb[i * 4 + k]));
                if (d > 0)
                    differing++;

                most = Math.Max(most, d);
            }

            // A third picture: ours dimmed, with every pixel that differs in red.
            for (int i = 0; i < a.Width * a.Height; i++)
            {
                bool differs = pa[i * 4] != pb[i * 4] || pa[i * 4 + 1] != pb[i * 4 + 1] || pa[i * 4 + 2] != pb[i * 4 + 2];
                pb[i * 4] = differs ? (byte)255 : (byte)(pa[i * 4] / 3);
                pb[i * 4 + 1] = differs ? (byte)0 : (byte)(pa[i * 4 + 1] / 3);
                pb[i * 4 + 2] = differs ? (byte)0 : (byte)(pa[i * 4 + 2] / 3);
            }

            Raylib.ExportImage(b, stem + "-diff.png");
            return (differing, most);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static Image Picture(Action draw, string path)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ExportImage(image, path);
        return image;
    }

    /// <summary>
    /// Measures two workloads in alternating rounds, so that drift on a shared machine hits both alike: the median
    /// round of each, and the median of the rounds' ratios (a to b).
    /// </summary>
    public static (Quick.Figure A, Quick.Figure B, double Ratio) Alternate(string nameA, Action a, string nameB, Action b, int rounds = 4, int runs = 120)
    {
        var aTimes = new double[rounds];
        var bTimes = new double[rounds];
        var ratios = new double[rounds];
        double aBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            var fa = Quick.Measure(nameA, a, runs, warmup: r == 0 ? 30 : 5);
            var fb = Quick.Measure(nameB, b, runs, warmup: r == 0 ? 30 : 5);
            aTimes[r] = fa.MedianMicroseconds;
            bTimes[r] = fb.MedianMicroseconds;
            ratios[r] = fa.MedianMicroseconds / fb.MedianMicroseconds;
            aBytes = Math.Max(aBytes, fa.BytesPerRun);
        }

        Array.Sort(aTimes);
        Array.Sort(bTimes);
        Array.Sort(ratios);
        return (new Quick.Figure(nameA, aTimes[rounds / 2], aBytes), new Quick.Figure(nameB, bTimes[rounds / 2], 0), ratios[rounds / 2]);
    }
}
