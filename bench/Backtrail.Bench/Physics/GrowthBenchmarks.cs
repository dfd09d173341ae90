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
/// <para>
/// The four sizes of a series live side by side and are measured in interleaved rounds, after code generation has
/// settled, so that drift on a shared machine hits them alike; the exponent is the median of the rounds'. Props and
/// scattered triggers keep off the vehicles' circle, so that a vehicle drives the same path at every size.
/// </para>
/// </summary>
public static class GrowthBenchmarks
{
    private const int BaseProps = 250, BaseTriggers = 100, BaseVehicles = 1;
    private const float Half = PhysicsStepBenchmarks.TerrainCells * PhysicsStepBenchmarks.CellSize * 0.5f;
    private const float Circle = PhysicsStepBenchmarks.PathRadius;
    private const int Rounds = 9;
    private static readonly int[] Sizes = { 1, 2, 4, 8 };

    public static void Print()
    {
        var series = new (string Name, Func<int, (int Props, int Triggers, int Vehicles)> Size)[]
        {
            ("props", k => (BaseProps * k, BaseTriggers, BaseVehicles)),
            ("triggers", k => (BaseProps, BaseTriggers * k, BaseVehicles)),
            ("vehicles", k => (BaseProps, BaseTriggers, BaseVehicles * k)),
        };
        // Code generation: long runs of the largest scenes, with pauses for the background compiler.
        for (int settle = 0; settle < 3; settle++)
        {
            using var warm = new Grown(BaseProps * 8, BaseTriggers * 8, BaseVehicles * 8);
            warm.Load();
            Quick.Measure("warm-up", warm.Frame, runs: 600, warmup: 0);
            Thread.Sleep(250);
        }

        bool worse = false;
        foreach (var (name, size) in series)
        {
            Console.WriteLine($"-- {name}");
            var grown = Sizes.Select(k => size(k)).Select(c => new Grown(c.Props, c.Triggers, c.Vehicles)).ToArray();
            var loads = new double[Sizes.Length][];
            var frames = new double[Sizes.Length][];
            long[] bytes = new long[Sizes.Length];
            for (int i = 0; i < Sizes.Length; i++)
            {
                loads[i] = new double[Rounds];
                frames[i] = new double[Rounds];
            }

            for (int r = 0; r < Rounds; r++)
                for (int i = 0; i < Sizes.Length; i++)
                    loads[i][r] = grown[i].Load();
            // Settled on their wheels and up to speed first.
            foreach (var g in grown)
                Quick.Measure("settling", g.Frame, runs: 300, warmup: 0);
            for (int r = 0; r < Rounds; r++)
                for (int i = 0; i < Sizes.Length; i++)
                {
                    var block = Quick.Measure("frame", grown[i].Frame, runs: 200, warmup: 10);
                    frames[i][r] = block.MedianMicroseconds;
                    bytes[i] = Math.Max(bytes[i], (long)Math.Ceiling(block.BytesPerRun));
                }

            for (int i = 0; i < Sizes.Length; i++)
            {
                var (props, triggers, vehicles) = size(Sizes[i]);
                string growth = "";
                if (i > 0)
                {
                    double loadExponent = MedianExponent(loads[i - 1], loads[i]), frameExponent = MedianExponent(frames[i - 1], frames[i]);
                    growth = $"  growth from x{Sizes[i - 1]}: load {loadExponent:0.00}, frame {frameExponent:0.00}";
                    worse |= loadExponent > 1.15 || frameExponent > 1.15;
                }

                Console.WriteLine($"x{Sizes[i]}: {props} props, {triggers} triggers, {vehicles} vehicles: load {Median(loads[i]):0.0} ms, frame {Median(frames[i]):0.0} us, at most {bytes[i]} B/frame{growth}");
            }

            foreach (var g in grown)
                g.Dispose();
        }

        Console.WriteLine(worse ? "some cost grows worse than linearly (exponent above 1.15)" : "every cost grows linearly or better");
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static double MedianExponent(double[] smaller, double[] larger) =>
        Median(smaller.Zip(larger, (a, b) => Math.Log2(b / a)).ToArray());

    /// <summary>An engine holding one size of scene, loaded again on demand and driven a frame at a time.</summary>
    private sealed class Grown : IDisposable
    {
        private readonly GameEngine _engine;
        private readonly List<VehicleController> _drivers = new();

        public Grown(int props, int triggers, int vehicles)
        {
            _engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
            PhysicsWorld.Install(_engine);
            _engine.Scenes.Table.Add(0, "empty", _ => { });
            _engine.Scenes.Table.Add(1, "grown", scene => Build(scene, props, triggers, vehicles, _drivers));
            _engine.Start(0);
        }

        /// <summary>Loads the scene afresh through its first frame; milliseconds.</summary>
        public double Load()
        {
            _engine.Scenes.LoadNow(0);
            _drivers.Clear();
            var watch = Stopwatch.StartNew();
            _engine.Scenes.LoadNow(1);
            _engine.Frame(_engine.Time.FixedStep);
            return watch.Elapsed.TotalMilliseconds;
        }

        public void Frame()
        {
            foreach (var v in _drivers)
            {
                v.Throttle = MathF.Abs(v.Speed) < 8f ? 1f : 0f;
                v.Steering = PhysicsStepBenchmarks.CircleSteering(v.SceneObject.Position, v.SceneObject.Forward);
            }

            _engine.Frame(_engine.Time.FixedStep);
        }

        public void Dispose() => _engine.Dispose();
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
            while (true)
            {
                float x = (float)(random.NextDouble() * 2 - 1) * (Half - 5), z = (float)(random.NextDouble() * 2 - 1) * (Half - 5);
                if (MathF.Abs(MathF.Sqrt(x * x + z * z) - Circle) > 6f)
                    return new Vector3(x, PhysicsStepBenchmarks.Height(x, z) + lift, z);
            }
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
                float a = i * 0.37f, r = Circle + 6f * (i % 3);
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
            var at = new Vector3(MathF.Cos(a) * Circle, 0, MathF.Sin(a) * Circle);
            at.Y = PhysicsStepBenchmarks.Height(at.X, at.Z) + 1.2f;
            drivers.Add(VehicleAssembly.Build(scene, "car " + i, at, -a * 180f / MathF.PI, withInput: false));
        }
    }
}
