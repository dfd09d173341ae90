using BenchmarkDotNet.Attributes;
using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;
using Backtrail.Game.Rules;

namespace Backtrail.Bench.Game;

/// <summary>
/// Loading a mode's gameplay scene with all its levels, the vehicles, cameras and display, from the request to
/// the first frame's starts, against loading a scene of as many bare objects (as the first mode's) in the same run.
/// </summary>
[MemoryDiagnoser]
public class GameplaySceneLoadBenchmarks
{
    private GameEngine _engine = null!;
    private int _objects;

    /// <summary>Objects in the gameplay scene, for the baseline.</summary>
    public int ObjectCount => _objects;

    [GlobalSetup]
    public void Setup()
    {
        Prepare();
        FirstLoad();
    }

    /// <summary>An engine with the scene table, on an empty scene; nothing of the gameplay scene has run yet.</summary>
    public void Prepare()
    {
        _engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        AnalyticsService.Install(_engine, new ScriptedAnalytics());
        // As the game's setup does: the scene's colliders and bodies are built into the physics world.
        Backtrail.Engine.Physics.PhysicsWorld.Install(_engine);
        Backtrail.TouchControls.ControlInput.Install(_engine);
        _engine.Scenes.Table.Add(0, "empty", _ => { });
        foreach (var mode in ModeCatalog.All)
            _engine.Scenes.Table.Add(mode.BuildIndex, "gameplay mode " + (mode.Index + 1), Backtrail.Game.Scenes.GameplayScene.For(mode.Index));
        _engine.Scenes.Table.Add(9, "bare objects", scene =>
        {
            for (int i = 0; i < _objects; i++)
                scene.CreateObject("object");
        });
        StaticSelections.Reset();
        _engine.Start(0);
    }

