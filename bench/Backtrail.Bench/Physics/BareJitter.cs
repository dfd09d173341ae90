using System.Numerics;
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
    public readonly HashSet<(RigidBodyShape, RigidBodyShape)> Touching = new();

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
        if (NarrowPhase.Overlap(a, b, in oa, in ob, in pa, in pb))
            Touching.Add(ta ? (a, b) : (b, a));
        return false;
    }
}

/// <summary>
/// A box on four suspension rays with spring, damper, side grip and drive, on bare Jitter2; <c>steering</c> gives
/// the steer from the box's position and forward direction.
/// </summary>
internal sealed class BareVehicle
{
    private readonly World _world;
    private readonly JBody _body;
    private readonly HashSet<RigidBodyShape> _triggers;
    private readonly Func<Vector3, Vector3, float> _steering;
    private readonly DynamicTree.RayCastFilterPre _pre;
    private static readonly Vector3[] Mounts = { new(-0.85f, -0.05f, 1.35f), new(0.85f, -0.05f, 1.35f), new(-0.85f, -0.05f, -1.35f), new(0.85f, -0.05f, -1.35f) };

    public BareVehicle(World world, Vector3 at, Quaternion heading, HashSet<RigidBodyShape> triggers, Func<Vector3, Vector3, float> steering)
    {
        _world = world;
        _triggers = triggers;
        _steering = steering;
        _body = world.CreateRigidBody();
        _body.AddShape(new TransformedShape(new BoxShape(1.9f, 0.9f, 4.2f), new JVector(0, 0.5f, 0)));
        _body.SetMassInertia(1200f);
        _body.EnableCcd = true;
        _body.Damping = (0f, 0f);
        _body.DeactivationTime = TimeSpan.FromDays(3650);
        Reset(at, heading);
        _pre = proxy => proxy is RigidBodyShape s && s.RigidBody != _body && !_triggers.Contains(s);
    }

    public float Speed { get; private set; }

    public Vector3 Position => _body.Position;

    public void Reset(Vector3 at, Quaternion heading)
    {
        _body.Position = at;
        _body.Orientation = heading;
        _body.Velocity = JVector.Zero;
        _body.AngularVelocity = JVector.Zero;
    }

    public void Step(float dt)
    {
        var q = (Quaternion)_body.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var position = (Vector3)_body.Position;
        var velocity = (Vector3)_body.Velocity;
        var spin = (Vector3)_body.AngularVelocity;
        Speed = Vector3.Dot(velocity, forward);
        float steer = _steering(position, forward);
        var steered = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, steer * 0.5f));
        for (int i = 0; i < Mounts.Length; i++)
        {
            var mount = position + Vector3.Transform(Mounts[i], q);
            if (!_world.DynamicTree.RayCast(mount, -up, 0.97f, _pre, null, out _, out JVector normal, out float lambda))
                continue;
            var point = mount - up * lambda;
            var pv = velocity + Vector3.Cross(spin, point - position);
            float load = MathF.Max(0f, 26000f * (0.97f - lambda) - 2600f * Vector3.Dot(pv, up));
            var wheelForward = i < 2 ? steered : forward;
            var side = Vector3.Cross(normal, wheelForward);
            float lateral = Math.Clamp(-Vector3.Dot(pv, side) * 300f / dt * 0.55f, -1.25f * load, 1.25f * load);
            float drive = MathF.Abs(Speed) < 10f ? 1500f : 0f;
            JVector force = up * load + side * lateral + wheelForward * drive;
            JVector at = point + up * 0.25f;
            _body.AddForce(force, at);
        }
    }
}
