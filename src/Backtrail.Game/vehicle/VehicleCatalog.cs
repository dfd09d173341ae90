using Backtrail.Engine.Rendering;
using Backtrail.Game.World;

namespace Backtrail.Game.Vehicle;

/// <summary>How a garage vehicle drives: the figures its handling is made from.</summary>
public sealed record VehicleTuning(float Mass, float EngineTorque, float Grip, float SideGrip, float MaxSteerAngle, float SpringStiffness, float BrakeForce);

/// <summary>A garage vehicle: its look and its handling.</summary>
public sealed record VehicleEntry(VehicleLook Look, VehicleTuning Tuning);

/// <summary>The garage's vehicles in vehicle-index order.</summary>
public static class VehicleCatalog
{
    public static readonly IReadOnlyList<VehicleEntry> All = new[]
    {
        // 0: light and nimble, the first vehicle a player owns.
        new VehicleEntry(
            new VehicleLook("Ranger", Palette.Hex(0x6B7A3A), Palette.Black, 3.9f, 1.85f, 0.62f, 0.44f, 2.45f, 1.65f, VehicleStyle.Jeep),
            new VehicleTuning(1150f, 230f, 1.3f, 0.6f, 36f, 25000f, 5000f)),
        // 1: longer and steadier, a little slower off the line.
        new VehicleEntry(
            new VehicleLook("Trailhawk", Palette.Hex(0xB3342B), Palette.Black, 4.7f, 1.95f, 0.66f, 0.46f, 2.95f, 1.72f, VehicleStyle.Pickup),
            new VehicleTuning(1450f, 270f, 1.25f, 0.58f, 33f, 28000f, 5600f)),
        // 2: tall wagon, soft and sure-footed.
        new VehicleEntry(
            new VehicleLook("Bison", Palette.Hex(0x2F5F8F), Palette.Black, 4.4f, 2.0f, 0.7f, 0.47f, 2.75f, 1.76f, VehicleStyle.Wagon),
            new VehicleTuning(1600f, 300f, 1.35f, 0.62f, 32f, 30000f, 6000f)),
        // 3: heavy truck on big wheels, strongest engine.
        new VehicleEntry(
            new VehicleLook("Atlas", Palette.Hex(0xE0A526), Palette.Black, 5.2f, 2.2f, 0.75f, 0.58f, 3.3f, 1.9f, VehicleStyle.Truck),
            new VehicleTuning(2300f, 460f, 1.3f, 0.6f, 30f, 42000f, 8200f)),
    };

    public static int Count => All.Count;

    /// <summary>The entry for a vehicle index; out-of-range indices fall back to the first vehicle.</summary>
    public static VehicleEntry Get(int index) => index >= 0 && index < All.Count ? All[index] : All[0];

}
