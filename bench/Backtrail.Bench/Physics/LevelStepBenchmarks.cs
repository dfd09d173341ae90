using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.World;
using Backtrail.Vehicles;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Bench.Physics;

/// <summary>
/// One physics step of a real level: the level file built as the game builds it (terrain chunks, road, props,
/// trigger volumes) with one vehicle driving up its road from the spawn point, stepped through our layer (an
/// engine frame: the vehicle controller's suspension rays and forces, pose sync, the Jitter2 step, trigger
/// reports) against bare Jitter2 stepping the very same shapes (built from the same colliders) with a
/// trigger-testing broad-phase filter and the plain vehicle's body on four suspension rays. The level's spinning
/// coin models turn every physics step in the game; the bare side turns as many plain rotations. Both vehicles go
/// back to the spawn point every <see cref="Leg"/> steps, so they stay on the level's road.
/// </summary>
public sealed class LevelStepBenchmarks : IDisposable
{
    /// <summary>Steps between returns to the spawn point: 1 s of driving, so that both vehicles stay on the same stretch of road.</summary>
    public const int Leg = 60;

    private readonly GameEngine _engine;
    private readonly VehicleController _vehicle;
    private readonly World _bare;
    private readonly PairTable _barePairs;
    private readonly BareVehicle _bareVehicle;
    private readonly Vector3 _spawn;
    private readonly Quaternion _heading;
    private readonly List<(Vector3 Axis, float Degrees)> _spinTurns = new();
    private Quaternion[] _spins = Array.Empty<Quaternion>();
    private int _layerSteps, _bareSteps;

    /// <param name="groundByTiles">Whether our layer puts the level's large meshes in a tile at a time, as the game does, or whole.</param>
    public LevelStepBenchmarks(int mode, int level, bool groundByTiles = true)
    {
        Name = $"mode {mode + 1} level {level + 1}";
        _engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        var world = PhysicsWorld.Install(_engine);
        world.LargeMeshesByTiles = groundByTiles;
        VehicleController vehicle = null!;
        Vector3 spawn = default;
        Quaternion heading = Quaternion.Identity;
        _engine.Scenes.Table.Add(0, "level", scene =>
        {
            var built = LevelBuilder.Load(scene, LevelLoader.LevelPath(mode, level), "level", scene.Engine.Log);
            spawn = built.SpawnPoint.Position + new Vector3(0, 0.6f, 0);
            heading = built.SpawnPoint.Rotation;
            float yaw = MathF.Atan2(Vector3.Transform(Vector3.UnitZ, heading).X, Vector3.Transform(Vector3.UnitZ, heading).Z) * 180f / MathF.PI;
            vehicle = VehicleAssembly.Build(scene, "car", spawn, yaw, withInput: false);
        });
        _engine.Start(0);
        _engine.Frame(_engine.Time.FixedStep); // the level's scenery is built on its first frame
        _vehicle = vehicle;
        _spawn = spawn;
        _heading = _vehicle.SceneObject.Rotation;

        _bare = new World { SubstepCount = world.Substeps, Gravity = new JVector(0, -9.81f, 0), SolveMode = SolveMode.Deterministic };
        // The same small table of candidate pairs as our layer keeps, and its tree left as built, so that both sides
        // do the same broad-phase work a step.
        _barePairs = PairTable.Keep(_bare.DynamicTree);
        _bare.DynamicTree.EnableAutomaticOptimization = false;
        var filter = new BareTriggerFilter();
        _bare.BroadPhaseFilter = filter;
        var shapes = new List<(RigidBodyShape Shape, Vector3 Offset)>();
        foreach (var obj in _engine.Scenes.Current!.AllObjects)
        {
            if (!obj.ActiveInHierarchy || obj.GetComponentInParent<Backtrail.Engine.Physics.RigidBody>() != null)
                continue;
            foreach (var c in obj.Components)
            {
                if (c is RotateAlways { Enabled: true } spinner)
                    AddSpinner(spinner);
                if (c is not Collider collider || !collider.Enabled)
                    continue;
                shapes.Clear();
                if (!collider.BuildShapes(obj.LossyScale, shapes))
                    continue;
                var body = _bare.CreateRigidBody();
                body.Position = obj.Position;
                body.Orientation = obj.Rotation;
                body.MotionType = MotionType.Static;
                foreach (var (shape, offset) in shapes)
                {
                    var placed = offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);
                    body.AddShape(placed, MassInertiaUpdateMode.Preserve);
                    if (collider.IsTrigger)
                        filter.Triggers.Add(placed);
                }

                StaticShapes += shapes.Count;
                if (collider.IsTrigger)
                    TriggerVolumes++;
            }
        }

