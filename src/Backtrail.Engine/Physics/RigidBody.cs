using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Physics;

/// <summary>How a force or torque is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, mass-dependent, applied over the physics step.</summary>
    Force,

    /// <summary>Continuous acceleration, mass-independent, applied over the physics step.</summary>
    Acceleration,

    /// <summary>Instant impulse, mass-dependent.</summary>
    Impulse,

    /// <summary>Instant change of velocity, mass-independent.</summary>
    VelocityChange,
}

/// <summary>
/// A rigid body simulated by the physics world (<see cref="PhysicsWorld"/>). The colliders on its object and on
/// descendants without a body of their own make up its shape. Without a physics world installed the values are
/// only kept, so that scenes can be assembled and tested without simulation.
/// Units: metres (world units), kilograms, seconds, radians. Main thread only.
/// </summary>
public class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private bool _continuous;
    private bool _canSleep = true;

    // Continuous forces and torques gathered during the step, applied by the world just before it steps.
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingAngularAcceleration;

    internal PhysicsWorld? World;
    internal Jitter2.Dynamics.RigidBody? Body;
    internal int Index = -1;
    internal int TriggerContacts;
    internal long PlacedAtStep = -1; // the world's step count when game code last teleported it

    // The object's pose after the last two steps, and whether an in-between pose is being shown.
    internal Vector3 StepPosition, PreviousStepPosition;
    internal Quaternion StepRotation = Quaternion.Identity, PreviousStepRotation = Quaternion.Identity;
    internal bool ShowingBetween;

    /// <summary>Mass in kilograms; values at or below zero are refused with a log warning.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                SceneObject?.Engine.Log.Warning($"RigidBody on {SceneObject?.Name}: mass must be positive, not {value}; kept {_mass}");
                return;
            }

            _mass = value;
            World?.MassChanged(this);
        }
    }

    /// <summary>Linear drag per second: the velocity loses this fraction per second (exponentially).</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? Math.Max(0, value) : 0; }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? Math.Max(0, value) : 0; }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null)
                Body.AffectedByGravity = value;
        }
    }

    /// <summary>A kinematic body is moved by code only; it pushes dynamic bodies but takes no forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            World?.MotionChanged(this);
        }
    }

    /// <summary>Sweeps fast movement so that the body cannot pass through thin ground in one step.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body != null)
                Body.EnableCcd = value;
        }
    }

    /// <summary>When false the body never falls asleep (a player's vehicle, always driven). True unless set.</summary>
    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            World?.SleepChanged(this);
        }
    }

    /// <summary>True while the physics world simulates this body.</summary>
    public bool IsSimulated => Body != null;

    /// <summary>Linear velocity of the centre of mass, world units per second.</summary>
    public virtual Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            if (!IsFinite(value))
                return;
            _velocity = value;
            if (Body != null)
                WriteVelocities(value, Body.AngularVelocity);
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public virtual Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value))
                return;
            _angularVelocity = value;
            if (Body != null)
                WriteVelocities(Body.Velocity, value);
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Unless set, it is the centre of the colliders' local bounds
    /// at the time the body enters the world. Setting it moves the point the body turns about, not the object.
    /// </summary>
    public virtual Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (!IsFinite(value))
                return;
            // The same point again (a vehicle sets its own each time it is switched back on) changes nothing:
            // the body is not made again.
            if (_centerOfMassSet && value == _centerOfMass)
                return;
            _centerOfMass = value;
            _centerOfMassSet = true;
            World?.CenterOfMassChanged(this);
        }
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal void SetAutomaticCenterOfMass(Vector3 local) => _centerOfMass = local;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? (Vector3)Body.Position : SceneObject.TransformPoint(_centerOfMass);

    /// <summary>Velocity of the body at a world point: linear plus rotational part.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity at a point given in the object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(SceneObject.TransformPoint(localPoint));

    /// <summary>Applies a force in world axes at the centre of mass. Non-finite values are ignored.</summary>
    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !TakesForces)
            return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            default: Velocity += force; break;
        }

        Wake();
    }

    /// <summary>Applies a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(SceneObject.TransformDirection(localForce), mode);

    /// <summary>Applies a force in world axes at a world point, which also turns the body.</summary>
    public virtual void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint) || !TakesForces)
            return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force), mode);
    }

    /// <summary>Applies a torque in world axes (newton-metres for the mass-dependent modes).</summary>
    public virtual void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque) || !TakesForces)
            return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += ApplyInverseInertia(torque); break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(torque); break;
            default: AngularVelocity += torque; break;
        }

        Wake();
    }

    /// <summary>Applies a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(SceneObject.TransformDirection(localTorque), mode);

    /// <summary>
    /// Moves the body's object to a world position. A dynamic body jumps there at once, keeping its velocity; a
    /// kinematic body travels there over the next physics step, pushing what is in its way.
    /// </summary>
    public virtual void MovePosition(Vector3 position)
    {
        if (!IsFinite(position))
            return;
        SceneObject.Position = position;
        if (!_isKinematic)
            World?.PushPose(this);
    }

    /// <summary>Turns the body's object to a world rotation: at once for a dynamic body, over the next step for a kinematic one.</summary>
    public virtual void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
            return;
        SceneObject.Rotation = rotation;
        if (!_isKinematic)
            World?.PushPose(this);
    }

    /// <summary>Keeps the body from falling asleep for now (it sleeps again after about a second at rest).</summary>
    public void Wake()
    {
        if (Body != null && !Body.IsActive)
            Body.SetActivationState(true);
    }

    /// <summary>True when the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    private bool TakesForces => !_isKinematic;

    private Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Body == null)
            return torque / _mass; // a unit-radius guess until the world knows the shape
        var inv = Body.Data.InverseInertiaWorld;
        return new Vector3(
            inv.M11 * torque.X + inv.M12 * torque.Y + inv.M13 * torque.Z,
            inv.M21 * torque.X + inv.M22 * torque.Y + inv.M23 * torque.Z,
            inv.M31 * torque.X + inv.M32 * torque.Y + inv.M33 * torque.Z);
    }

    // Straight into the body's data (the library's setters do bookkeeping that costs microseconds a call);
    // a sleeping body is woken so that the new velocity takes effect.
    private void WriteVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        var body = Body!;
        if (body.MotionType != Jitter2.Dynamics.MotionType.Dynamic)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
            return;
        }

        if (!body.IsActive)
            body.SetActivationState(true);
        ref var data = ref body.Data;
        data.Velocity = velocity;
        data.AngularVelocity = angularVelocity;
    }

    internal void KeepState(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void WhenEnabled() => PhysicsWorld.Of(Engine)?.AddBody(this);

    protected override void WhenDisabled() => World?.RemoveBody(this);
}
