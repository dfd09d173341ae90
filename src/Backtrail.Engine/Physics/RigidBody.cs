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
/// A rigid body simulated by the physics layer. Until the physics layer owns the body, values are kept here
/// so that components can be set up in scene assembly.
/// </summary>
public class RigidBody : Component
{
    public float Mass { get; set; } = 1f;

    /// <summary>Linear drag per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>Linear velocity in world units per second.</summary>
    public virtual Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public virtual Vector3 AngularVelocity { get; set; }

    /// <summary>Centre of mass in the object's local space.</summary>
    public virtual Vector3 CenterOfMass { get; set; }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => SceneObject.TransformPoint(CenterOfMass);

    /// <summary>Velocity of the body at a world point: linear plus rotational part.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Applies a force in world axes at the centre of mass.</summary>
    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
    }

    /// <summary>Applies a force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(SceneObject.TransformDirection(localForce), mode);

    /// <summary>Applies a force in world axes at a world point.</summary>
    public virtual void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
    }

    /// <summary>Applies a torque in world axes.</summary>
    public virtual void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
    }

    /// <summary>Moves the body to a world position (teleport for dynamic bodies, swept move for kinematic).</summary>
    public virtual void MovePosition(Vector3 position) => SceneObject.Position = position;

    /// <summary>Turns the body to a world rotation.</summary>
    public virtual void MoveRotation(Quaternion rotation) => SceneObject.Rotation = rotation;
}
