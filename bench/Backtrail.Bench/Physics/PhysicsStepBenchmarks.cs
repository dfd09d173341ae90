using System.Numerics;
using BenchmarkDotNet.Attributes;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Vehicles;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Bench.Physics;

/// <summary>
/// One physics step of a level-sized world: one vehicle circling on a terrain mesh of 20,000 triangles among
/// 500 static props and 200 trigger volumes, some on its path. Stepped through our layer (the engine's frame
/// with the vehicle controller and the physics world, trigger reports included) against bare Jitter2 doing the
/// same work: the same shapes, a broad-phase filter that tests trigger overlaps, and a body with four
/// suspension rays and the same kinds of forces.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    public const int TerrainCells = 100; // 100 × 100 cells, two triangles each
    public const float CellSize = 2f;
    public const int Props = 500;
    public const int Triggers = 200;
    private const float Half = TerrainCells * CellSize * 0.5f;
    public const float PathRadius = 18f;

    /// <summary>Solver substeps per step, the same on both sides.</summary>
    [Params(2)]
    public int Substeps = 2;

    private GameEngine _engine = null!;
    private PhysicsWorld _world = null!;
    private VehicleController _vehicle = null!;
    private World _bare = null!;
    private PairTable _barePairs = null!;
    private BareVehicle _bareVehicle = null!;

    public static float Height(float x, float z) => 0.8f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.06f) + 0.2f * MathF.Sin(x * 0.3f + z * 0.2f);

    /// <summary>Triggers seen by the layer's vehicle so far (to show the scenario really runs through them).</summary>
    public int TriggerEntries { get; private set; }

    public int TriangleCount => TerrainCells * TerrainCells * 2;

    public float VehicleSpeed => _vehicle.Speed;

    public float BareSpeed => _bareVehicle.Speed;

    public Vector3 VehiclePosition => _vehicle.SceneObject.Position;

    public Vector3 BarePosition => _bareVehicle.Position;

    [GlobalSetup]
    public void Setup()
    {
        SetupLayer();
        SetupBare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _world.Dispose();
        _bare.Dispose();
    }

    public void SetupLayer()
    {
        _engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        _world = PhysicsWorld.Install(_engine, Substeps);
        _engine.Scenes.Table.Add(0, "bench", scene =>
        {
            var (vertices, indices) = TerrainMesh();
            var terrain = scene.CreateObject("terrain");
            var mesh = new MeshCollider();
            mesh.SetMesh(vertices, indices);
            terrain.AddComponent(mesh);
            foreach (var (position, size) in PropPlaces())
            {
                var prop = scene.CreateObject("prop");
                prop.Position = position;
                prop.AddComponent(new BoxCollider { Size = size });
            }

            foreach (var position in TriggerPlaces())
            {
                var zone = scene.CreateObject("coin");
                zone.Position = position;
                zone.AddComponent(new BoxCollider { Size = new Vector3(1.5f), IsTrigger = true });
            }

            _vehicle = VehicleAssembly.Build(scene, "car", new Vector3(PathRadius, Height(PathRadius, 0) + 1.2f, 0), withInput: false);
            _vehicle.SceneObject.AddComponent(new Counter(this));
        });
        _engine.Start(0);
        for (int i = 0; i < 150; i++)
            LayerStep();
    }

    public void SetupBare()
    {
        _bare = new World { SubstepCount = Substeps, Gravity = new JVector(0, -9.81f, 0), SolveMode = SolveMode.Deterministic };
        // The same small table of candidate pairs as our layer keeps, and its tree left as built, so that both sides
        // do the same broad-phase work a step.
        _barePairs = PairTable.Keep(_bare.DynamicTree);
        _bare.DynamicTree.EnableAutomaticOptimization = false;
        var filter = new BareTriggerFilter();
        _bare.BroadPhaseFilter = filter;
        var (vertices, indices) = TerrainMesh();
        var jv = new JVector[vertices.Length];
        for (int i = 0; i < jv.Length; i++)
            jv[i] = vertices[i];
        var ground = _bare.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        foreach (var t in TriangleShape.CreateAllShapes(new TriangleMesh(jv, indices, true)))
            ground.AddShape(t, MassInertiaUpdateMode.Preserve);
        foreach (var (position, size) in PropPlaces())
        {
            var prop = _bare.CreateRigidBody();
            prop.Position = position;
            prop.MotionType = MotionType.Static;
            prop.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
        }

        foreach (var position in TriggerPlaces())
        {
            var zone = _bare.CreateRigidBody();
            zone.Position = position;
            zone.MotionType = MotionType.Static;
            var shape = new BoxShape(1.5f);
            zone.AddShape(shape, MassInertiaUpdateMode.Preserve);
            filter.Triggers.Add(shape);
        }

        _bareVehicle = new BareVehicle(_bare, new Vector3(PathRadius, Height(PathRadius, 0) + 1.2f, 0), Quaternion.Identity, filter.Triggers, CircleSteering);
        for (int i = 0; i < 150; i++)
            BareStep();
    }

    /// <summary>One engine frame of one physics step: the vehicle's step, the world's step and trigger reports.</summary>
    [Benchmark]
    public void LayerStep()
    {
        _vehicle.Throttle = MathF.Abs(_vehicle.Speed) < 10f ? 1f : 0f;
        _vehicle.Steering = CircleSteering(_vehicle.SceneObject.Position, _vehicle.SceneObject.Forward);
        _engine.Frame(_engine.Time.FixedStep);
    }

    /// <summary>The same world and the same kind of vehicle work on bare Jitter2.</summary>
    [Benchmark(Baseline = true)]
    public void BareStep()
    {
        _bareVehicle.Throttle = MathF.Abs(_bareVehicle.Speed) < 10f ? 1f : 0f;
        _bareVehicle.Step(_engine.Time.FixedStep);
        _bare.Step(_engine.Time.FixedStep, false);
        _barePairs.Trim();
    }

    /// <summary>Steering that keeps a vehicle on the circle of triggers, driving anticlockwise seen from above.</summary>
    public static float CircleSteering(Vector3 position, Vector3 forward)
    {
        var flat = new Vector2(position.X, position.Z);
        float r = flat.Length();
        if (r < 1e-3f)
            return 0f;
        var outward = flat / r;
        var tangent = new Vector2(-outward.Y, outward.X);
        var f = Vector2.Normalize(new Vector2(forward.X, forward.Z));
        // Aim along the tangent, bent inwards when outside the circle and outwards when inside.
        var aim = Vector2.Normalize(tangent - outward * Math.Clamp((r - PathRadius) * 0.3f, -1f, 1f));
        float cross = f.X * aim.Y - f.Y * aim.X; // positive when the aim is to the left
        return Math.Clamp(-cross * 3f, -1f, 1f) - 0.3f;
    }

    private static (Vector3[] Vertices, int[] Indices) TerrainMesh()
    {
        int n = TerrainCells + 1;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = x * CellSize - Half, wz = z * CellSize - Half;
                vertices[z * n + x] = new Vector3(wx, Height(wx, wz), wz);
            }

        var indices = new int[TerrainCells * TerrainCells * 6];
        int k = 0;
        for (int z = 0; z < TerrainCells; z++)
            for (int x = 0; x < TerrainCells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }

        return (vertices, indices);
    }

    // Props stand clear of the vehicle's circle; triggers sit on it and scattered around.
    private static IEnumerable<(Vector3 Position, Vector3 Size)> PropPlaces()
    {
        var random = new Random(11);
        int placed = 0;
        while (placed < Props)
        {
            float x = (float)(random.NextDouble() * 2 - 1) * (Half - 5);
            float z = (float)(random.NextDouble() * 2 - 1) * (Half - 5);
            float r = MathF.Sqrt(x * x + z * z);
            if (MathF.Abs(r - PathRadius) < 8f)
                continue;
            var size = new Vector3(0.5f + (float)random.NextDouble() * 2f, 1f + (float)random.NextDouble() * 3f, 0.5f + (float)random.NextDouble() * 2f);
            yield return (new Vector3(x, Height(x, z) + size.Y * 0.5f, z), size);
            placed++;
        }
    }

    private static IEnumerable<Vector3> TriggerPlaces()
    {
        for (int i = 0; i < 40; i++)
        {
            float a = i * MathF.Tau / 40;
            float x = MathF.Cos(a) * PathRadius, z = MathF.Sin(a) * PathRadius;
            yield return new Vector3(x, Height(x, z) + 1f, z);
        }

        var random = new Random(5);
        for (int i = 40; i < Triggers; i++)
        {
            float x = (float)(random.NextDouble() * 2 - 1) * (Half - 5);
            float z = (float)(random.NextDouble() * 2 - 1) * (Half - 5);
            yield return new Vector3(x, Height(x, z) + 1f, z);
        }
    }

    private sealed class Counter(PhysicsStepBenchmarks owner) : Component
    {
        protected override void TriggerEntered(Collider other) => owner.TriggerEntries++;
    }
}
