using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Vehicles;

/// <summary>
/// A raycast-suspension vehicle: four (or more) wheels on springs and dampers, tyres with grip and sideways
/// friction, an engine with a torque curve and an automatic gearbox, brakes and a handbrake on the rear wheels.
/// Driven by <see cref="Steering"/>, <see cref="Throttle"/> (negative reverses), <see cref="Brake"/> and
/// <see cref="Handbrake"/>, which the input adapter writes every physics step. Needs a <see cref="RigidBody"/>
/// and a collider for the chassis on its object. Runs in the physics step on the main thread.
/// </summary>
public class VehicleController : Component
{
    private const float Deg = MathF.PI / 180f;
    private readonly List<VehicleWheel> _wheels = new(4);
    private RigidBody? _body;
    private PhysicsWorld? _world;
    private float _steerAngle;
    private int _gear = 1;
    private float _rpm;
    private float _speed;

    /// <summary>Steering, -1 (full left) to 1 (full right).</summary>
    public float Steering { get; set; }

    /// <summary>Throttle, -1..1; negative drives in reverse. Clamped to -1..1 each step.</summary>
    public float Throttle { get; set; }

    /// <summary>Service brake, 0..1 (clamped each step unless the step hook holds the vehicle; then as written).</summary>
    public float Brake { get; set; }

    /// <summary>Handbrake on the rear wheels, 0..1 (clamped like <see cref="Brake"/>).</summary>
    public float Handbrake { get; set; }

    /// <summary>How this vehicle drives; its own instance per vehicle.</summary>
    public VehicleHandling Handling { get; set; } = new();

    /// <summary>Asked every step whether the game holds the vehicle (the win brake). Null for none.</summary>
    public IVehicleStepHook? StepHook { get; set; }

    /// <summary>Sees the inputs as the simulation takes them each step (the game's run recorder). Null for none.</summary>
    public IVehicleInputTap? InputTap { get; set; }

    /// <summary>How many times <see cref="ResetVehicle()"/> has put the vehicle back on its wheels.</summary>
    public int ResetCount { get; private set; }

    /// <summary>The wheels. When none are given at enable, four are laid out from the handling's track and wheel base.</summary>
    public List<VehicleWheel> Wheels => _wheels;

    /// <summary>Signed forward speed in world units per second, negative when reversing; as of the last step.</summary>
    public float Speed => _speed;

    /// <summary>Current gear: 1 and up forward, -1 reverse.</summary>
    public int Gear => _gear;

    /// <summary>Engine speed in revolutions per minute.</summary>
    public float EngineRpm => _rpm;

    /// <summary>Wheels touching the ground after the last step.</summary>
    public int GroundedWheels { get; private set; }

    /// <summary>The rigid body driven, found on this object at enable.</summary>
    public RigidBody? Body => _body;

    /// <summary>The brake and handbrake values the last step used, after the hook and clamping.</summary>
    public float AppliedBrake { get; private set; }

    public float AppliedHandbrake { get; private set; }

    /// <summary>The throttle the last step used, clamped to -1..1.</summary>
    public float AppliedThrottle { get; private set; }

    /// <summary>Colliders on these layers carry the wheels; all by default.</summary>
    public int GroundLayers { get; set; } = PhysicsWorld.AllLayers;

    protected override void WhenEnabled()
    {
        _body = GetComponent<RigidBody>();
        if (_body == null)
        {
            Log.Error($"VehicleController on {SceneObject.Name} needs a RigidBody on the same object; it will not drive");
            return;
        }

        _body.Mass = Handling.Mass;
        _body.CenterOfMass = Handling.CenterOfMass;
        _body.ContinuousCollision = true;
        _body.CanSleep = false;
        if (_wheels.Count == 0)
            LayOutWheels();
        _world = PhysicsWorld.Of(Engine);
        UpdateWheelPoses();
    }

