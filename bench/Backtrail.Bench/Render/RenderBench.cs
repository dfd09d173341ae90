/*
 * Times frames of the engine's renderers in a raylib window and, for the moving and the static
 * scenes, times hand-written raylib drawing of the same content beside them. Run opens one window
 * and works through the named benchmarks in order, closing the window even when one of them
 * throws. A benchmark here builds an engine and its renderers, measures through Quick or
 * BareComparison, prints a breakdown and frees its renderers while the window still exists. Scene
 * builders and bare loops share helpers for poses, colours and labels, but repeat camera
 * positions, fields of view and box sizes as literals, which must be changed on both sides
 * together.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Backtrail.Engine;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Raylib_cs;

namespace Backtrail.Bench.Render;

/// <summary>
/// Windowed drawing figures (run under Xvfb): our renderer against bare Raylib-cs drawing the same meshes
/// and texts with the same shader in the same window and run, uncapped and without vertical sync.
/// </summary>
public static unsafe class RenderBench
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// The printed titles spell out 1,000, 200 and 5,000, so they need changing along with these
    /// numbers.
    /// </summary>
    private const int MovingObjects = 1000, Widgets = 200, StaticProps = 5000;

    public static void Run(string[] args)
    {
        var chosen = args.Length == 0 ? new[] { "dynamic", "static", "static-boxes", "demo" } : args;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // BACKTRAIL_BENCH_MSAA=1 measures with 4x multisampling.
        bool msaa = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_MSAA") == "1";
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Width, Height, "Backtrail render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window: run under xvfb-run -a -s \"-screen 0 1280x720x24 -noreset\"");
            return;
        }

        // A target of 0 lifts the frame cap; with that or vertical sync in force, the timings
        // would show the wait and not the work.
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        try
        {
            foreach (string name in chosen)
            {
                Console.WriteLine($"== render {name}");
                switch (name)
                {
                    case "dynamic": Dynamic(); break;
                    case "static": Static(Shapes, "mixed shapes"); break;
                    case "static-boxes": Static(new[] { MeshShape.Box }, "boxes"); break;
                    case "demo": Demo(); break;
                    case "game": Game(); break;
                    case "startup": Scenes.Startup(); break;
                    case "menu": Scenes.Menu(); break;
                    // LevelArgs gets the whole argument list, so "levels 1.2 3.1" runs both levels
                    // in one go, and "levels garbage 1.2" gives the same pair to both benchmarks.
                    case "levels": Scenes.Levels(LevelArgs(chosen)); break;
                    case "garbage": Scenes.Garbage(LevelArgs(chosen, wholeLevels: true)); break;
                    default:
                        // A name with a dot is taken for a level pair that LevelArgs has read or
                        // will read, so it passes here without a message, with only its heading
                        // printed.
                        if (!name.Contains('.'))
                            Console.Error.WriteLine($"unknown: {name}; known: dynamic, static, static-boxes, demo, game, startup, menu, levels [M.L ...], garbage [M.L ...]");
                        break;
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The M.L pairs after "levels" (mode and level counted from 1); two levels of each mode when none are named.</summary>
    private static (int Mode, int Level)[] LevelArgs(string[] args, bool wholeLevels = false)
    {
        var picked = new List<(int, int)>();
        foreach (string a in args)
        {
            // Keeps arguments that are two integers around one dot, in the order given and with
            // duplicates: "levels 2.6 x.1 3" yields only (2, 6). The numbers are not checked
            // against a range here.
            var parts = a.Split('.');
            if (parts.Length == 2 && int.TryParse(parts[0], out int m) && int.TryParse(parts[1], out int l))
                picked.Add((m, l));
        }

        if (picked.Count > 0)
            return picked.ToArray();
        // Whole levels: one of each mode, each with coins, gates and a cut scene on its way.
        return wholeLevels ? new[] { (1, 1), (2, 1), (3, 1), (4, 1) } : new[] { (1, 1), (1, 3), (2, 1), (2, 6), (3, 1), (3, 3), (4, 1), (4, 3) };
    }

    // ---- 1,000 moving meshes and 200 widgets ----

    private static readonly MeshShape[] Shapes = { MeshShape.Box, MeshShape.Sphere, MeshShape.Cylinder, MeshShape.Cone };

    /// <summary>
    /// Rows of 40, 2.2 apart and centred on x = 0: object 0 stands at x = -42.9, z = 6, object 41
    /// at x = -40.7, z = 8.2. A thousand objects fill 25 rows, the last at z = 58.8.
    /// </summary>
    private static Vector3 GridPosition(int i) => new((i % 40 - 19.5f) * 2.2f, 0, (i / 40) * 2.2f + 6f);

    /// <summary>
    /// Each channel runs from 0.3 to 1 in its own cycle of 7, 5 or 3 steps, so the combination
    /// repeats after 105 objects: 0 gives 0.3 in all three, 104 gives 1.
    /// </summary>
    private static Color4 ColorOf(int i) => new(0.3f + 0.7f * (i % 7) / 6f, 0.3f + 0.7f * (i % 5) / 4f, 0.3f + 0.7f * (i % 3) / 2f);

    /// <summary>The pose both sides compute for object i at time t.</summary>
    private static Matrix4x4 Pose(int i, float t, out Vector3 position, out Quaternion rotation)
    {
        // Bobs 0.6 up and down around the grid place, with a phase shifted by 0.37 per object so
        // that neighbours don't move in step.
        position = GridPosition(i) + new Vector3(0, MathF.Sin(t * 2f + i * 0.37f) * 0.6f, 0);
        rotation = Quaternion.CreateFromYawPitchRoll(t + i * 0.1f, 0.3f, 0);
        // With row vectors the left factor applies first: the object turns about its own origin
        // and is then moved. Swapped, it would swing around the world's origin.
        return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    private sealed class Mover : Component
    {
        public int Index;

        /// <summary>
        /// Uses the two parts of the pose and drops the matrix, since the scene object takes
        /// position and rotation separately. The bare side does the reverse.
        /// </summary>
        protected override void EveryFrame()
        {
            Pose(Index, (float)Time.Time, out var p, out var q);
            SceneObject.LocalPosition = p;
            SceneObject.LocalRotation = q;
        }
    }

    private static void BuildDynamic(Scene scene)
    {
        scene.CreateObject("sun").AddComponent<SunLight>();
        var cam = scene.CreateObject("camera");
        // The bare loop in Dynamic repeats this position, target and field of view; if one side
        // changes alone, the two no longer draw the same view.
        cam.LocalPosition = new Vector3(0, 30, -18);
        cam.LookAt(new Vector3(0, 0, 30), Vector3.UnitY);
        cam.AddComponent<Camera>().FieldOfView = 60;
        for (int i = 0; i < MovingObjects; i++)
        {
            var o = scene.CreateObject("mover");
            // Index is set before the component is added, so its first frame already has the right
            // pose.
            o.AddComponent(new Mover { Index = i });
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = Shapes[i % Shapes.Length];
            r.Color = ColorOf(i);
        }

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        // Each round makes two widgets, a box and its label, so half the count gives 100 boxes and
        // 100 labels.
        for (int i = 0; i < Widgets / 2; i++)
        {
            var (x, y) = WidgetSpot(i);
            var panel = canvas.CreateChild("box");
            panel.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(110, 30));
            panel.AddComponent<ImageWidget>().Color = new Color4(0, 0, 0, 0.45f);
            var label = panel.CreateChild("label");
            var text = label.AddComponent<TextWidget>();
            text.Text = LabelOf(i);
            text.FontSize = 18;
        }
    }

    /// <summary>
    /// Ten to a row, with whole-number division picking the row: spot 23 is at x = 388, y = 150.
    /// The last, 99, is at 1144, 640, so its 110 by 30 box still fits the 1280 by 720 window.
    /// </summary>
    private static (float X, float Y) WidgetSpot(int i) => (10 + (i % 10) * 126, 10 + (i / 10) * 70);

    private static string LabelOf(int i) => $"Label {i:000}";

    /// <summary>One windowed frame of our renderers: the world, then the widgets when there are any.</summary>
    private static Action FrameDrawer(WorldRenderer world, UiRenderer? ui) => () =>
    {
        Raylib.BeginDrawing();
        world.Draw(Width, Height);
        ui?.Draw(Width, Height);
        Raylib.EndDrawing();
    };

    private static void Dynamic()
    {
        // Ours.
        using var engine = QuietEngine(BuildDynamic);
        var world = new WorldRenderer(engine);
        var ui = new UiRenderer(engine);
        var draw = FrameDrawer(world, ui);
        void Ours() => engine.Frame(1f / 60f, draw);

        // Bare raylib: the same meshes, shader, poses, rectangles and texts, drawn straight.
        var (shader, material, meshes) = BareSetup(Shapes);
        var font = LoadSameFont();
        var labels = new byte[Widgets / 2][];
        // Raylib reads text up to a zero byte, which C# strings don't carry into the encoded
        // bytes. Encoding once here also keeps that work and its garbage out of the timed frames.
        for (int i = 0; i < labels.Length; i++)
            labels[i] = Encoding.UTF8.GetBytes(LabelOf(i) + "\0");
        var colors = new Color[MovingObjects];
        for (int i = 0; i < MovingObjects; i++)
            colors[i] = WorldRenderer.ToColor(ColorOf(i));
        var light = SunLight.Defaults;
        var camPos = new Vector3(0, 30, -18);
        var camTarget = new Vector3(0, 0, 30);
        float bareTime = 0;
        void Bare()
        {
            // The bare side has its own clock and moves it by the same sixtieth of a second that
            // Ours passes to the engine, so the motion doesn't depend on how fast either side
            // draws.
            bareTime += 1f / 60f;
            Raylib.BeginDrawing();
            // Painted in screen pixels, so it has to come before BeginMode3D.
            BareSky(light, camPos, camTarget, 60);
            var cam = new Camera3D(WorldRenderer.Mirror(camPos), WorldRenderer.Mirror(camTarget), Vector3.UnitY, 60, CameraProjection.Perspective);
            Raylib.BeginMode3D(cam);
            ApplySun(shader, light, camPos);
            // Mirroring the models turns their windings round, so the other face is culled until
            // the matching call after the loop.
            Rlgl.SetCullFace(0);
            for (int i = 0; i < MovingObjects; i++)
            {
                var m = Pose(i, bareTime, out _, out _);
                material.Maps[0].Color = colors[i];
                // The mesh is picked by the same remainder that gives the scene's object its
                // shape. Only the first chunk is drawn, which equals the whole shape as long as it
                // uploads as a single chunk.
                Raylib.DrawMesh(meshes[i % Shapes.Length].Chunks[0].Mesh, material, Matrix4x4.Transpose(WorldRenderer.MirrorModel(m)));
            }

            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            for (int i = 0; i < labels.Length; i++)
            {
                var (x, y) = WidgetSpot(i);
                // Alpha 115 matches the 0.45 of the scene's boxes: 0.45 × 255 = 114.75.
                Raylib.DrawRectangle((int)x, (int)y, 110, 30, new Color(0, 0, 0, 115));
                fixed (byte* p = labels[i])
                {
                    var size = Raylib.MeasureTextEx(font, (sbyte*)p, 18, 0.9f);
                    // Half the free space goes on each side: a text 60 wide in the 110 box starts
                    // 25 from its left edge. The size has to be measured with the same font size
                    // and spacing as the drawing uses.
                    Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(x + (110 - size.X) / 2, y + (30 - size.Y) / 2), 18, 0.9f, Color.White);
                }
            }

            Raylib.EndDrawing();
        }

        var (ours, bare, _) = BareComparison.Alternate("ours: 1,000 moving meshes + 200 widgets", Ours, "bare raylib: the same", Bare);
        Breakdown(engine, world, ui);
        Quick.Print(bare);
        Quick.Print(ours, bare);
        Console.WriteLine($"mesh draw calls per frame: ours {world.MeshDrawCalls}, bare {MovingObjects}; ours spends {world.DynamicMilliseconds:0.00} ms submitting the moving meshes, {world.BatchFlushMilliseconds:0.00} ms of it handing them to the card; " +
                          $"{world.SmallMovers} small ones of {world.SmallMoverVertices:N0} vertices, {(world.SmallMoversBatched ? "batched" : "drawn one by one")}");
        foreach (var m in meshes) m.Dispose();
        Raylib.UnloadFont(font);
        // The renderers are freed before the engine they were built on, which its using
        // declaration disposes when the method returns.
        ui.Dispose();
        world.Dispose();
        shader.Dispose();
    }

    /// <summary>The bare side's shader, a material on it, and one uploaded mesh per shape.</summary>
    private static (WorldShader Shader, Material Material, GpuMesh[] Meshes) BareSetup(MeshShape[] shapes)
    {
        var shader = new WorldShader();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var meshes = new GpuMesh[shapes.Length];
        for (int s = 0; s < shapes.Length; s++)
            meshes[s] = GpuMesh.Upload(MeshData.ForShape(shapes[s]));
        return (shader, material, meshes);
    }

    /// <summary>What our sky pass draws for a camera at <paramref name="position"/> looking at <paramref name="target"/>: the fog colour, then the gradient down to the horizon.</summary>
    private static void BareSky(in LightingSettings light, Vector3 position, Vector3 target, float fov)
    {
        Raylib.ClearBackground(WorldRenderer.ToColor(light.FogColor));
        var (band, top, low) = WorldRenderer.SkyBand(light, Vector3.Normalize(target - position), fov, Height);
        // A band of zero or less means there is no gradient to show, and the fog colour alone
        // fills the background. The target must differ from the position, or the view direction
        // can't be normalized.
        if (band > 0)
            Raylib.DrawRectangleGradientV(0, 0, Width, band, top, low);
    }

    /// <summary>
    /// The sun's direction and the eye are mirrored like the models and the camera; left as they
    /// are, the light would fall from the wrong side. Colours have no side and are only repacked as
    /// vectors.
    /// </summary>
    private static void ApplySun(WorldShader shader, LightingSettings light, Vector3 camPos) =>
        shader.Apply(WorldRenderer.Mirror(light.Direction), new(light.Color.R, light.Color.G, light.Color.B), new(light.Ambient.R, light.Ambient.G, light.Ambient.B),
            new(light.FogColor.R, light.FogColor.G, light.FogColor.B), light.FogDensity, WorldRenderer.Mirror(camPos));

    // ---- 5,000 static props ----

    private static Matrix4x4 PropPose(int i)
    {
        // Seeded by the index, so the scene and the bare side get the same pose from separate
        // calls. The order of the NextDouble calls is part of that result: x from -100 to 100, z
        // from 10 to 170, scale from 0.6 to 2, then the turn.
        var random = new Random(i * 7919 + 13);
        var p = new Vector3((float)(random.NextDouble() * 2 - 1) * 100, 0, (float)random.NextDouble() * 160 + 10);
        float s = 0.6f + (float)random.NextDouble() * 1.4f;
        // Lifted by half its scale, so a shape one unit high around its origin rests on y = 0; at
        // scale 1.4 the lift is 0.7.
        return Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY((float)random.NextDouble() * 6f) * Matrix4x4.CreateTranslation(p + new Vector3(0, s * 0.5f, 0));
    }

    private static void BuildStatic(Scene scene, MeshShape[] shapes)
    {
        scene.CreateObject("sun").AddComponent<SunLight>();
        var cam = scene.CreateObject("camera");
        cam.LocalPosition = new Vector3(0, 60, -40);
        cam.LookAt(new Vector3(0, 0, 80), Vector3.UnitY);
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 70;
        var ground = scene.CreateObject("ground");
        // With a size of 220 by 180 the ground covers x from -110 to 110 and z from 0 to 180,
        // which leaves ten units beyond the props' centres on each side. Static repeats size,
        // place and colour for its own ground.
        ground.LocalPosition = new Vector3(0, 0, 90);
        var g = ground.AddComponent<MeshRenderer>();
        g.Shape = MeshShape.Plane;
        g.Size = new Vector3(220, 1, 180);
        g.Color = new Color4(0.4f, 0.6f, 0.3f);
        g.Static = true;
        for (int i = 0; i < StaticProps; i++)
        {
            var o = scene.CreateObject("prop");
            // The scene object wants scale, rotation and position apart. The scale is uniform and
            // applied before the rotation, so the matrix splits into these three without loss.
            Matrix4x4.Decompose(PropPose(i), out var scale, out var rot, out var pos);
            o.LocalPosition = pos;
            o.LocalRotation = rot;
            o.LocalScale = scale;
            var r = o.AddComponent<MeshRenderer>();
            r.Shape = shapes[i % shapes.Length];
            r.Color = ColorOf(i);
            r.Static = true;
        }
    }

    private static void Static(MeshShape[] shapes, string what)
    {
        using var engine = QuietEngine(scene => BuildStatic(scene, shapes));
        var world = new WorldRenderer(engine);
        var draw = FrameDrawer(world, null);
        void Ours() => engine.Frame(1f / 60f, draw);

        // Bare raylib: each prop on its own, drawn with the same baked shader as our merged scenery, so each holds
        // the very vertices it has in ours (in world space, its sunlight in the colours): only the merging differs.
        var light = SunLight.Defaults;
        var shader = new WorldShader(baked: true);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        // One slot more than there are props: the last, at index StaticProps, holds the ground.
        var props = new GpuMesh[StaticProps + 1];
        long triangles = 0;
        for (int i = 0; i <= StaticProps; i++)
        {
            var part = i < StaticProps
                ? (MeshData.ForShape(shapes[i % shapes.Length]), PropPose(i), ColorOf(i))
                : (MeshData.ForShape(MeshShape.Plane), Matrix4x4.CreateScale(220, 1, 180) * Matrix4x4.CreateTranslation(0, 0, 90), new Color4(0.4f, 0.6f, 0.3f));
            // Merging a list of one part gives each prop a mesh of its own with the placement
            // already in its vertices, which is why DrawBare passes the identity matrix.
            props[i] = GpuMesh.Upload(WorldRenderer.MergeLit(new[] { part }, light));
            triangles += props[i].TriangleCount;
        }

        var camPos = new Vector3(0, 60, -40);
        var camTarget = new Vector3(0, 0, 80);
        // Kept free of BeginDrawing and EndDrawing so that ComparePictures can take it just as it
        // takes world.Draw; Bare adds the pair for the timed frames.
        void DrawBare()
        {
            BareSky(light, camPos, camTarget, 70);
            Raylib.BeginMode3D(new Camera3D(WorldRenderer.Mirror(camPos), WorldRenderer.Mirror(camTarget), Vector3.UnitY, 70, CameraProjection.Perspective));
            ApplySun(shader, light, camPos);
            Rlgl.SetCullFace(0);
            // The ground first, as ours draws its cells' scenery after the ground under them.
            Raylib.DrawMesh(props[StaticProps].Chunks[0].Mesh, material, Matrix4x4.Identity);
            for (int i = 0; i < StaticProps; i++)
                Raylib.DrawMesh(props[i].Chunks[0].Mesh, material, Matrix4x4.Identity);
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
        }

        void Bare()
        {
            Raylib.BeginDrawing();
            DrawBare();
            Raylib.EndDrawing();
        }

        // Makes the start of the picture file names: "mixed shapes" becomes "static-mixed-shapes".
        string stem = $"static-{what.Replace(' ', '-')}";
        var (differing, most) = BareComparison.ComparePictures(() => world.Draw(Width, Height), DrawBare, stem);
        Console.WriteLine($"pictures: {differing} of {Width * Height} pixels differ, by at most {most} of 255 ({stem}-ours.png, -bare.png and -diff.png in {BareComparison.PictureFolder})");
        var (ours, bare, _) = BareComparison.Alternate($"ours: 5,000 static {what} merged", Ours, $"bare raylib: 5,000 {what} one by one", Bare, runs: 60);
        Breakdown(engine, world, null);
        Quick.Print(bare);
        Quick.Print(ours, bare);
        Console.WriteLine($"mesh draw calls per frame: ours {world.MeshDrawCalls} ({world.StaticChunks} merged chunks), bare {StaticProps + 1}; {triangles:N0} triangles either way");
        foreach (var m in props) m.Dispose();
        // UnloadMaterial would also unload a shader that isn't the default one, and shader.Dispose
        // does that itself below, so the default is put back first.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(material);
        world.Dispose();
        shader.Dispose();
    }

    // ---- the demo scene ----

    private static void Demo()
    {
        using var engine = QuietEngine(Backtrail.Demos.RenderDemo.Build);
        var world = new WorldRenderer(engine);
        var ui = new UiRenderer(engine);
        var clock = Stopwatch.StartNew();
        double last = 0;
        var draw = FrameDrawer(world, ui);
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            // The step is the real time since the last frame, so the scene moves at its normal
            // speed at any frame rate. The first step spans the time since the clock was started.
            float dt = (float)(now - last);
            last = now;
            engine.Frame(dt, draw);
        }

        var f = Quick.Measure("demo scene at 1280x720, uncapped", Frame, runs: 300, warmup: 60);
        Breakdown(engine, world, ui);
        Quick.Print(f);
        // The median is in microseconds: 4,000 of them give 250 frames a second.
        Console.WriteLine($"= {1e6 / f.MedianMicroseconds:0} fps at the median frame; {world.MeshDrawCalls} mesh draw calls, {world.StaticChunks} merged chunks");
        ui.Dispose();
        world.Dispose();
    }

    // ---- the first level of the game, driven by the autopilot ----

    private static void Game()
    {
        var options = Backtrail.CommandLine.Parse(new[] { "--mode", "1", "--level", "1", "--autopilot", "--data-dir", Path.Combine(Path.GetTempPath(), "backtrail-bench") }, out string error)!;
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Input.WindowSize = new Vector2(Width, Height);
        // On failure the message is printed and only this benchmark ends: the using declaration
        // disposes the engine, and Run goes on to the next name.
        if (!Backtrail.GameSetup.Install(engine, options, out error))
        {
            Console.Error.WriteLine(error);
            return;
        }

        engine.Start(Backtrail.GameSetup.StartScene(options));
        var world = new WorldRenderer(engine);
        var ui = new UiRenderer(engine);
        var draw = FrameDrawer(world, ui);
        var f = Quick.Measure("first level, autopilot, at 1280x720", () => engine.Frame(1f / 60f, draw), runs: 300, warmup: 60);
        Quick.Print(f);
        Console.WriteLine($"= {1e6 / f.MedianMicroseconds:0} fps at the median frame; {world.MeshDrawCalls} mesh draw calls, {world.StaticChunks} merged chunks, {RenderRegistry.Of(engine).Dynamic.Count} moving renderers, {UiSystem.Of(engine).Elements.Count} widgets");
        Breakdown(engine, world, ui);
        // Which side the garbage comes from: the game's update alone, then our drawing alone.
        var update = Quick.Measure("  the game's update alone", () => engine.Frame(1f / 60f), runs: 120, warmup: 10);
        var drawing = Quick.Measure("  our drawing alone", draw, runs: 120, warmup: 10);
        Console.WriteLine($"bytes per frame: update {update.BytesPerRun:0}, drawing {drawing.BytesPerRun:0}");
        BareComparison.Run("mode 1 level 1", engine, world, ui);
        ui.Dispose();
        world.Dispose();
    }

    // ---- helpers ----

    /// <summary>Where a frame of ours goes: engine update, world drawing, UI drawing, the swap (where the rasteriser finishes).</summary>
    private static void Breakdown(GameEngine engine, WorldRenderer world, UiRenderer? ui)
    {
        // Sums over all n frames, in microseconds: an update sum of 120,000 over 60 frames prints
        // as 2.00 ms. Each Lap call closes one stage and starts the next from the same timestamp,
        // so the calls have to stay in this order.
        double update = 0, draw3d = 0, draw2d = 0, swap = 0;
        const int n = 60;
        for (int i = 0; i < n; i++)
        {
            long t = Stopwatch.GetTimestamp();
            engine.Frame(1f / 60f);
            BareComparison.Lap(ref t, ref update);
            Raylib.BeginDrawing();
            world.Draw(Width, Height);
            // Sends the queued shapes out now, so their cost counts towards the world and not
            // towards the widgets or the swap that would otherwise flush them.
            Rlgl.DrawRenderBatchActive();
            BareComparison.Lap(ref t, ref draw3d);
            ui?.Draw(Width, Height);
            Rlgl.DrawRenderBatchActive();
            BareComparison.Lap(ref t, ref draw2d);
            Raylib.EndDrawing();
            BareComparison.Lap(ref t, ref swap);
        }

        Console.WriteLine($"ours per frame: update {update / n / 1000:0.00} ms, world {draw3d / n / 1000:0.00} ms, ui {draw2d / n / 1000:0.00} ms, swap {swap / n / 1000:0.00} ms");
    }

    /// <summary>
    /// Starts an engine with the given builder as its only added scene, under index 0, and with
    /// nothing logged to standard error. The window size is set before Start, so it is known while
    /// the scene is built. The caller disposes the engine.
    /// </summary>
    private static GameEngine QuietEngine(SceneBuilder build)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Input.WindowSize = new Vector2(Width, Height);
        engine.Scenes.Table.Add(0, "bench", build);
        engine.Start(0);
        return engine;
    }

    private static Font LoadSameFont()
    {
        // Takes the first of the UI renderer's own candidates that exists on this machine, or
        // raylib's built-in font when none does.
        string? path = UiRenderer.FontCandidates.FirstOrDefault(File.Exists);
        if (path == null)
            return Raylib.GetFontDefault();
        // Loaded at 64 pixels with raylib's default character set, which covers the ASCII labels.
        // They are drawn at 18, so the texture is filtered to shrink smoothly.
        var f = Raylib.LoadFontEx(path, 64, null, 0);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }
}
