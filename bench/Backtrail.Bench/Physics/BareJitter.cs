/*
 * Drives a four-wheeled ray-cast vehicle and records trigger overlaps directly on a Jitter2 world.
 * Each call to BareVehicle.Step reads the body's pose and velocities, turns four downward rays
 * into wheel loads, sums the tyre, drag and downforce terms and writes new velocities; moving the
 * body is left to the world's own step. The broad phase meanwhile asks BareTriggerFilter about
 * candidate pairs. Both types consult a set of trigger shapes, the filter to divert pairs and the
 * vehicle to let its rays pass through, so a shape missing from either set counts as solid there.
 */
using System.Numerics;
using Backtrail.Vehicles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Backtrail.Bench.Physics;

/// <summary>Tests trigger pairs for overlap and keeps them out of the contact solver, as our layer does.</summary>
internal sealed class BareTriggerFilter : IBroadPhaseFilter
{
    public readonly HashSet<RigidBodyShape> Triggers = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Trigger first, other shape second. Filter only adds, so pairs stay until the holder of the
    /// filter clears them.
    /// </summary>
    public readonly HashSet<(RigidBodyShape, RigidBodyShape)> Touching = new();

    /// <summary>
    /// True lets the pair go on to contact generation, false drops it. Bounding boxes bring a pair
    /// here, so shapes are tested exactly before the pair counts as touching.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            return true;
        bool ta = Triggers.Contains(a), tb = Triggers.Contains(b);
        if (!ta && !tb)
            return true;
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        // When both are triggers the pair keeps the order in which the proxies arrived.
        if (NarrowPhase.Overlap(a, b, in oa, in ob, in pa, in pb))
            Touching.Add(ta ? (a, b) : (b, a));
        return false;
    }
}

/// <summary>
/// The plain vehicle of <see cref="VehicleAssembly"/> on bare Jitter2, so that both sides meet the same shapes: the
/// same chassis box about the same centre of mass and mass, the same four suspension rays from the same mounts, and
/// the same kinds of forces from the same <see cref="VehicleHandling"/> (springs, dampers and anti-roll bars, tyres
/// holding within their grip, the engine's torque through its gears, rolling resistance, drag), summed and handed
/// to the body once a step. <c>steering</c> gives the asked steer, -1..1, from the body's position and forward
/// direction; <see cref="Throttle"/> is set before each step.
/// </summary>
internal sealed class BareVehicle
{
    private const float Deg = MathF.PI / 180f;
    private readonly World _world;
    private readonly JBody _body;
    private readonly HashSet<RigidBodyShape> _triggers;
    private readonly Func<Vector3, Vector3, float> _steering;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private readonly VehicleHandling _h = new();
    private readonly float _angularDrag;
    private readonly Vector3 _centreOfMass;
    /// <summary>
    /// Relative to the centre of mass, front pair then rear, -x before +x in each. Step relies on
    /// this order: indices below 2 steer, and i with i + 1 form an axle.
    /// </summary>
    private readonly Vector3[] _mounts;
    private readonly Wheel[] _wheels = new Wheel[4];
    private float _steerAngle;
    /// <summary>
    /// Counted from 1, so the ratio in use is GearRatios[_gear - 1].
    /// </summary>
    private int _gear = 1;

    private struct Wheel
    {
        public bool Grounded;
        public float Load, Compression;
        public Vector3 Point, Normal;
    }

