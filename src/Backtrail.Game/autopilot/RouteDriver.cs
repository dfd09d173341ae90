using System.Numerics;

namespace Backtrail.Game.Autopilot;

/// <summary>What the autopilot asks of the vehicle for one physics step: steering -1 (left) to 1 (right), pedals 0 to 1.</summary>
public readonly record struct DriveCommand(float Steer, float Throttle, float Brake);

/// <summary>
/// Follows a <see cref="RoutePlan"/> by pure pursuit: steers toward a point a speed-dependent distance
/// ahead on the plan, slows for bends and for the waypoints it must touch, and backs out when it is stuck.
/// Deterministic: the same poses give the same commands. Allocates nothing per step.
/// </summary>
public sealed class RouteDriver
{
    private readonly IReadOnlyList<Waypoint> _points;
    private int _next;
    private float _stuckFor;
    private float _reversingFor;
    private float _reverseSteer;

    public RouteDriver(RoutePlan plan) => _points = plan.Points;

    /// <summary>Top cruising speed in world units per second.</summary>
    public float CruiseSpeed { get; set; } = 13f;

    /// <summary>Slowest speed planned for a sharp bend.</summary>
    public float BendSpeed { get; set; } = 6f;

    /// <summary>Distance between the axles used for the pursuit geometry.</summary>
    public float Wheelbase { get; set; } = 2.6f;

    /// <summary>Steering angle that full steering gives, in radians.</summary>
    public float MaxSteerAngle { get; set; } = 0.6f;

    /// <summary>How close to a coin or a goal counts as touching it.</summary>
    public float TouchRadius { get; set; } = 2.5f;

    /// <summary>Index of the next waypoint to reach.</summary>
    public int Next => _next;

    /// <summary>True once the last waypoint has been passed.</summary>
    public bool Finished => _next >= _points.Count;

    /// <summary>While the driver may not drive (a cut scene, a panel) its patience for being stuck starts over.</summary>
    public void Hold()
    {
        _stuckFor = 0f;
        _reversingFor = 0f;
    }

    public DriveCommand Drive(Vector3 position, Vector3 forward, float speed, float dt)
    {
        if (_points.Count == 0)
            return new DriveCommand(0f, 0f, 1f);
        Advance(position, forward);
        if (Finished)
            return new DriveCommand(0f, 0f, 1f);

        var flatForward = RoutePlan.Flat(forward);
        if (flatForward.LengthSquared() < 1e-6f)
            flatForward = Vector3.UnitZ;
        flatForward = Vector3.Normalize(flatForward);

        float lookahead = Math.Clamp(4f + 0.45f * MathF.Abs(speed), 5f, 11f);
        var aim = AimPoint(position, lookahead);
        var toAim = RoutePlan.Flat(aim - position);
        float distance = MathF.Max(toAim.Length(), 0.1f);
        toAim /= distance;
        float sin = Vector3.Cross(flatForward, toAim).Y; // positive: the aim is to the right
        float cos = Vector3.Dot(flatForward, toAim);
        float alpha = MathF.Atan2(sin, cos);
        float steerAngle = MathF.Atan2(2f * Wheelbase * MathF.Sin(alpha), distance);
        float steer = Math.Clamp(steerAngle / MaxSteerAngle, -1f, 1f);

        if (Unstick(speed, dt, ref steer, out var backing))
            return backing;

        float target = TargetSpeed(position, alpha);
        float throttle = Math.Clamp((target - speed) * 0.35f + 0.15f, 0f, 1f);
        float brake = speed > target + 1.5f ? Math.Clamp((speed - target) * 0.25f, 0f, 1f) : 0f;
        if (brake > 0f)
            throttle = 0f;
        return new DriveCommand(steer, throttle, brake);
    }

    private void Advance(Vector3 position, Vector3 forward)
    {
        while (_next < _points.Count)
        {
            var w = _points[_next];
            var rel = RoutePlan.Flat(w.Position - position);
            float distance = rel.Length();
            bool road = w.Kind == WaypointKind.Road;
            bool touched = distance < (road ? (w.Tight ? 2.5f : 4f) : TouchRadius);
            // A nearby point behind the vehicle is passed; coins and goals only once clearly left behind.
            float ahead = Vector3.Dot(rel, RoutePlan.Flat(forward));
            bool behind = road ? ahead < 0f && distance < 8f : ahead < -3f && distance < 12f;
            if (!touched && !behind)
                break;
            _next++;
        }
    }

    /// <summary>The point on the plan about <paramref name="lookahead"/> ahead, never beyond a waypoint that must be touched.</summary>
    private Vector3 AimPoint(Vector3 position, float lookahead)
    {
        var from = RoutePlan.Flat(position);
        for (int i = _next; i < _points.Count; i++)
        {
            var w = _points[i];
            var p = RoutePlan.Flat(w.Position);
            if (w.Kind != WaypointKind.Road || w.Tight || (p - from).Length() >= lookahead)
                return w.Position;
        }

        return _points[^1].Position;
    }

    private float TargetSpeed(Vector3 position, float alpha)
    {
        // How much the plan turns over the next stretch: the sharper, the slower.
        float turn = MathF.Abs(alpha);
        var prev = RoutePlan.Flat(position);
        Vector3? lastDir = null;
        float run = 0f;
        for (int i = _next; i < _points.Count && run < 30f; i++)
        {
            var p = RoutePlan.Flat(_points[i].Position);
            var seg = p - prev;
            float len = seg.Length();
            if (len < 0.5f)
                continue;
            var dir = seg / len;
            if (lastDir is Vector3 d)
                turn = MathF.Max(turn, MathF.Acos(Math.Clamp(Vector3.Dot(d, dir), -1f, 1f)) * (1f - run / 40f));
            lastDir = dir;
            run += len;
            prev = p;
        }

        float share = Math.Clamp(turn / 0.9f, 0f, 1f);
        float target = CruiseSpeed + (BendSpeed - CruiseSpeed) * share;
        if (_next < _points.Count && _points[_next].Kind != WaypointKind.Road)
        {
            float d = RoutePlan.Flat(_points[_next].Position - position).Length();
            if (d < 12f)
                target = MathF.Min(target, MathF.Max(BendSpeed, 8f));
        }

        return target;
    }

    /// <summary>When the vehicle has not moved for a while under throttle, reverse out with the wheels turned the other way.</summary>
    private bool Unstick(float speed, float dt, ref float steer, out DriveCommand command)
    {
        if (_reversingFor > 0f)
        {
            _reversingFor -= dt;
            command = new DriveCommand(_reverseSteer, 0f, 1f);
            return true;
        }

        _stuckFor = MathF.Abs(speed) < 0.4f ? _stuckFor + dt : 0f;
        if (_stuckFor > 2.5f)
        {
            _stuckFor = 0f;
            _reversingFor = 1.5f;
            _reverseSteer = -steer;
            command = new DriveCommand(_reverseSteer, 0f, 1f);
            return true;
        }

        command = default;
        return false;
    }
}