    /// <summary>The first gameplay scene load of the process (code generation included); counts its objects for the baseline.</summary>
    public double FirstLoad()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        LoadAndStart(2);
        double ms = watch.Elapsed.TotalMilliseconds;
        _objects = _engine.Scenes.Current!.AllObjects.Count;
        _terrain.Clear();
        foreach (var o in _engine.Scenes.Current!.AllObjects)
            if (o.ActiveInHierarchy && o.GetComponent<Backtrail.Engine.Physics.MeshCollider>() is { } mesh)
                _terrain.Add((mesh.Vertices, mesh.Indices));
        _engine.Scenes.LoadNow(0);
        return ms;
    }

    private readonly List<(System.Numerics.Vector3[] Vertices, int[] Indices)> _terrain = new();
    private readonly Jitter2.World _bare = new();

    /// <summary>Triangles of the shown level's ground, for the bare baseline.</summary>
    public int TerrainTriangles => _terrain.Sum(t => t.Indices.Length / 3);

    /// <summary>
    /// Bare Jitter2 doing the physics share of the same load: the shown level's ground meshes built into static
    /// bodies of triangle shapes, then the world emptied for the next load, as a scene change does.
    /// </summary>
    [Benchmark]
    public void BareJitterTerrain()
    {
        foreach (var (vertices, indices) in _terrain)
        {
            var points = new Jitter2.LinearMath.JVector[vertices.Length];
            for (int i = 0; i < points.Length; i++)
                points[i] = vertices[i];
            var mesh = new Jitter2.Collision.Shapes.TriangleMesh(points, indices, true);
            var body = _bare.CreateRigidBody();
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            body.AddShapes(Jitter2.Collision.Shapes.TriangleShape.CreateAllShapes(mesh), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }

        _bare.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Params(0, 1, 2, 3)]
    public int Mode { get; set; }

    [Benchmark]
    public void GameplaySceneWithLevels() => LoadAndStart(2 + Mode);

    /// <summary>Loads the gameplay scene of mode index <paramref name="mode"/> and runs its first frame.</summary>
    public void GameplayScene(int mode) => LoadAndStart(ModeCatalog.Get(mode).BuildIndex);

    [Benchmark(Baseline = true)]
    public void BareObjects() => LoadAndStart(9);

    private void LoadAndStart(int buildIndex)
    {
        _engine.Scenes.LoadNow(buildIndex);
        _engine.Frame(1f / 60f);
    }

    /// <summary>Loads the gameplay scene of mode index <paramref name="mode"/> showing level index <paramref name="level"/>, through its first frame.</summary>
    public void Level(int mode, int level)
    {
        MainManager.current_level = level;
        LoadAndStart(ModeCatalog.Get(mode).BuildIndex);
    }

    /// <summary>
    /// Frames of 1/60 s until every tile of the shown level's ground left out of the load is in, and one more, in
    /// which the tree is rebuilt round it; returns how many frames that took.
    /// </summary>
    public int FillGround()
    {
        var world = Backtrail.Engine.Physics.PhysicsWorld.Of(_engine)!;
        int frames = 0;
        while (world.TilesWaiting > 0 && frames < 1000)
        {
            _engine.Frame(1f / 60f);
            frames++;
        }

        _engine.Frame(1f / 60f);
        return frames + 1;
    }

    /// <summary>
    /// Restarts the level shown as the game does (the pause menu's restart, a hazard's third hit, the fail panel's
    /// retry): a reload of the scene at the end of the frame, then the new load's first frame.
    /// </summary>
    public void Restart()
    {
        Backtrail.Game.Level.GameManager.instance!.restart();
        _engine.Scenes.ApplyPending();
        _engine.Frame(1f / 60f);
    }

    /// <summary>One timed load: milliseconds and bytes allocated on every thread (a load works out its scenery and meshes partly on workers).</summary>
    private static (double Milliseconds, long Bytes) Timed(Action load)
    {
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        load();
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (ms, GC.GetTotalAllocatedBytes(precise: true) - bytes);
    }

    /// <summary>
    /// For each mode, its heaviest level (the slowest of a warm load of each), then in interleaved rounds: a warm
    /// load of it after two other levels were shown (nothing of it kept from before but its files), and after the
    /// level's first two seconds a restart (as the pause menu, a hazard's third hit or the fail panel's retry do it).
    /// Prints the medians, the bytes of each and the ratio of a restart to a warm load.
    /// </summary>
    public void PrintHeaviestLevels(int rounds = 9)
    {
        for (int mode = 0; mode < ModeCatalog.Count; mode++)
        {
            int levels = GameplayLevels.AuthoredCount(mode);
            if (levels < 3)
                continue;
            int heaviest = 0;
            double slowest = 0;
            for (int level = 0; level < levels; level++)
            {
                Level(mode, (level + 1) % levels);
                Level(mode, (level + 2) % levels);
                double ms = Timed(() => Level(mode, level)).Milliseconds;
                if (ms > slowest)
                    (slowest, heaviest) = (ms, level);
            }

            var warm = new double[rounds];
            var restart = new double[rounds];
            var ratios = new double[rounds];
            long warmBytes = long.MaxValue, restartBytes = long.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                Level(mode, (heaviest + 1) % levels);
                Level(mode, (heaviest + 2) % levels);
                var w = Timed(() => Level(mode, heaviest));
                // The level's first two seconds run under its loading screen, which takes no input: no restart
                // comes sooner, and by then the ground has filled in.
                for (int f = 0; f < 120; f++)
                    _engine.Frame(1f / 60f);
                var again = Timed(Restart);
                warm[r] = w.Milliseconds;
                restart[r] = again.Milliseconds;
                ratios[r] = again.Milliseconds / w.Milliseconds;
                warmBytes = Math.Min(warmBytes, w.Bytes);
                restartBytes = Math.Min(restartBytes, again.Bytes);
            }

            Array.Sort(warm);
            Array.Sort(restart);
            Array.Sort(ratios);
            Console.WriteLine($"mode {mode + 1} heaviest level {heaviest + 1}: warm load {warm[rounds / 2],6:0.0} ms {warmBytes / 1e6,6:0.0} MB; " +
                $"restart {restart[rounds / 2],6:0.0} ms {restartBytes / 1e6,6:0.0} MB; restart / warm median {ratios[rounds / 2]:0.00} " +
                $"(quartiles {ratios[rounds / 4]:0.00} to {ratios[3 * rounds / 4]:0.00}) over {rounds} rounds");
        }

        Console.WriteLine("goals: warm at most 25 ms, a restart at most a third of a warm load, a tenth of 47.9 MB a load");
    }

    /// <summary>
    /// What the ground left out of a load costs the frames after it: the first level of each mode loaded, then
    /// frames of 1/60 s until every tile of its ground is in; prints the frames it took, the longest of them and the
    /// median of 120 frames after, and the bytes of the filling frames.
    /// </summary>
    public void PrintGroundFill()
    {
        for (int mode = 0; mode < ModeCatalog.Count; mode++)
        {
            Level(mode, 0);
            string first = Fill();
            Restart();
            Console.WriteLine($"mode {mode + 1} level 1: {first}; after a restart {Fill()}");
        }
    }

    private string Fill()
    {
        var world = Backtrail.Engine.Physics.PhysicsWorld.Of(_engine)!;
        int waiting = world.TilesWaiting, frames = 0;
        double longest = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        while (world.TilesWaiting > 0 && frames < 1000)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            _engine.Frame(1f / 60f);
            longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        var after = new double[120];
        for (int i = 0; i < after.Length; i++)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            _engine.Frame(1f / 60f);
            after[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(after);
        return $"{waiting} ground tiles left out of the load, all in after {frames} frames, the longest {longest:0.0} ms " +
            $"(then a median frame of {after[60]:0.00} ms), {bytes / 1e6:0.0} MB";
    }

}