        _bareVehicle = new BareVehicle(_bare, spawn, _heading, filter.Triggers, (_, _) => 0f);
        _spins = new Quaternion[_spinTurns.Count];
        Array.Fill(_spins, Quaternion.Identity);
    }

    private void AddSpinner(RotateAlways spinner)
    {
        if (spinner.xRotation)
            _spinTurns.Add((Vector3.UnitX, spinner.speed));
        if (spinner.yRotation)
            _spinTurns.Add((Vector3.UnitY, spinner.speed));
        if (spinner.zRotation)
            _spinTurns.Add((Vector3.UnitZ, spinner.speed));
    }

    public string Name { get; }


    public int StaticShapes { get; }

    public int TriggerVolumes { get; }

    /// <summary>One engine frame of one physics step, driving up the road.</summary>
    public void LayerStep()
    {
        if (_layerSteps++ % Leg == 0)
        {
            _vehicle.SceneObject.Position = _spawn;
            _vehicle.SceneObject.Rotation = _heading;
            _vehicle.Body!.Velocity = Vector3.Zero;
            _vehicle.Body!.AngularVelocity = Vector3.Zero;
        }

        _vehicle.Throttle = MathF.Abs(_vehicle.Speed) < 10f ? 1f : 0f;
        _vehicle.Steering = 0f;
        _engine.Frame(_engine.Time.FixedStep);
    }

    /// <summary>The same world and the same kind of vehicle work on bare Jitter2.</summary>
    public void BareStep()
    {
        if (_bareSteps++ % Leg == 0)
            _bareVehicle.Reset(_spawn, _heading);
        _bareVehicle.Throttle = MathF.Abs(_bareVehicle.Speed) < 10f ? 1f : 0f;
        for (int i = 0; i < _spins.Length; i++)
        {
            var (axis, degrees) = _spinTurns[i];
            _spins[i] = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f)), _spins[i]));
        }

        _bareVehicle.Step(_engine.Time.FixedStep);
        _bare.Step(_engine.Time.FixedStep, false);
        _barePairs.Trim();
    }

    /// <summary>
    /// Steps both sides <paramref name="steps"/> times and counts, per step, what Jitter2 had to do for each side's
    /// vehicle: its contacts (shape pairs touching) and the broad-phase pairs with a moving body handed to the
    /// filter. Equal figures show that the two vehicles meet the same shapes, so the timing compares like with like.
    /// </summary>
    public (double LayerContacts, double BareContacts, double LayerPairs, double BarePairs) Likeness(int steps)
    {
        var world = PhysicsWorld.Of(_engine)!.Jitter;
        var layerFilter = world.BroadPhaseFilter!;
        var bareFilter = _bare.BroadPhaseFilter!;
        var layerPairs = new PairCensus.Counting(layerFilter);
        var barePairs = new PairCensus.Counting(bareFilter);
        world.BroadPhaseFilter = layerPairs;
        _bare.BroadPhaseFilter = barePairs;
        long layer = 0, bare = 0;
        for (int i = 0; i < steps; i++)
        {
            LayerStep();
            layer += _vehicle.Body!.Body!.Contacts.Count;
            BareStep();
            bare += _bareVehicle.Body.Contacts.Count;
        }

        world.BroadPhaseFilter = layerFilter;
        _bare.BroadPhaseFilter = bareFilter;
        return (layer / (double)steps, bare / (double)steps, layerPairs.Moving / (double)steps, barePairs.Moving / (double)steps);
    }

    /// <summary>Bytes allocated on this thread per step over <paramref name="steps"/> steps of each side in turn.</summary>
    public (double Layer, double Bare) BytesPerStep(int steps)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
            LayerStep();
        long layer = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
            BareStep();
        long bare = GC.GetAllocatedBytesForCurrentThread() - before;
        return (layer / (double)steps, bare / (double)steps);
    }

    /// <summary>
    /// Jitter2's tree on each side after a leg of driving: its cost (the sum of its nodes' surface areas), its
    /// height, how many of its boxes a 3 m downward ray from the vehicle's positions along that leg meets on
    /// average (exact, so it shows a worse tree through any noise), and what such a ray costs straight on the tree,
    /// passing through moving bodies and nothing else.
    /// </summary>
    public (TreeShape Layer, TreeShape Bare) TreeFigures()
    {
        var world = PhysicsWorld.Of(_engine)!.Jitter;
        var points = new List<JVector>();
        for (int i = 0; i < Leg; i++)
        {
            LayerStep();
            points.Add(_vehicle.SceneObject.Position);
        }

        return (TreeShape.Of(world.DynamicTree, points), TreeShape.Of(_bare.DynamicTree, points));
    }

    public readonly record struct TreeShape(double Cost, int Height, double BoxesMet, double RayNs)
    {
        private const float Reach = 3f;

        private static readonly Jitter2.Collision.DynamicTree.RayCastFilterPre PastVehicles =
            proxy => proxy is not RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic };

        public static TreeShape Of(Jitter2.Collision.DynamicTree tree, List<JVector> points)
        {
            int height = 0;
            long met = 0;
            tree.EnumerateTreeBoxes((box, h) =>
            {
                height = Math.Max(height, h);
                foreach (var p in points)
                    if (p.X >= box.Min.X && p.X <= box.Max.X && p.Z >= box.Min.Z && p.Z <= box.Max.Z && p.Y - Reach <= box.Max.Y && p.Y >= box.Min.Y)
                        met++;
            });

            // Past the vehicles, as a suspension ray goes: our layer's vehicle stands at these very points and the
            // bare one elsewhere, so testing their boxes would charge our side alone.
            var down = new JVector(0, -1, 0);
            for (int i = 0; i < points.Count; i++)
                tree.RayCast(points[i], down, Reach, PastVehicles, null, out _, out _, out _);
            const int rounds = 200;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int r = 0; r < rounds; r++)
                for (int i = 0; i < points.Count; i++)
                    tree.RayCast(points[i], down, Reach, PastVehicles, null, out _, out _, out _);
            return new TreeShape(tree.CalculateCost(), height, met / (double)points.Count, clock.Elapsed.TotalNanoseconds / (rounds * points.Count));
        }
    }

    public float LayerSpeed => _vehicle.Speed;

    public float BareSpeed => _bareVehicle.Speed;

    public void Dispose()
    {
        _engine.Dispose();
        _bare.Dispose();
    }
}
