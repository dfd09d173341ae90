using System.Diagnostics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Physics;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Bench.Physics;

/// <summary>
/// Putting a real level's ground into Jitter2 as the game does after a load: the level built alone (no vehicle),
/// an empty scene shown in between so that each load is a new one, then frames until every tile of its ground is in
/// and the tree is rebuilt round it. The fill's cost is those frames less as many frames of the filled level.
/// Against bare Jitter2 putting the same triangle meshes in whole, each as one static body's shapes.
/// </summary>
public sealed class GroundFillBenchmarks : IDisposable
{
    private readonly GameEngine _engine;
    private readonly PhysicsWorld _world;
    private readonly List<TriangleMesh> _meshes = new();
    private readonly World _bare = new();

    public GroundFillBenchmarks(int mode, int level)
    {
        Name = $"mode {mode + 1} level {level + 1}";
        _engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        _world = PhysicsWorld.Install(_engine);
        _engine.Scenes.Table.Add(0, "empty", _ => { });
        _engine.Scenes.Table.Add(1, "level", scene => LevelBuilder.Load(scene, LevelLoader.LevelPath(mode, level), "level", scene.Engine.Log));
        _engine.Start(1);
        _engine.Frame(_engine.Time.FixedStep); // the level's scenery is built on its first frame
        foreach (var obj in _engine.Scenes.Current!.AllObjects)
            if (obj.ActiveInHierarchy && obj.GetComponent<MeshCollider>() is { Enabled: true } c && c.Indices.Length / 3 > MeshTiles.TiledAbove)
            {
                var points = new JVector[c.Vertices.Length];
                var scale = obj.LossyScale;
                for (int i = 0; i < points.Length; i++)
                    points[i] = c.Vertices[i] * scale;
                _meshes.Add(new TriangleMesh(points, c.Indices, true));
                Triangles += c.Indices.Length / 3;
            }

        _bare.DynamicTree.EnableAutomaticOptimization = false;
    }

    public string Name { get; }

    /// <summary>Triangles of the level's ground meshes that go in by tiles.</summary>
    public int Triangles { get; }

    /// <summary>
    /// One load and fill: the milliseconds and bytes (every thread's) of the frames that put the ground in, less as many
    /// frames of the level once filled; and how many frames that took.
    /// </summary>
    public (double Milliseconds, long Bytes, int Frames) LoadAndFill()
    {
        _engine.Scenes.LoadNow(0);
        _engine.Frame(_engine.Time.FixedStep);
        _engine.Scenes.LoadNow(1);
        _engine.Frame(_engine.Time.FixedStep);
        int frames = 0;
        // Every thread's: a chunk's Jitter2 mesh is made on a worker when none can be taken over.
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        while ((_world.TilesWaiting > 0 || frames == 0) && frames < 1000)
        {
            _engine.Frame(_engine.Time.FixedStep);
            frames++;
        }

        // One more: the tree is rebuilt in the frame after the last tile went in.
        _engine.Frame(_engine.Time.FixedStep);
        frames++;
        double filling = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
            _engine.Frame(_engine.Time.FixedStep);
        double plain = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (filling - plain, bytes, frames);
    }

    /// <summary>Bare Jitter2 putting the same meshes in whole; the world is emptied again outside the time.</summary>
    public (double Milliseconds, long Bytes) BareWhole()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        foreach (var mesh in _meshes)
        {
            var body = _bare.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        }

        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        _bare.Clear();
        return (ms, bytes);
    }

    public void Dispose() => _engine.Dispose();

    public static void Print()
    {
        const int rounds = 9;
        foreach (var (mode, level) in new[] { (0, 23), (1, 9), (2, 4), (3, 6) })
        {
            using var b = new GroundFillBenchmarks(mode, level);
            // The level's first fill makes its triangles' shapes; later ones take them over from the world let go of.
            var first = b.LoadAndFill();
            b._world.QuietFill = false;
            var jitterAdding = new double[rounds];
            for (int r = 0; r < rounds; r++)
                jitterAdding[r] = b.LoadAndFill().Milliseconds;
            b._world.QuietFill = true;
            Array.Sort(jitterAdding);
            for (int i = 0; i < 4; i++)
            {
                b.LoadAndFill();
                b.BareWhole();
            }

            var ours = new double[rounds];
            var bare = new double[rounds];
            var ratios = new double[rounds];
            long oursBytes = long.MaxValue, bareBytes = long.MaxValue;
            int frames = 0;
            for (int r = 0; r < rounds; r++)
            {
                var o = b.LoadAndFill();
                var w = b.BareWhole();
                ours[r] = o.Milliseconds;
                bare[r] = w.Milliseconds;
                ratios[r] = o.Milliseconds / w.Milliseconds;
                oursBytes = Math.Min(oursBytes, o.Bytes);
                bareBytes = Math.Min(bareBytes, w.Bytes);
                frames = o.Frames;
            }

            Array.Sort(ours);
            Array.Sort(bare);
            Array.Sort(ratios);
            double perTriangle = ours[rounds / 2] * 1000 / b.Triangles;
            Console.WriteLine($"{b.Name}: {b.Triangles} ground triangles by tiles over {frames} frames: {ours[rounds / 2],6:0.00} ms " +
                $"({perTriangle:0.00} µs a triangle), {oursBytes / 1e6:0.00} MB ({(double)oursBytes / b.Triangles:0} B a triangle); " +
                $"bare Jitter2 whole {bare[rounds / 2]:0.00} ms, {bareBytes / 1e6:0.00} MB; ratio median {ratios[rounds / 2]:0.00} " +
                $"(quartiles {ratios[rounds / 4]:0.00} to {ratios[3 * rounds / 4]:0.00}) over {rounds} interleaved rounds; " +
                $"the level's first fill {first.Bytes / 1e6:0.00} MB; with every tile left to Jitter2's adding {jitterAdding[rounds / 2]:0.00} ms " +
                $"({jitterAdding[rounds / 2] * 1000 / b.Triangles:0.00} µs a triangle)");
        }
    }
}