    public BareVehicle(World world, Vector3 at, Quaternion heading, HashSet<RigidBodyShape> triggers, Func<Vector3, Vector3, float> steering)
    {
        _world = world;
        _triggers = triggers;
        _steering = steering;
        _centreOfMass = _h.CenterOfMass;
        _angularDrag = VehicleAssembly.ChassisAngularDrag;
        float x = _h.TrackWidth * 0.5f, z = _h.WheelBase * 0.5f;
        _mounts = new[] { new Vector3(-x, _h.MountHeight, z), new Vector3(x, _h.MountHeight, z), new Vector3(-x, _h.MountHeight, -z), new Vector3(x, _h.MountHeight, -z) };
        // Jitter2 puts a body's position at its centre of mass, so mounts and chassis box are both
        // shifted from the object's origin to that point.
        for (int i = 0; i < _mounts.Length; i++)
            _mounts[i] -= _centreOfMass;
        _body = world.CreateRigidBody();
        var size = VehicleAssembly.ChassisSize;
        _body.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), VehicleAssembly.ChassisCenter - _centreOfMass));
        // Set once the shape is attached, because the inertia for this mass is worked out from the
        // body's shapes.
        _body.SetMassInertia(_h.Mass);
        _body.EnableCcd = true;
        // Step applies the drag itself; Jitter2's damping would slow the body a second time.
        _body.Damping = (0f, 0f);
        // Keeps the body from falling asleep when it stands still.
        _body.DeactivationTime = TimeSpan.FromDays(3650);
        Reset(at, heading);
        _pre = proxy => proxy is RigidBodyShape s && s.RigidBody != _body && !_triggers.Contains(s);
    }

    /// <summary>
    /// Signed along the body's forward direction and refreshed only by Step, so Reset leaves the
    /// last value standing.
    /// </summary>
    public float Speed { get; private set; }

    /// <summary>Throttle, -1..1, for the next step.</summary>
    public float Throttle { get; set; }

    public JBody Body => _body;

    /// <summary>The vehicle's object origin, as our layer places it.</summary>
    public Vector3 Position => (Vector3)_body.Position - Vector3.Transform(_centreOfMass, (Quaternion)_body.Orientation);

    /// <summary>Puts the vehicle's object origin at <paramref name="at"/>, at rest.</summary>
    public void Reset(Vector3 at, Quaternion heading)
    {
        _body.Position = at + Vector3.Transform(_centreOfMass, heading);
        _body.Orientation = heading;
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
        _steerAngle = 0f;
        _gear = 1;
    }

    /// <summary>
    /// Call before the world steps, with dt above zero, since the tyre forces divide by it.
    /// </summary>
    public void Step(float dt)
    {
        var h = _h;
        var q = (Quaternion)_body.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var centre = (Vector3)_body.Position;
        var velocity = (Vector3)_body.Velocity;
        var spin = (Vector3)_body.AngularVelocity;
        var gravity = (Vector3)_world.Gravity;
        Speed = Vector3.Dot(velocity, forward);
        float absSpeed = MathF.Abs(Speed);
        float fade = Math.Clamp(absSpeed / MathF.Max(1f, h.SteerFadeSpeed), 0f, 1f);
        // The steering limit shrinks with speed: with a HighSpeedSteerShare of 0.4, half the fade
        // speed gives 1 - 0.6 * 0.5 = 0.7 of the maximum angle.
        float target = Math.Clamp(_steering(centre - Vector3.Transform(_centreOfMass, q), forward), -1f, 1f) * h.MaxSteerAngle * (1f + (h.HighSpeedSteerShare - 1f) * fade);
        _steerAngle += Math.Clamp(target - _steerAngle, -h.SteerRate * dt, h.SteerRate * dt);
        float drive = DriveForce(absSpeed);
        float share = h.Mass / _wheels.Length;

        int grounded = 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            ref var w = ref _wheels[i];
            var mount = centre + Vector3.Transform(_mounts[i], q);
            w.Grounded = _world.DynamicTree.RayCast(mount, -up, h.SuspensionLength + h.WheelRadius, _pre, null, out _, out JVector normal, out float distance);
            if (!w.Grounded)
            {
                // Point and Normal keep old values here, which is harmless because the force loop
                // skips airborne wheels.
                w.Load = w.Compression = 0f;
                continue;
            }

            float length = MathF.Max(0f, distance - h.WheelRadius);
            // Positive while the mount moves towards the ground, so damping adds to the spring on
            // compression and takes from it on rebound.
            float closing = -Vector3.Dot(velocity + Vector3.Cross(spin, mount - centre), up);
            w.Load = MathF.Max(0f, h.SpringStiffness * (h.SuspensionLength - length) + h.SpringDamping * closing);
            // Zero at full extension, one when bottomed out: suspension 0.4, radius 0.3 and
            // distance 0.5 leave a length of 0.2, hence 0.5.
            w.Compression = Math.Clamp(1f - length / h.SuspensionLength, 0f, 1f);
            w.Point = mount - up * distance;
            w.Normal = Vector3.Normalize(normal);
            grounded++;
        }

        // Needs both compressions of an axle, hence a separate pass. Load moves from the more
        // extended wheel to the more compressed one; an airborne wheel counts as fully extended.
        for (int i = 0; i < _wheels.Length; i += 2)
        {
            float roll = (_wheels[i].Compression - _wheels[i + 1].Compression) * h.SuspensionLength * h.AntiRoll;
            if (_wheels[i].Grounded)
                _wheels[i].Load = MathF.Max(0f, _wheels[i].Load + roll);
            if (_wheels[i + 1].Grounded)
                _wheels[i + 1].Load = MathF.Max(0f, _wheels[i + 1].Load - roll);
        }

        var force = Vector3.Zero;
        var torque = Vector3.Zero;
        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (!w.Grounded)
                continue;
            var lift = up * w.Load;
            force += lift;
            torque += Vector3.Cross(Vector3.Transform(_mounts[i], q), lift);
            var along = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, (i < 2 ? _steerAngle : 0f) * Deg));
            // Flattened into the contact plane so that tyre forces follow the slope.
            along = Vector3.Normalize(along - w.Normal * Vector3.Dot(along, w.Normal));
            var across = Vector3.Cross(w.Normal, along);
            var slip = velocity + Vector3.Cross(spin, w.Point - centre);
            float vAlong = Vector3.Dot(slip, along);
            // The force that would cancel this wheel's sideways slip within one step, scaled by
            // SideGrip, plus what holds its share of the mass against gravity. A slip of 0.5 with
            // share 300 and dt 0.02 asks for 7500 before scaling.
            float sideways = -Vector3.Dot(slip, across) * share / dt * h.SideGrip - Vector3.Dot(gravity, across) * share;
            float stopping = h.RollingResistance + (MathF.Abs(Throttle) < 0.01f ? h.EngineBraking : 0f);
            float lengthways = drive / grounded;
            // Resistance aims at exactly the force that halts the wheel this step, capped at
            // stopping, so it can hold the vehicle still but not push it backwards.
            lengthways += Math.Clamp(-vAlong * share / dt - Vector3.Dot(gravity, along) * share - lengthways, -stopping, stopping);
            float total = MathF.Sqrt(lengthways * lengthways + sideways * sideways);
            float grip = h.Grip * w.Load;
            // Both parts shrink together, keeping the direction: 3000 and 4000 make 5000, and a
            // grip of 2500 leaves 1500 and 2000.
            if (total > grip)
            {
                lengthways *= grip / total;
                sideways *= grip / total;
            }

            var tyre = along * lengthways + across * sideways;
            force += tyre;
            // Raising the point of attack shortens the lever arm below the centre of mass, so
            // cornering rolls the body less.
            torque += Vector3.Cross(w.Point + up * h.TyreForceLift - centre, tyre);
        }

        float speedSq = velocity.LengthSquared();
        force -= velocity * MathF.Sqrt(speedSq) * h.AirDrag;
        if (grounded > 0)
            force -= up * h.Downforce * speedSq;
        // Straight into the body's data, as our layer writes its forces.
        ref var data = ref _body.Data;
        // Gravity is left out of the sum because Jitter2 adds it in the world's step.
        data.Velocity = velocity + force / h.Mass * dt;
        // Exponential decay makes the drag independent of step length: two half steps damp as much
        // as one whole.
        data.AngularVelocity = ((Vector3)spin + (Vector3)JVector.Transform(torque, data.InverseInertiaWorld) * dt) * MathF.Exp(-_angularDrag * dt);
    }

    /// <summary>The engine's pull at the wheels, through an automatic gearbox; forward only.</summary>
    private float DriveForce(float absSpeed)
    {
        var h = _h;
        float wheelRpm = absSpeed / h.WheelRadius * (30f / MathF.PI);
        // The idle floor gives the engine torque from standstill.
        float rpm = MathF.Max(h.IdleRpm, wheelRpm * h.GearRatios[_gear - 1] * h.FinalDrive);
        // Shifts at most one gear per call, so call it once a step; the engine speed is then
        // worked out again for the new ratio.
        if (rpm > h.ShiftUpRpm && _gear < h.GearRatios.Length)
            _gear++;
        else if (rpm < h.ShiftDownRpm && _gear > 1)
            _gear--;
        float ratio = h.GearRatios[_gear - 1] * h.FinalDrive;
        rpm = MathF.Max(h.IdleRpm, wheelRpm * ratio);
        return h.EngineTorque * h.TorqueShare(rpm) * Math.Clamp(Throttle, 0f, 1f) * ratio * h.DriveEfficiency / h.WheelRadius;
    }
}
