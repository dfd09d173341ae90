using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>
/// The engine's rigid-body simulation on Jitter2: one per engine, stepped single-threaded at the engine's
/// fixed step of scaled time (never at time scale 0, since the engine takes no steps then). Rigid bodies and
/// colliders join it when their components are enabled and leave when disabled or destroyed. Each step: poses
/// moved by game code are pushed in, continuous forces and drag are applied, Jitter2 steps, poses are written
/// back to the scene objects, then trigger volumes report. Main thread only.
/// <para>
/// Trigger volumes: for each pair of a trigger and another collider, one of them on a rigid body (two static
/// colliders never meet), Entered comes once when they start to
/// overlap, Staying every step while they overlap (the step of entry included), Left once when they part. A
/// collider that is removed, disabled or whose object is deactivated stops reporting at once, even inside a
/// report, and gets no Left report. Bodies that carry triggers or are inside one never fall asleep.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IPhysicsPresentation, IDisposable
{
    /// <summary>Every layer, for queries.</summary>
    public const int AllLayers = ~0;

    private static readonly TimeSpan NeverSleep = TimeSpan.FromDays(3650);
    private static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(1);

    private readonly GameEngine _engine;
    private World _world;
    private PairTable _pairs;
    private readonly List<RigidBody> _bodies = new(16);
    private readonly List<Collider> _statics = new(256);
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(1024, ReferenceEqualityComparer.Instance);
    private readonly List<(RigidBodyShape Shape, Vector3 Offset)> _build = new(8);
    private readonly List<Collider> _gather = new(8);
    private readonly List<Collider> _orphans = new(8);
    private readonly List<Scenes.SceneObject> _moved = new(64);
    // Bodies taken out of the world, to be made anew: those that moved keep room for many contacts, those that
    // stood still (coins, gates) for few, so each kind goes back in as its own kind where it can.
    private readonly Stack<Jitter2.Dynamics.RigidBody> _spareMoving = new(MaxSpareBodies);
    private readonly Stack<Jitter2.Dynamics.RigidBody> _spareStill = new(MaxSpareBodies);
    private bool _writingPoses;
    private float _stepSeconds; // of the step under way, for the broad-phase filter
    private long _steps; // Jitter2 steps taken, so that a body knows whether it was placed since the last
    private bool _disposed;

    /// <summary>Bodies taken out of the world kept to be made anew (see <see cref="BodyRevival"/>).</summary>
    private const int MaxSpareBodies = 32;

    private PhysicsWorld(GameEngine engine, int substeps)
    {
        PrepareNarrowPhase();
        _engine = engine;
        _world = NewJitterWorld(substeps, new JVector(0, -9.81f, 0));
        TakeParkedTree(_world.DynamicTree);
        _rayPre = RayPreFilter;
    }

    [MemberNotNull(nameof(_pairs))]
    private World NewJitterWorld(int substeps, JVector gravity)
    {
        var world = new World
        {
            SubstepCount = substeps,
            Gravity = gravity,
            SolveMode = SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = new TriggerFilter(this);
        // Jitter2's tree keeps every pair of overlapping boxes it sees when a shape goes in, whether or not either
        // side can ever move, drops stale ones only a slice at a time, and hands each kept pair to the filter above
        // every step. A level's terrain chunks along their seams, its road on the ground and its props and static
        // triggers standing on it made some 200 such pairs a step that could never lead anywhere: nothing static
        // meets anything static, not even in a trigger. Such pairs are never made.
        var keepPair = world.DynamicTree.Filter;
        world.DynamicTree.Filter = (a, b) => !BothStatic(a, b) && keepPair(a, b);
        // The tree would otherwise take a few leaves out and put them back in every step to keep itself tidy. A
        // level's leaves are nearly all ground that never moves and went in already grouped by place, so that
        // work bought nothing: all 46 levels play out the same without it, about a tenth sooner.
        world.DynamicTree.EnableAutomaticOptimization = false;
        world.PreSubStep += ApplyPendingForSubstep;
        _pairs = PairTable.Keep(world.DynamicTree);
        JitterRoom.Make(world);
        return world;
    }

    [ThreadStatic]
    private static bool t_narrowPhaseReady;

    /// <summary>
    /// Jitter2 makes a thread's scratch space for its overlap tests, the polytope a deep overlap is refined in,
    /// its contact manifold's tables and the comparer of its contacts' keys the first time it needs them: once a
    /// process, but in play (a trolley's first touch of the ground). One deep test of two plain boxes here makes them, with no shape or id of Jitter2's own.
    /// </summary>
    private static void PrepareNarrowPhase()
    {
        if (t_narrowPhaseReady)
            return;
        t_narrowPhaseReady = true;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
        _ = EqualityComparer<ArbiterKey>.Default; // made at the first contact Jitter2 drops
        var box = new UnitBox();
        NarrowPhase.MprEpa(box, box, JQuaternion.Identity, new JVector(0.1f, 0, 0), out _, out _, out _, out _, epaThreshold: 0f);
    }

    private readonly struct UnitBox : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) =>
            result = new JVector(MathF.CopySign(0.5f, direction.X), MathF.CopySign(0.5f, direction.Y), MathF.CopySign(0.5f, direction.Z));

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    private static bool BothStatic(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    /// <summary>Creates the physics world of <paramref name="engine"/> (or returns the one it has) and plugs it in as its simulation.</summary>
    public static PhysicsWorld Install(GameEngine engine, int substeps = 2)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Physics is PhysicsWorld existing)
            return existing;
        ArgumentOutOfRangeException.ThrowIfLessThan(substeps, 1);
        var world = new PhysicsWorld(engine, substeps);
        engine.Physics = world;
        engine.Services.Set(world);
        return world;
    }

    /// <summary>The physics world of <paramref name="engine"/>, or null when none is installed.</summary>
    public static PhysicsWorld? Of(GameEngine engine) => engine.Physics as PhysicsWorld;

    /// <summary>Gravity in world units per second squared; (0, -9.81, 0) unless changed.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Solver substeps per physics step (1 or more).</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>
    /// When true, moving bodies are shown between their last two steps in frames that fall between steps, so
    /// that motion looks smooth at any frame rate; the simulation and every physics-step callback still see the
    /// stepped poses. Off unless the host turns it on (the window does; headless runs and tests keep exact poses).
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>Rigid bodies currently simulated.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Static colliders currently in the world.</summary>
    public int StaticColliderCount => _statics.Count;

    /// <summary>
    /// Whether bodies taken out of the world are made anew rather than made again by Jitter2, and colliders of
    /// rigid bodies go back in with the shapes they had (the default where this Jitter2 allows it); tests compare
    /// the two.
    /// </summary>
    internal bool ReuseBodies { get; set; } = BodyRevival.Available; // also its one check of Jitter2's parts, with the engine rather than at the first revival

    /// <summary>Jitter2 bodies made anew from spares so far (for tests).</summary>
    internal int BodiesRevived { get; private set; }

    /// <summary>The Jitter2 world underneath, for benchmarks and diagnostics.</summary>
    internal World Jitter => _world;

    /// <inheritdoc />
    public void Step(float seconds)
    {
        if (_disposed || !(seconds > 0) || !float.IsFinite(seconds))
            return;
        PushMovedPoses(seconds);
        BuildTilesNearBodies(seconds);
        ApplyForcesAndDrag(seconds);
        BeginTriggerStep();
        _stepSeconds = seconds;
        _world.Step(seconds, false);
        _steps++;
        _pairs.Trim();
        ClearPendingForces();
        PullPoses();
        ReportTriggers();
    }

    /// <summary>
    /// Before a scene is torn down: when everything simulated belongs to it, the world is emptied in one go.
    /// Taking a level's terrain out triangle by triangle costs tens of milliseconds of every scene change.
    /// </summary>
    public void SceneUnloading(Scenes.Scene scene)
    {
        if (_disposed)
            return;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].SceneObject.Scene != scene)
                return;
        for (int i = 0; i < _statics.Count; i++)
            if (_statics[i].SceneObject.Scene != scene)
                return;
        foreach (var pair in _shapeOwners)
            if (pair.Value.SceneObject.Scene != scene)
                return;
        if (_engine.Scenes.IsReloading)
        {
            KeepStaticsForReload();
            return;
        }

        if (_engine.IsDisposed)
        {
            // The engine is going for good: no new world to hand the tree's arrays to, so the next engine's has them.
            Dispose();
            ParkTree(_world.DynamicTree);
            return;
        }

        DropUnclaimedStatics();
        LetGoOfEverything();
        // A new Jitter2 world rather than Clear, which takes each of a level's 29,000 terrain triangles out of its
        // tree one at a time (11 to 15 ms of every scene change, against 0.2 ms).
        var old = _world;
        _spareMoving.Clear(); // the old world's
        _spareStill.Clear();
        _world = NewJitterWorld(old.SubstepCount, old.Gravity);
        _groundJustCompleted = false; // the old world's ground; the new tree is rebuilt once its own is in
        old.Dispose();
        HandOverTreeNodes(old.DynamicTree, _world.DynamicTree);
    }

    /// <summary>
    /// Gives the new world's tree the old one's arrays of nodes and of proxies, emptied, where they are the larger:
    /// the tree grows both by doubling, and growing them again to a level's 29,000 triangles was some 8.5 MB of
    /// garbage a load.
    /// </summary>
    private static void HandOverTreeNodes(DynamicTree from, DynamicTree to)
    {
        try
        {
            TakeLarger(ref TreeRebuilder.NodesOf(from), ref TreeRebuilder.NodesOf(to));
            TakeLarger(ref QuietLinker.ProxyArrayOf(from), ref QuietLinker.ProxyArrayOf(to));
        }
        catch (MissingFieldException)
        {
            // Another Jitter2 keeps them otherwise: its tree grows as it always did.
        }
    }

    // A shut-down engine's tree arrays, emptied, for the next engine's world: tests and benchmarks make an engine a
    // level, and each new world's tree otherwise grew its arrays to a level's ground again, on memory never touched.
    private static DynamicTree.Node[]? s_parkedNodes;
    private static IDynamicTreeProxy[]? s_parkedProxies;

    private static void ParkTree(DynamicTree from)
    {
        try
        {
            var nodes = TreeRebuilder.NodesOf(from);
            var proxies = QuietLinker.ProxyArrayOf(from);
            TreeRebuilder.NodesOf(from) = Array.Empty<DynamicTree.Node>();
            QuietLinker.ProxyArrayOf(from) = Array.Empty<IDynamicTreeProxy>();
            // Emptied now, so that what the old world held is not kept alive by them.
            Array.Clear(nodes);
            Array.Clear(proxies);
            Interlocked.Exchange(ref s_parkedNodes, nodes);
            Interlocked.Exchange(ref s_parkedProxies, proxies);
        }
        catch (MissingFieldException)
        {
            // Another Jitter2 keeps them otherwise: the next world grows its own.
        }
    }

    private static void TakeParkedTree(DynamicTree to)
    {
        var nodes = Interlocked.Exchange(ref s_parkedNodes, null);
        var proxies = Interlocked.Exchange(ref s_parkedProxies, null);
        try
        {
            // Emptied when they were parked: only the new tree's own few entries go in.
            if (nodes != null)
                TakeLarger(ref nodes, ref TreeRebuilder.NodesOf(to), emptied: true);
            if (proxies != null)
                TakeLarger(ref proxies, ref QuietLinker.ProxyArrayOf(to), emptied: true);
        }
        catch (MissingFieldException)
        {
        }
    }

    // The spare array, emptied (unless it is already) and with what own holds, in place of own when it is the
    // larger; the old tree gives it up.
    private static bool TakeLarger<T>(ref T[] spare, ref T[] own, bool emptied = false)
    {
        if (spare == null || own == null || spare.Length <= own.Length)
            return false;
        var larger = spare;
        spare = Array.Empty<T>();
        if (!emptied)
            Array.Clear(larger, own.Length, larger.Length - own.Length);
        Array.Copy(own, larger, own.Length);
        own = larger;
        return true;
    }

    private static void LetGo(Collider c)
    {
        if (c.Shapes.Count > 0)
            c.Spares?.Forget(); // its shapes stay in the world let go of
        c.Shapes.Clear();
        c.Tiles = null;
        c.StaticBody = null;
        c.Owner = null;
        c.World = null;
    }

    /// <summary>
    /// The collider a shape in the world belongs to. A static collider's shapes are found through their body, which
    /// is the collider's own (a level's terrain alone has 29,000 of them); only the shapes on rigid bodies are listed.
    /// </summary>
    private bool TryGetOwner(RigidBodyShape shape, out Collider owner)
    {
        if (shape.RigidBody?.Tag is Collider staticOwner)
        {
            owner = staticOwner;
            return true;
        }

        return _shapeOwners.TryGetValue(shape, out owner!);
    }

    /// <summary>
    /// Unhooks every body and collider from the Jitter2 world, which is left to the caller to empty or free; with
    /// <paramref name="takeOutBodies"/> the rigid bodies are also taken out of it.
    /// </summary>
    private void LetGoOfEverything(bool takeOutBodies = false)
    {
        foreach (var rb in _bodies)
        {
            rb.KeepState(rb.Body!.Velocity, rb.Body.AngularVelocity);
            if (takeOutBodies)
                TakeOut(rb.Body, moving: true);
            rb.Body = null;
            rb.World = null;
            rb.TriggerContacts = 0;
        }

        foreach (var pair in _shapeOwners)
            LetGo(pair.Value);
        foreach (var c in _statics)
            LetGo(c);

        _bodies.Clear();
        _statics.Clear();
        _tiled.Clear();
        _shapeOwners.Clear();
        _active.Clear();
        _activeOrder.Clear();
    }

    /// <inheritdoc />
    public void SceneUnloaded()
    {
        for (int i = _bodies.Count - 1; i >= 0; i--)
            if (!_bodies[i].IsLive)
                RemoveBody(_bodies[i]);
        for (int i = _statics.Count - 1; i >= 0; i--)
            if (!_statics[i].IsLive)
                RemoveCollider(_statics[i]);
        PurgeTriggerPairs();
    }

    /// <summary>
    /// Frees the simulation. Bodies and colliders still in it keep their last values and go back to being
    /// plain components; the engine's simulation is unplugged if it is this world.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        DropUnclaimedStatics();
        LetGoOfEverything();
        if (_engine.Physics == this)
            _engine.Physics = null;
        _world.Dispose();
        _treeRebuilder?.HandBack();
        _treeRebuilder = null;
    }

    private void PushMovedPoses(float dt)
    {
        if (_moved.Count > 0)
        {
            for (int i = 0; i < _moved.Count; i++)
            {
                var obj = _moved[i];
                obj.MoveQueued = false;
                if (!obj.IsDestroyed)
                    FollowMovedObject(obj);
            }

            _moved.Clear();
        }

        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].IsKinematic)
                SweepKinematic(_bodies[i], dt);
    }

    /// <summary>
    /// Moves a kinematic body to its object's pose over the coming step, by velocity rather than by a jump, so
    /// that what it meets is pushed aside and what stands on it rides along. A jump of more than 5 units is a teleport.
    /// </summary>
    private void SweepKinematic(RigidBody rb, float dt)
    {
        var body = rb.Body!;
        var obj = rb.SceneObject;
        var target = obj.TransformPoint(rb.CenterOfMass);
        var rotation = obj.Rotation;
        if (!PoseIsFinite(target, rotation))
            return;
        Vector3 current = body.Position;
        var delta = target - current;
        if (delta.LengthSquared() > 25f)
        {
            Place(body, target, rotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            RestartSteps(rb);
            return;
        }

        // The turn from the current orientation to the wanted one, as an angular velocity over the step.
        var turn = Quaternion.Concatenate(Quaternion.Inverse(body.Orientation), rotation);
        if (turn.W < 0)
            turn = Quaternion.Negate(turn);
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        var spin = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, turn.W) / dt) : Vector3.Zero;
        var velocity = delta / dt;
        if (velocity != (Vector3)body.Velocity)
            body.Velocity = velocity;
        if (spin != (Vector3)body.AngularVelocity)
            body.AngularVelocity = spin;
    }

    /// <summary>Called by a tracked object whose pose game code has set: it is pushed into the simulation at the next step.</summary>
    internal void NoteMoved(Scenes.SceneObject obj)
    {
        if (_writingPoses || _disposed)
            return;
        obj.MoveQueued = true;
        _moved.Add(obj);
    }

    private void FollowMovedObject(Scenes.SceneObject obj)
    {
        if (obj.PhysicsTracked > 0)
        {
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case RigidBody rb when rb.World == this:
                        if (!rb.IsKinematic)
                            PushPose(rb);
                        return; // the subtree's colliders move with the body
                    case Collider c when c.World == this && c.StaticBody != null:
                        var position = obj.Position;
                        var rotation = obj.Rotation;
                        if (!PoseIsFinite(position, rotation))
                        {
                            RefuseBadPose(obj);
                            break;
                        }

                        Place(c.StaticBody, position, rotation);
                        break;
                }
            }
        }

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].TrackedBelow > 0)
                FollowMovedObject(children[i]);
    }

    private static void Track(Scenes.SceneObject obj, int delta)
    {
        obj.PhysicsTracked += delta;
        for (var o = obj; o != null; o = o.Parent)
            o.TrackedBelow += delta;
    }

    private void ApplyForcesAndDrag(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                rb.PendingAcceleration = default;
                rb.PendingAngularAcceleration = default;
                continue;
            }

            bool pushed = rb.PendingAcceleration != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero;
            if (!body.IsActive)
            {
                if (!pushed)
                    continue;
                body.SetActivationState(true);
            }

            if (rb.Drag > 0 || rb.AngularDrag > 0)
            {
                // Straight into the body's data: the property setters do bookkeeping this per-step write does not need.
                ref var data = ref body.Data;
                if (rb.Drag > 0)
                    data.Velocity = (Vector3)data.Velocity * MathF.Exp(-rb.Drag * dt);
                if (rb.AngularDrag > 0)
                    data.AngularVelocity = (Vector3)data.AngularVelocity * MathF.Exp(-rb.AngularDrag * dt);
            }
        }
    }

    // Continuous forces go in with each substep, alongside gravity, so that a body held up by a force rests
    // truly still rather than dipping and being pushed back every step.
    private void ApplyPendingForSubstep(Jitter2.TimeStep step)
    {
        float dt = step.SubstepDt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic || (rb.PendingAcceleration == Vector3.Zero && rb.PendingAngularAcceleration == Vector3.Zero))
                continue;
            var body = rb.Body!;
            if (!body.IsActive)
                continue; // asleep this step: it wakes at the next one
            ref var data = ref body.Data;
            data.Velocity = (Vector3)data.Velocity + rb.PendingAcceleration * dt;
            data.AngularVelocity = (Vector3)data.AngularVelocity + rb.PendingAngularAcceleration * dt;
        }
    }

    private void ClearPendingForces()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].PendingAcceleration = default;
            _bodies[i].PendingAngularAcceleration = default;
        }
    }

    private void PullPoses()
    {
        _writingPoses = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic || !body.IsActive)
                continue;
            var obj = rb.SceneObject;
            obj.Rotation = body.Orientation;
            // The body's position is its centre of mass; the object sits that offset away from it.
            Vector3 comOffset = obj.TransformPoint(rb.CenterOfMass) - obj.Position;
            obj.Position = (Vector3)body.Position - comOffset;
            rb.PreviousStepPosition = rb.StepPosition;
            rb.PreviousStepRotation = rb.StepRotation;
            rb.StepPosition = obj.Position;
            rb.StepRotation = obj.Rotation;
        }

        _writingPoses = false;
    }

    void IPhysicsPresentation.BeforeSteps()
    {
        _writingPoses = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.ShowingBetween)
                continue;
            rb.ShowingBetween = false;
            // Moved by game code since: its new pose is the truth and is pushed in at the next step.
            if (MovedByGame(rb.SceneObject))
                continue;
            rb.SceneObject.Position = rb.StepPosition;
            rb.SceneObject.Rotation = rb.StepRotation;
        }

        _writingPoses = false;
    }

    void IPhysicsPresentation.AfterSteps(float remainder)
    {
        if (_disposed)
            return;
        FillTiles();
        if (!Interpolate)
            return;
        _writingPoses = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.IsKinematic || MovedByGame(rb.SceneObject) || !rb.Body!.IsActive)
                continue;
            // Drawn one step behind, blending towards the latest step as time runs on to the next.
            rb.SceneObject.Position = Vector3.Lerp(rb.PreviousStepPosition, rb.StepPosition, remainder);
            rb.SceneObject.Rotation = Quaternion.Slerp(rb.PreviousStepRotation, rb.StepRotation, remainder);
            rb.ShowingBetween = true;
        }

        _writingPoses = false;
    }

    private static bool PoseIsFinite(Vector3 p, Quaternion q) =>
        RigidBody.IsFinite(p) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    // A pose that is not a number would wreck the simulation; the body or collider keeps its last good pose.
    private void RefuseBadPose(Scenes.SceneObject obj) =>
        _engine.Log.Warning($"physics: {obj.Name} was given a position or rotation that is not a number; its body keeps the last good pose");

    private static bool MovedByGame(Scenes.SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.MoveQueued)
                return true;
        return false;
    }

    private static void RestartSteps(RigidBody rb)
    {
        rb.StepPosition = rb.PreviousStepPosition = rb.SceneObject.Position;
        rb.StepRotation = rb.PreviousStepRotation = rb.SceneObject.Rotation;
        rb.ShowingBetween = false;
    }

    /// <summary>
    /// Puts a Jitter2 body at a new pose. Each of Jitter2's pose setters takes every shape of the body out of the
    /// tree and puts it back (a towed trolley is turned this way every step): the rotation goes straight into the
    /// body's data so that the position's setter does that once, with the whole new pose.
    /// </summary>
    private static void Place(Jitter2.Dynamics.RigidBody body, Vector3 position, Quaternion rotation)
    {
        body.Data.Orientation = rotation;
        body.Position = position;
    }

    /// <summary>Teleports the simulated body to its object's current pose.</summary>
    internal void PushPose(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null)
            return;
        var obj = rb.SceneObject;
        var position = obj.TransformPoint(rb.CenterOfMass);
        var rotation = obj.Rotation;
        if (!PoseIsFinite(position, rotation))
        {
            RefuseBadPose(obj);
            return;
        }

        if (SkipsRepeatedPlacement && AlreadyPlaced(rb, position, rotation))
        {
            RepeatedPlacementsSkipped++;
            return;
        }

        Place(body, position, rotation);
        RestartSteps(rb); // a teleport: nothing to blend across
        if (!body.IsActive)
            body.SetActivationState(true);
        rb.PlacedAtStep = _steps;
    }

    /// <summary>
    /// Whether <paramref name="rb"/> was put at this very pose since the last step and is still there. A body turned by
    /// game code (a towed trolley, every step) is pushed at once and then again for its object's queued move; Jitter2
    /// would take its shapes out of the tree and put them back, and clear contacts it cannot have made since, for nothing.
    /// A body swept for continuous collision is always pushed: its box in the tree grows with a velocity that may have changed.
    /// </summary>
    private bool AlreadyPlaced(RigidBody rb, Vector3 position, Quaternion rotation)
    {
        var body = rb.Body!;
        var obj = rb.SceneObject;
        return rb.PlacedAtStep == _steps && !body.EnableCcd && body.IsActive && !rb.ShowingBetween
            && (Vector3)body.Position == position && (Quaternion)body.Orientation == rotation
            && rb.StepPosition == obj.Position && rb.PreviousStepPosition == obj.Position
            && rb.StepRotation == rotation && rb.PreviousStepRotation == rotation;
    }

    /// <summary>Whether a push to the pose a body was already put at since the last step is left out (<see cref="AlreadyPlaced"/>). Always on in play; off for tests.</summary>
    internal bool SkipsRepeatedPlacement { get; set; } = true;

    /// <summary>Pushes left out so far as repeats, for tests.</summary>
    internal long RepeatedPlacementsSkipped { get; private set; }

    // ---- bodies ----

    internal void AddBody(RigidBody rb)
    {
        if (rb.World != null || _disposed)
            return;
        var obj = rb.SceneObject;
        rb.World = this;

        // Colliders this body owns: live ones on its object and descendants without a nearer body.
        _gather.Clear();
        GatherOwnedColliders(obj, rb, _gather);
        foreach (var c in _gather)
            if (c.World != null)
                DetachCollider(c);

        if (!rb.CenterOfMassSet)
            rb.SetAutomaticCenterOfMass(AutomaticCenterOfMass(obj, _gather));

        var body = NewBody(moving: true);
        JitterRoom.MakeForBody(body);
        body.Position = obj.TransformPoint(rb.CenterOfMass);
        body.Orientation = obj.Rotation;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (0f, 0f);
        body.EnableCcd = rb.ContinuousCollision;
        if (!rb.CanSleep)
            body.DeactivationTime = NeverSleep;
        body.Tag = rb;
        rb.Body = body;
        rb.PlacedAtStep = -1;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);

        foreach (var c in _gather)
            AttachToBody(c, rb);
        RefreshMass(rb);
        body.Velocity = rb.Velocity;
        body.AngularVelocity = rb.AngularVelocity;
        RestartSteps(rb);
        Track(obj, +1);
        _gather.Clear();
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.World != this || rb.Body == null)
            return;
        var body = rb.Body;
        rb.KeepState(body.Velocity, body.AngularVelocity);
        if (rb.ShowingBetween && !MovedByGame(rb.SceneObject))
        {
            _writingPoses = true;
            rb.SceneObject.Position = rb.StepPosition;
            rb.SceneObject.Rotation = rb.StepRotation;
            _writingPoses = false;
        }

        rb.ShowingBetween = false;

        _gather.Clear();
        foreach (var pair in _shapeOwners)
            if (pair.Value.Owner == rb && !_gather.Contains(pair.Value))
                _gather.Add(pair.Value);
        foreach (var c in _gather)
            DetachCollider(c);

        TakeOut(body, moving: true);
        Track(rb.SceneObject, -1);
        rb.Body = null;
        rb.World = null;
        _bodies.RemoveSame(rb);
        rb.PendingAcceleration = default;
        rb.PendingAngularAcceleration = default;
        rb.TriggerContacts = 0;
        DropTriggerPairsOf(rb);

        // Colliders that stay live fall back to the next body up or become static. The list is kept for the next
        // removal (a vehicle switched off for a cut scene); a removal inside that one makes a list of its own.
        var orphans = _orphans.Count == 0 ? _orphans : new List<Collider>(_gather.Count);
        orphans.AddRange(_gather);
        _gather.Clear();
        foreach (var c in orphans)
            if (c.IsLive)
                AddCollider(c);
        orphans.Clear();
    }

    internal void MassChanged(RigidBody rb)
    {
        if (rb.World == this)
            RefreshMass(rb);
    }

    internal void MotionChanged(RigidBody rb)
    {
        if (rb.World == this && rb.Body != null)
        {
            rb.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!rb.IsKinematic)
                RefreshMass(rb);
        }
    }

    internal void CenterOfMassChanged(RigidBody rb)
    {
        if (rb.World != this)
            return;
        RemoveBody(rb);
        AddBody(rb);
    }

    private void RefreshMass(RigidBody rb)
    {
        var body = rb.Body!;
        if (body.MotionType != MotionType.Dynamic)
            return;
        body.SetMassInertia(rb.Mass);
    }

    private static void GatherOwnedColliders(Scenes.SceneObject obj, RigidBody rb, List<Collider> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (comp is RigidBody other && other != rb && other.IsLive)
                return; // that subtree belongs to its own body
        }

        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.IsLive)
                into.Add(c);
        // By index: a foreach over the read-only list would box its enumerator at every body added.
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            GatherOwnedColliders(children[i], rb, into);
    }

    private static Vector3 AutomaticCenterOfMass(Scenes.SceneObject obj, List<Collider> colliders)
    {
        if (colliders.Count == 0)
            return Vector3.Zero;
        Vector3 sum = Vector3.Zero;
        float weight = 0;
        foreach (var c in colliders)
        {
            var b = c.WorldBounds;
            var s = b.Size;
            float w = MathF.Max(1e-6f, s.X * s.Y * s.Z);
            sum += b.Center * w;
            weight += w;
        }

        return obj.InverseTransformPoint(sum / weight);
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.World != null || _disposed || !c.IsLive || !c.SceneObject.ActiveInHierarchy)
            return;
        var owner = NearestSimulatedBody(c);
        if (owner != null)
        {
            if (!owner.CenterOfMassSet)
            {
                // A collider enabled after its body: the automatic centre of mass has to take it in too.
                RemoveBody(owner);
                AddBody(owner);
                return;
            }

            AttachToBody(c, owner);
            RefreshMass(owner);
            return;
        }

        if (_keptWaiting > 0 && TakeOverKept(c))
            return;

        if (LargeMeshesByTiles && c is MeshCollider { GoesInByTiles: true } large)
        {
            AddTiledMesh(large);
            return;
        }

        _build.Clear();
        var obj = c.SceneObject;
        var spares = c.Spares;
        if (!BuildShapes(c, spares, obj.LossyScale))
        {
            _build.Clear();
            return;
        }

        var body = AddStaticBody(c);
        for (int i = 0; i < _build.Count; i++)
        {
            var (shape, offset) = _build[i];
            c.Shapes.Add(offset == Vector3.Zero ? shape : Place(spares, i, shape, offset, JMatrix.Identity, onBody: false));
        }

        spares?.Placed(onBody: false);

        // A mesh's many triangles all at once; a few shapes one by one, which walks the list without boxing its enumerator.
        if (c is MeshCollider)
            body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        else
            for (int i = 0; i < c.Shapes.Count; i++)
                body.AddShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
        _build.Clear();
    }

    /// <summary>A static collider's own body, at its object's pose, with the collider in the world's lists.</summary>
    private Jitter2.Dynamics.RigidBody AddStaticBody(Collider c)
    {
        var obj = c.SceneObject;
        var body = NewBody(moving: false);
        if (c is MeshCollider)
            JitterRoom.MakeForBody(body); // ground: whatever drives on it touches it
        body.Position = obj.Position;
        body.Orientation = obj.Rotation;
        body.MotionType = MotionType.Static;
        HoldStatic(c, body);
        return body;
    }

    /// <summary>A new Jitter2 body: a spare one made anew when there is one, of its own kind first, otherwise Jitter2's own.</summary>
    private Jitter2.Dynamics.RigidBody NewBody(bool moving)
    {
        if (Revive(moving ? _spareMoving : _spareStill) is { } own)
            return own;
        return Revive(moving ? _spareStill : _spareMoving) ?? _world.CreateRigidBody();
    }

    private Jitter2.Dynamics.RigidBody? Revive(Stack<Jitter2.Dynamics.RigidBody> spares)
    {
        while (spares.TryPop(out var spare))
        {
            if (BodyRevival.TryRevive(_world, spare))
            {
                BodiesRevived++;
                return spare;
            }
        }

        return null;
    }

    /// <summary>Takes <paramref name="body"/> out of the Jitter2 world and keeps it to be made anew.</summary>
    private void TakeOut(Jitter2.Dynamics.RigidBody body, bool moving = false)
    {
        _world.Remove(body);
        var spares = moving ? _spareMoving : _spareStill;
        if (spares.Count >= MaxSpareBodies || !ReuseBodies)
            return;
        body.Tag = null; // nothing of the scene is held on to through it
        spares.Push(body);
    }

    /// <summary>
    /// Readies, before play, what the rigid bodies and colliders of <paramref name="root"/> and its descendants need
    /// when game code first switches them on in play (a trolley picked up on the way): a Jitter2 body for each rigid
    /// body not in the world, with room for its contacts, and the shapes of each collider not in the world, kept as
    /// though it had been in before. Nothing goes into the world, and everything takes new ids as it goes in, so the
    /// simulation is as it would be without. Main thread, outside the physics step.
    /// </summary>
    public void Prepare(Scenes.SceneObject root)
    {
        if (_disposed || !ReuseBodies)
            return;
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RigidBody { World: null }:
                    ReadyBody(moving: true);
                    break;
                case Collider { World: null, Spares: null } c and not MeshCollider:
                    // A collider may go in on its own body for a moment, before its rigid body is switched on.
                    ReadyBody(moving: false);
                    c.Spares = new ShapeSpares();
                    c.Spares.Prepare(c, c.SceneObject.LossyScale);
                    break;
            }
        }

        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
            Prepare(children[i]);
    }

    // A spare body of that kind made now, unless there are enough already.
    private void ReadyBody(bool moving)
    {
        if ((moving ? _spareMoving : _spareStill).Count >= MaxSpareBodies)
            return;
        var body = _world.CreateRigidBody();
        if (moving)
            JitterRoom.MakeForBody(body);
        TakeOut(body, moving);
    }

    /// <summary>Makes <paramref name="body"/>, static and at the collider's pose, the collider's own, with the collider in the world's lists.</summary>
    private void HoldStatic(Collider c, Jitter2.Dynamics.RigidBody body)
    {
        body.Tag = c;
        c.World = this;
        c.Owner = null;
        c.StaticBody = body;
        Track(c.SceneObject, +1);
        _statics.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
            return;
        var owner = c.Owner;
        DetachCollider(c);
        if (owner?.Body != null)
            RefreshMass(owner);
    }

    internal void Rebuild(Collider c)
    {
        if (c.World != this)
            return;
        RemoveCollider(c);
        if (c.IsLive)
            AddCollider(c);
    }

    private RigidBody? NearestSimulatedBody(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody rb && rb.IsLive)
                    return rb.World == this ? rb : null;
        }

        return null;
    }

    private void AttachToBody(Collider c, RigidBody rb)
    {
        if (c is MeshCollider)
        {
            _engine.Log.Warning($"MeshCollider on {c.SceneObject.Name} is static only and is left out of the rigid body on {rb.SceneObject.Name}");
            return;
        }

        _build.Clear();
        var cobj = c.SceneObject;
        var spares = ReuseBodies ? c.Spares ??= new ShapeSpares() : null;
        if (!BuildShapes(c, spares, cobj.LossyScale))
        {
            _build.Clear();
            return;
        }

        var body = rb.Body!;
        var bodyRotation = rb.SceneObject.Rotation;
        var inverse = Quaternion.Inverse(bodyRotation);
        var relativeRotation = Quaternion.Normalize(Quaternion.Concatenate(cobj.Rotation, inverse));
        var comWorld = rb.SceneObject.TransformPoint(rb.CenterOfMass);
        var rotation = JMatrix.CreateFromQuaternion(relativeRotation);
        for (int i = 0; i < _build.Count; i++)
        {
            var (shape, offset) = _build[i];
            var worldCentre = cobj.Position + Vector3.Transform(offset, cobj.Rotation);
            JVector translation = Vector3.Transform(worldCentre - comWorld, inverse);
            var placed = Place(spares, i, shape, translation, rotation, onBody: true);
            body.AddShape(placed, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(placed);
            _shapeOwners[placed] = c;
        }

        spares?.Placed(onBody: true);
        _build.Clear();
        c.World = this;
        c.Owner = rb;
        c.StaticBody = null;
        if (c.IsTrigger)
            body.DeactivationTime = NeverSleep;
    }

    // The collider's shapes into _build: its kept ones when it has them, otherwise built anew.
    private bool BuildShapes(Collider c, ShapeSpares? spares, Vector3 scale) =>
        spares != null ? spares.Build(c, scale, _build) : c.BuildShapes(scale, _build);

    private static TransformedShape Place(ShapeSpares? spares, int index, RigidBodyShape shape, JVector translation, JMatrix rotation, bool onBody) =>
        spares?.Place(index, shape, translation, rotation, onBody) ?? new TransformedShape(shape, translation, rotation);

    private void DetachCollider(Collider c)
    {
        var ownerBody = c.Owner?.Body;
        foreach (var shape in c.Shapes)
        {
            _shapeOwners.Remove(shape);
            ownerBody?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }

        if (ownerBody != null)
            c.Spares?.Keep(c.Shapes, onBody: true);
        if (c.StaticBody != null)
        {
            Track(c.SceneObject, -1);
            TakeOut(c.StaticBody);
            if (c.Tiles == null)
                c.Spares?.Keep(c.Shapes, onBody: false);
            c.StaticBody = null;
            _statics.RemoveSame(c);
            if (c.Tiles != null)
            {
                _tiled.Remove(c);
                c.Tiles = null;
            }
        }

        c.Shapes.Clear();
        DropTriggerPairsOf(c);
        var owner = c.Owner;
        c.Owner = null;
        c.World = null;
        if (owner?.Body != null)
            owner.Body.DeactivationTime = KeepsAwake(owner) ? NeverSleep : SleepAfter;
    }

    internal bool KeepsAwake(RigidBody rb) => !rb.CanSleep || rb.TriggerContacts > 0 || CarriesTrigger(rb);

    internal void SleepChanged(RigidBody rb)
    {
        if (rb.World == this && rb.Body != null)
            rb.Body.DeactivationTime = KeepsAwake(rb) ? NeverSleep : SleepAfter;
    }

    private bool CarriesTrigger(RigidBody rb)
    {
        foreach (var pair in _shapeOwners)
            if (pair.Value.Owner == rb && pair.Value.IsTrigger)
                return true;
        return false;
    }
}