    /// <summary>Replaces the wheels with four laid out from the handling's track width, wheel base and mount height.</summary>
    public void LayOutWheels()
    {
        _wheels.Clear();
        var h = Handling;
        float x = h.TrackWidth * 0.5f;
        float z = h.WheelBase * 0.5f;
        bool front = h.Drive != DriveWheels.Rear;
        bool rear = h.Drive != DriveWheels.Front;
        _wheels.Add(new VehicleWheel { LocalPosition = new Vector3(-x, h.MountHeight, z), Steers = true, Driven = front, IsLeft = true });
        _wheels.Add(new VehicleWheel { LocalPosition = new Vector3(x, h.MountHeight, z), Steers = true, Driven = front });
        _wheels.Add(new VehicleWheel { LocalPosition = new Vector3(-x, h.MountHeight, -z), Driven = rear, Handbraked = true, IsLeft = true });
        _wheels.Add(new VehicleWheel { LocalPosition = new Vector3(x, h.MountHeight, -z), Driven = rear, Handbraked = true });
    }

    /// <summary>
    /// Moves the vehicle to <paramref name="position"/> facing the heading of <paramref name="rotation"/>, then puts it
    /// on its wheels there as <see cref="ResetVehicle()"/> does: upright, standing on the ground below, at rest.
    /// </summary>
    public void ResetVehicle(Vector3 position, Quaternion rotation)
    {
        if (_body == null)
            return;
        var obj = SceneObject;
        obj.Position = position;
        obj.Rotation = rotation;
        _body.MovePosition(position);
        _body.MoveRotation(rotation);
        ResetVehicle();
    }

