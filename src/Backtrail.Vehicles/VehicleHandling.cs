using System.Numerics;

namespace Backtrail.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum DriveWheels
{
    All,
    Rear,
    Front,
}

/// <summary>
/// How one vehicle drives: mass, suspension, tyres, engine, gears, brakes and steering. Each garage vehicle has
/// its own instance; the controller reads it every step, so changes take effect at once.
/// Units: metres, kilograms, seconds, newtons, degrees for angles, revolutions per minute for the engine.
/// </summary>
public sealed class VehicleHandling
{
    /// <summary>Mass in kilograms, given to the vehicle's rigid body when the controller is enabled.</summary>
    public float Mass { get; set; } = 1200f;

    /// <summary>Centre of mass in the vehicle's local space; kept low so that the vehicle does not roll over easily.</summary>
    public Vector3 CenterOfMass { get; set; } = new(0f, -0.15f, 0.05f);

    // ---- default wheel layout (used when the scene gives no wheels) ----

    /// <summary>Distance between the left and right wheels' mounts.</summary>
    public float TrackWidth { get; set; } = 1.7f;

    /// <summary>Distance between the front and rear axles.</summary>
    public float WheelBase { get; set; } = 2.7f;

    /// <summary>Height of the suspension mounts in the vehicle's local space.</summary>
    public float MountHeight { get; set; } = -0.05f;

    // ---- suspension ----

    public float WheelRadius { get; set; } = 0.42f;

    /// <summary>Travel of the suspension below its mount, in metres.</summary>
    public float SuspensionLength { get; set; } = 0.55f;

    /// <summary>Spring rate per wheel, newtons per metre of compression.</summary>
    public float SpringStiffness { get; set; } = 26000f;

    /// <summary>Damper rate per wheel, newtons per metre per second.</summary>
    public float SpringDamping { get; set; } = 2600f;

    /// <summary>Anti-roll bar stiffness per axle, newtons per metre of difference in compression.</summary>
    public float AntiRoll { get; set; } = 9000f;

    // ---- tyres ----

    /// <summary>Friction coefficient of the tyres: the largest force a wheel passes is this times its load.</summary>
    public float Grip { get; set; } = 1.25f;

    /// <summary>Share (0..1) of a wheel's sideways slip cancelled per step; lower slides more.</summary>
    public float SideGrip { get; set; } = 0.55f;

    /// <summary>Grip multiplier of the handbraked rear wheels, so that the rear slides.</summary>
    public float HandbrakeSideGrip { get; set; } = 0.45f;

    /// <summary>Height above the contact point where tyre forces act; above zero it tames body roll.</summary>
    public float TyreForceLift { get; set; } = 0.25f;

    // ---- engine and gears ----

    public DriveWheels Drive { get; set; } = DriveWheels.All;

    /// <summary>Peak engine torque in newton-metres.</summary>
    public float EngineTorque { get; set; } = 240f;

    /// <summary>Torque share over engine speed: pairs of (rpm, share of the peak torque), rpm ascending.</summary>
    public Vector2[] TorqueCurve { get; set; } = { new(800, 0.6f), new(2500, 0.9f), new(4200, 1f), new(6000, 0.8f), new(6500, 0.7f) };

    public float IdleRpm { get; set; } = 900f;

    /// <summary>Engine speed at which the limiter cuts the drive.</summary>
    public float RedlineRpm { get; set; } = 6500f;

    public float ShiftUpRpm { get; set; } = 5800f;

    public float ShiftDownRpm { get; set; } = 2600f;

    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] GearRatios { get; set; } = { 3.3f, 2.1f, 1.5f, 1.15f, 0.92f };

    public float ReverseRatio { get; set; } = 3.1f;

    public float FinalDrive { get; set; } = 9.2f;

    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float DriveEfficiency { get; set; } = 0.8f;

    // ---- resistance ----

    /// <summary>Air drag: force = this times the speed squared.</summary>
    public float AirDrag { get; set; } = 1.1f;

    /// <summary>Rolling resistance per wheel in newtons, against the motion.</summary>
    public float RollingResistance { get; set; } = 40f;

    /// <summary>Engine braking force per driven wheel with the throttle released, in newtons.</summary>
    public float EngineBraking { get; set; } = 250f;

    /// <summary>Down force: newtons per (metre per second) squared, keeping the tyres loaded at speed.</summary>
    public float Downforce { get; set; } = 1.5f;

    // ---- brakes ----

    /// <summary>Brake force per wheel at brake input 1, in newtons. Inputs above 1 (the held vehicle) scale it up.</summary>
    public float BrakeForce { get; set; } = 3200f;

    /// <summary>Handbrake force per rear wheel at handbrake input 1.</summary>
    public float HandbrakeForce { get; set; } = 7000f;

    // ---- steering ----

    /// <summary>Largest steering angle of the front wheels at low speed, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 34f;

    /// <summary>Share of the steering angle that is left at <see cref="SteerFadeSpeed"/> and above.</summary>
    public float HighSpeedSteerShare { get; set; } = 0.35f;

    public float SteerFadeSpeed { get; set; } = 30f;

    /// <summary>How fast the wheels turn towards the asked angle, degrees per second.</summary>
    public float SteerRate { get; set; } = 220f;

    /// <summary>A copy to change for another vehicle.</summary>
    public VehicleHandling Clone()
    {
        var copy = (VehicleHandling)MemberwiseClone();
        copy.TorqueCurve = (Vector2[])TorqueCurve.Clone();
        copy.GearRatios = (float[])GearRatios.Clone();
        return copy;
    }

    /// <summary>Engine torque share at <paramref name="rpm"/>, from the curve; 0 above the redline.</summary>
    public float TorqueShare(float rpm)
    {
        var curve = TorqueCurve;
        if (rpm > RedlineRpm || curve.Length == 0)
            return 0f;
        if (rpm <= curve[0].X)
            return curve[0].Y;
        for (int i = 1; i < curve.Length; i++)
        {
            if (rpm <= curve[i].X)
            {
                float t = (rpm - curve[i - 1].X) / MathF.Max(1e-3f, curve[i].X - curve[i - 1].X);
                return curve[i - 1].Y + (curve[i].Y - curve[i - 1].Y) * t;
            }
        }

        return curve[^1].Y;
    }

    /// <summary>The speed at the redline in top gear, ignoring drag: the most the gearing allows, units per second.</summary>
    public float GearedTopSpeed =>
        GearRatios.Length == 0 ? 0f : RedlineRpm * (MathF.PI / 30f) * WheelRadius / (GearRatios[^1] * FinalDrive);
}
