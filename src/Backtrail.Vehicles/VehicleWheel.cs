using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Vehicles;

/// <summary>
/// One wheel of a vehicle: where its suspension is mounted, what it does, and its state after the last step
/// (read it to pose wheel visuals).
/// </summary>
public sealed class VehicleWheel
{
    /// <summary>The suspension mount in the vehicle's local space; the wheel centre hangs up to the suspension length below it.</summary>
    public Vector3 LocalPosition { get; set; }

    // The mount's world position in the current physics step, from the suspension pass for the tyre pass.
    internal Vector3 Mount;

    public bool Steers { get; set; }

    public bool Driven { get; set; }

    /// <summary>True for the wheels the handbrake holds (the rear ones).</summary>
    public bool Handbraked { get; set; }

    /// <summary>True for a left-side wheel (anti-roll pairs a left with a right wheel on the same axle).</summary>
    public bool IsLeft { get; set; }

    /// <summary>An optional visual object: the controller sets its world position and rotation after each step.</summary>
    public SceneObject? Visual { get; set; }

    // ---- state after the last step ----

    public bool Grounded { get; internal set; }

    /// <summary>Suspension compression, 0 fully extended to 1 fully compressed.</summary>
    public float Compression { get; internal set; }

    /// <summary>Length of the suspension from mount to wheel centre, metres.</summary>
    public float SuspensionLength { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    /// <summary>The collider under the wheel, or null in the air.</summary>
    public Collider? Ground { get; internal set; }

    /// <summary>Current steering angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>Accumulated spin about the axle, degrees.</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>World position of the wheel centre.</summary>
    public Vector3 Position { get; internal set; }

    /// <summary>World rotation of the wheel: the vehicle's, turned by the steering and the spin.</summary>
    public Quaternion Rotation { get; internal set; }

    /// <summary>Spring force on the wheel in the last step, newtons (its load).</summary>
    public float Load { get; internal set; }

    /// <summary>Sideways slip speed at the contact, units per second.</summary>
    public float SideSlip { get; internal set; }
}