    /// <summary>
    /// Puts the vehicle back on its wheels: upright with its heading kept, lifted to stand above the ground
    /// below it, and at rest.
    /// </summary>
    public void ResetVehicle()
    {
        if (_body == null)
            return;
        var obj = SceneObject;
        var forward = obj.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f)
            forward = Vector3.UnitZ;
        var upright = SceneObject.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
        var position = obj.Position;
        float stand = Handling.SuspensionLength * 0.6f + Handling.WheelRadius - Handling.MountHeight + 0.3f;
        if (_world != null && _world.Raycast(position + new Vector3(0, 4f, 0), -Vector3.UnitY, 50f, out var hit, GroundLayers, TriggerQuery.Ignore, _body))
            position.Y = hit.Point.Y + stand;
        else
            position.Y += 1f;
        _body.MoveRotation(upright);
        _body.MovePosition(position);
        _body.Velocity = Vector3.Zero;
        _body.AngularVelocity = Vector3.Zero;
        _steerAngle = 0;
        _gear = 1;
        _speed = 0;
        ResetCount++;
    }

    protected override void EveryPhysicsStep()
    {
        if (_body == null || !_body.IsActiveAndEnabled)
            return;
        float dt = Time.FixedStep;
        InputTap?.InputsTaken(this);

        // The inputs as the simulation will use them: throttle clamped, then the hook may hold the vehicle.
        Throttle = Sanitize(Math.Clamp(Sanitize(Throttle), -1f, 1f));
        if (StepHook != null && StepHook.HoldsVehicle(this))
        {
            AppliedBrake = Math.Max(0f, Sanitize(Brake));
            AppliedHandbrake = Math.Max(0f, Sanitize(Handbrake));
        }
        else
        {
            Brake = Math.Clamp(Sanitize(Brake), 0f, 1f);
            Handbrake = Math.Clamp(Sanitize(Handbrake), 0f, 1f);
            AppliedBrake = Brake;
            AppliedHandbrake = Handbrake;
        }

        AppliedThrottle = Throttle;
        Simulate(dt);
        InputTap?.StepDone(this);
    }

    // In the frame update, so that wheel poses are ready for anything that follows them after the frame.
    protected override void EveryFrame() => UpdateWheelPoses();

    private static float Sanitize(float v) => float.IsFinite(v) ? v : 0f;

    private void Simulate(float dt)
    {
        var body = _body!;
        var obj = SceneObject;
        var h = Handling;
        var rotation = obj.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var velocity = body.Velocity;
        var spin = body.AngularVelocity;
        var centre = body.WorldCenterOfMass;
        var toWorld = obj.LocalToWorld;
        var gravity = _world?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        // Forces and torques are summed here and handed to the body once.
        var force = Vector3.Zero;
        var torque = Vector3.Zero;
        _speed = Vector3.Dot(velocity, forward);
        float absSpeed = MathF.Abs(_speed);

        // Steering eases towards the asked angle, less of it at speed.
        float fade = Math.Clamp(absSpeed / MathF.Max(1f, h.SteerFadeSpeed), 0f, 1f);
        float maxAngle = h.MaxSteerAngle * (1f + (h.HighSpeedSteerShare - 1f) * fade);
        float targetAngle = Math.Clamp(Sanitize(Steering), -1f, 1f) * maxAngle;
        float step = h.SteerRate * dt;
        _steerAngle += Math.Clamp(targetAngle - _steerAngle, -step, step);

        float driveForce = EngineForce(h, absSpeed);
        int drivenGrounded = 0;
        int wheelCount = _wheels.Count;
        float massShare = body.Mass / Math.Max(1, wheelCount);

        // Suspension first, so that every wheel's load is known before the tyres use it.
        GroundedWheels = 0;
        for (int i = 0; i < wheelCount; i++)
        {
            var w = _wheels[i];
            var mount = Vector3.Transform(w.LocalPosition, toWorld);
            w.Mount = mount;
            float rayLength = h.SuspensionLength + h.WheelRadius;
            if (_world != null && _world.Raycast(mount, -up, rayLength, out var hit, GroundLayers, TriggerQuery.Ignore, body))
            {
                float length = MathF.Max(0f, hit.Distance - h.WheelRadius);
                float compression = 1f - length / h.SuspensionLength;
                float closingSpeed = -Vector3.Dot(velocity + Vector3.Cross(spin, mount - centre), up);
                float spring = h.SpringStiffness * (h.SuspensionLength - length) + h.SpringDamping * closingSpeed;
                w.Load = MathF.Max(0f, spring);
                w.Grounded = true;
                w.Compression = Math.Clamp(compression, 0f, 1f);
                w.SuspensionLength = length;
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.Ground = hit.Collider;
                GroundedWheels++;
                if (w.Driven)
                    drivenGrounded++;
            }
            else
            {
                w.Load = 0;
                w.Grounded = false;
                w.Compression = 0;
                w.SuspensionLength = h.SuspensionLength;
                w.Ground = null;
            }
        }

        // Anti-roll: a bar between the left and right wheel of an axle (pairs in layout order: 0-1, 2-3, ...).
        for (int i = 0; i + 1 < wheelCount; i += 2)
        {
            var a = _wheels[i];
            var b = _wheels[i + 1];
            float diff = (a.Compression - b.Compression) * h.SuspensionLength * h.AntiRoll;
            if (a.Grounded)
                a.Load = MathF.Max(0f, a.Load + diff);
            if (b.Grounded)
                b.Load = MathF.Max(0f, b.Load - diff);
        }

        for (int i = 0; i < wheelCount; i++)
        {
            var w = _wheels[i];
            float steer = w.Steers ? _steerAngle : 0f;
            w.SteerAngle = steer;
            var mount = w.Mount;
            if (!w.Grounded)
            {
                w.SideSlip = 0;
                continue;
            }

            var lift = up * w.Load;
            force += lift;
            torque += Vector3.Cross(mount - centre, lift);

            var n = w.ContactNormal;
            var wheelForward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, steer * Deg));
            wheelForward -= n * Vector3.Dot(wheelForward, n);
            if (wheelForward.LengthSquared() < 1e-8f)
                continue;
            wheelForward = Vector3.Normalize(wheelForward);
            var wheelSide = Vector3.Cross(n, wheelForward);
            // On a loose body (a stone, a plank) the tyre works against that body's motion and pushes it back.
            var groundBody = w.Ground?.AttachedBody;
            var pointVelocity = velocity + Vector3.Cross(spin, w.ContactPoint - centre);
            if (groundBody != null)
                pointVelocity -= groundBody.GetPointVelocity(w.ContactPoint);
            float vLong = Vector3.Dot(pointVelocity, wheelForward);
            float vSide = Vector3.Dot(pointVelocity, wheelSide);
            w.SideSlip = vSide;

            bool handbraked = w.Handbraked && AppliedHandbrake > 0.01f;
            float sideGrip = h.SideGrip * (handbraked ? h.HandbrakeSideGrip : 1f);
            // Sideways: cancel a share of the slip this step and hold against the slope, as far as the grip allows.
            float side = -vSide * massShare / dt * sideGrip - Vector3.Dot(gravity, wheelSide) * massShare;

            float longitudinal = 0f;
            if (w.Driven && drivenGrounded > 0)
                longitudinal += driveForce / drivenGrounded;
            float stopping = AppliedBrake * h.BrakeForce + (handbraked ? AppliedHandbrake * h.HandbrakeForce : 0f) + h.RollingResistance;
            if (w.Driven && MathF.Abs(AppliedThrottle) < 0.01f)
                stopping += h.EngineBraking;
            // Brakes work against whatever would keep the wheel rolling, drive included, but never push it
            // backwards past standstill: they hold a vehicle at rest, even under throttle, up to their force.
            float toStop = -vLong * massShare / dt - Vector3.Dot(gravity, wheelForward) * massShare;
            longitudinal += Math.Clamp(toStop - longitudinal, -stopping, stopping);

            float limit = h.Grip * w.Load;
            float total = MathF.Sqrt(longitudinal * longitudinal + side * side);
            if (total > limit && total > 0f)
            {
                float scale = limit / total;
                longitudinal *= scale;
                side *= scale;
            }

            var at = w.ContactPoint + up * h.TyreForceLift;
            var tyre = wheelForward * longitudinal + wheelSide * side;
            force += tyre;
            torque += Vector3.Cross(at - centre, tyre);
            groundBody?.AddForceAtPosition(-(lift + tyre), w.ContactPoint);
            w.SpinAngle = (w.SpinAngle + vLong / MathF.Max(0.05f, h.WheelRadius) * dt / Deg) % 360f;
        }

        // Air drag and down force act on the body as a whole.
        float speedSq = velocity.LengthSquared();
        if (speedSq > 1e-6f)
            force -= velocity * MathF.Sqrt(speedSq) * h.AirDrag;
        if (GroundedWheels > 0)
            force -= up * h.Downforce * speedSq;
        body.AddForce(force);
        body.AddTorque(torque);
    }

    private float EngineForce(VehicleHandling h, float absSpeed)
    {
        float throttle = AppliedThrottle;
        if (h.GearRatios.Length == 0)
            return 0f;
        if (throttle < -0.01f)
            _gear = -1;
        else if (throttle > 0.01f && _gear < 1)
            _gear = 1;

        float wheelSpin = absSpeed / MathF.Max(0.05f, h.WheelRadius); // rad/s
        float ratio = (_gear < 0 ? h.ReverseRatio : h.GearRatios[Math.Clamp(_gear, 1, h.GearRatios.Length) - 1]) * h.FinalDrive;
        _rpm = MathF.Max(h.IdleRpm, wheelSpin * ratio * (30f / MathF.PI));
        if (_gear > 0)
        {
            if (_rpm > h.ShiftUpRpm && _gear < h.GearRatios.Length)
                _gear++;
            else if (_rpm < h.ShiftDownRpm && _gear > 1)
                _gear--;
            ratio = h.GearRatios[_gear - 1] * h.FinalDrive;
            _rpm = MathF.Max(h.IdleRpm, wheelSpin * ratio * (30f / MathF.PI));
        }

        if (MathF.Abs(throttle) < 0.01f)
            return 0f;
        float torque = h.EngineTorque * h.TorqueShare(_rpm) * MathF.Abs(throttle);
        float force = torque * ratio * h.DriveEfficiency / MathF.Max(0.05f, h.WheelRadius);
        return throttle < 0 ? -force : force;
    }

    private void UpdateWheelPoses()
    {
        var obj = SceneObject;
        var h = Handling;
        var rotation = obj.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var toWorld = obj.LocalToWorld;
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            var mount = Vector3.Transform(w.LocalPosition, toWorld);
            w.Position = mount - up * (w.Grounded ? w.SuspensionLength : h.SuspensionLength);
            var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * Deg);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle * Deg);
            w.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(spin, steer), rotation));
            if (w.Visual != null)
            {
                w.Visual.Position = w.Position;
                w.Visual.Rotation = w.Rotation;
            }
        }
    }
}
