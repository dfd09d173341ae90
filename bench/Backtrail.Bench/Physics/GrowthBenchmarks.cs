using System.Diagnostics;
using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Vehicles;

namespace Backtrail.Bench.Physics;

/// <summary>
/// How costs grow with a scene's contents: props (static boxes), trigger volumes and vehicles, each taken 1, 2, 4
/// and 8 times a base count while the others stay at their base, on the same 20,000-triangle ground. For each it
/// measures the scene load (objects, colliders into the physics world, first frame) and a steady engine frame
/// with one physics step (vehicles driving in circles through the triggers). The growth exponent between two
/// sizes is log2(cost(2k) / cost(k)): 1 is linear, and nothing may grow worse than that.
/// </summary>
public static class GrowthBenchmarks
{
    private const int BaseProps = 250, BaseTriggers = 100, BaseVehicles = 1;
    private const float Half = PhysicsStepBenchmarks.TerrainCells * PhysicsStepBenchmarks.CellSize * 0.5f;

    public static void Print()
    {
        var series = new (string Name, Func<int, (int Props, int Triggers, int Vehicles)> Size)[]
        {
            ("props", k => (BaseProps * k, BaseTriggers, BaseVehicles)),
            ("triggers", k => (BaseProps, BaseTriggers * k, BaseVehicles)),
            ("vehicles", k => (BaseProps, BaseTriggers, BaseVehicles * k)),
        };
        Measure(1, 1, 1); // code generation
        bool worse = false;
        foreach (var (name, size) in series)
        {
            Console.WriteLine($"-- {name}");
            double lastLoad = 0, lastFrame = 0;
            foreach (int k in new[] { 1, 2, 4, 8 })
            {
                var (props, triggers, vehicles) = size(k);
                var (load, frame, bytes) = Measure(props, triggers, vehicles);
                string growth = "";
                if (k > 1)
                {
                    double loadExponent = Math.Log2(load / lastLoad), frameExponent = Math.Log2(frame / lastFrame);
                    growth = $"  growth from x{k / 2}: load {loadExponent:0.00}, frame {frameExponent:0.00}";
                    worse |= loadExponent > 1.15 || frameExponent > 1.15;
                }

                Console.WriteLine($"x{k}: {props} props, {triggers} triggers, {vehicles} vehicles: load {load:0.0} ms, frame {frame:0.0} us, {bytes:0} B/frame{growth}");
                lastLoad = load;
                lastFrame = frame;
            }
        }

        Console.WriteLine(worse ? "some cost grows worse than linearly (exponent above 1.15)" : "every cost grows linearly or better");
    }

    /// <summary>The median load in milliseconds and the median steady frame in microseconds of one size, with bytes per frame.</summary>
    private static (double LoadMs, double FrameUs, double Bytes) Measure(int props, int triggers, int vehicles)
    {
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        PhysicsWorld.Install(engine);
        var drivers = new List<VehicleController>();
        engine.Scenes.Table.Add(0, "empty", _ => { });
        engine.Scenes.Table.Add(1, "grown", scene => Build(scene, props, triggers, vehicles, drivers));
        engine.Start(0);
        var loads = new double[5];
        for (int i = 0; i < loads.Length; i++)
        {
            engine.Scenes.LoadNow(0);
            drivers.Clear();
            var watch = Stopwatch.StartNew();
            engine.Scenes.LoadNow(1);
            engine.Frame(engine.Time.FixedStep);
            loads[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(loads);
        void Frame()
        {
            foreach (var v in drivers)
            {
                v.Throttle = MathF.Abs(v.Speed) < 8f ? 1f : 0f;
                v.Steering = PhysicsStepBenchmarks.CircleSteering(v.SceneObject.Position, v.SceneObject.Forward);
            }

            engine.Frame(engine.Time.FixedStep);
        }

        // Settled on their wheels and up to speed first; then the median of five blocks, as the machine drifts.
        Quick.Measure("settling", Frame, runs: 300, warmup: 0);
        var blocks = new Quick.Figure[5];
        for (int i = 0; i < blocks.Length; i++)
            blocks[i] = Quick.Measure("frame", Frame, runs: 200, warmup: 10);
        engine.Dispose();
        Array.Sort(blocks, (x, y) => x.MedianMicroseconds.CompareTo(y.MedianMicroseconds));
        return (loads[loads.Length / 2], blocks[blocks.Length / 2].MedianMicroseconds, blocks.Max(b => b.BytesPerRun));
    }

    private static void Build(Scene scene, int props, int triggers, int vehicles, List<VehicleController> drivers)
    {
        int n = PhysicsStepBenchmarks.TerrainCells + 1;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = x * PhysicsStepBenchmarks.CellSize - Half, wz = z * PhysicsStepBenchmarks.CellSize - Half;
                vertices[z * n + x] = new Vector3(wx, PhysicsStepBenchmarks.Height(wx, wz), wz);
            }

        var indices = new int[(n - 1) * (n - 1) * 6];
        int w = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                indices[w++] = a; indices[w++] = c; indices[w++] = b;
                indices[w++] = b; indices[w++] = c; indices[w++] = d;
            }

        var ground = new MeshCollider();
        ground.SetMesh(vertices, indices);
        scene.CreateObject("ground").AddComponent(ground);

        var random = new Random(3);
        Vector3 OnGround(float lift)
        {
            float x = (float)(random.NextDouble() * 2 - 1) * (Half - 5), z = (float)(random.NextDouble() * 2 - 1) * (Half - 5);
            return new Vector3(x, PhysicsStepBenchmarks.Height(x, z) + lift, z);
        }

        for (int i = 0; i < props; i++)
        {
            var prop = scene.CreateObject("prop");
            prop.Position = OnGround(1f);
            prop.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 1f) });
        }

        // A quarter of the triggers on the vehicles' circles, the rest scattered.
        for (int i = 0; i < triggers; i++)
        {
            var zone = scene.CreateObject("coin");
            if (i % 4 == 0)
            {
                float a = i * 0.37f, r = 18f + 6f * (i % 3);
                zone.Position = new Vector3(MathF.Cos(a) * r, PhysicsStepBenchmarks.Height(MathF.Cos(a) * r, MathF.Sin(a) * r) + 1f, MathF.Sin(a) * r);
            }
            else
                zone.Position = OnGround(1f);

            zone.AddComponent(new BoxCollider { Size = new Vector3(1.5f), IsTrigger = true });
        }

        for (int i = 0; i < vehicles; i++)
        {
            // Spread round the circle so that they do not pile into one another.
            float a = i * MathF.Tau / vehicles;
            var at = new Vector3(MathF.Cos(a) * 18f, 0, MathF.Sin(a) * 18f);
            at.Y = PhysicsStepBenchmarks.Height(at.X, at.Z) + 1.2f;
            drivers.Add(VehicleAssembly.Build(scene, "car " + i, at, -a * 180f / MathF.PI, withInput: false));
        }
    }
}
