using Backtrail.Game.Level;
using Backtrail.Vehicles;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// The game's hold on the vehicle controller: once the level is won the vehicle is held with three times the
/// full brake and the full handbrake, whatever the driver asks. Without a level controller (the menu) it
/// leaves the controller alone.
/// </summary>
public sealed class WinBrake : IVehicleStepHook
{
    public const float WonBrake = 3.0f;
    public const float WonHandbrake = 1.0f;

    /// <summary>One hook serves every vehicle: it only reads the published level controller.</summary>
    public static readonly WinBrake Instance = new();

    public bool HoldsVehicle(VehicleController vehicle)
    {
        var manager = GameManager.instance;
        if (manager == null || manager.IsDestroyed || !manager.win)
            return false;
        vehicle.Brake = WonBrake;
        vehicle.Handbrake = WonHandbrake;
        return true;
    }
}
