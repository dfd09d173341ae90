namespace Backtrail.Vehicles;

/// <summary>
/// Lets the game take over a vehicle's brakes for a step. The controller asks it every physics step after it has
/// clamped the throttle and before the simulation reads the inputs.
/// </summary>
public interface IVehicleStepHook
{
    /// <summary>
    /// Returns true when the game holds the vehicle this step; it has then written the controller's
    /// <see cref="VehicleController.Brake"/> and <see cref="VehicleController.Handbrake"/> itself, and they are used
    /// as written, unclamped. Returns false to leave the inputs to the controller (clamped to 0..1).
    /// </summary>
    bool HoldsVehicle(VehicleController vehicle);
}

/// <summary>
/// Told each physics step what the input adapter read, after it has read the inputs and before it writes them
/// to the controller (the game switches the vehicle's lights here).
/// </summary>
public interface IVehicleInputHook
{
    /// <param name="adapter">The adapter that read them.</param>
    /// <param name="reverse">Reverse or brake demand, 0..1.</param>
    /// <param name="handbrake">Handbrake demand, 0..1.</param>
    /// <param name="forward">Forward demand, 0..1.</param>
    void InputsRead(VehicleInputAdapter adapter, float reverse, float handbrake, float forward);
}

/// <summary>
/// Lets the game decide where a vehicle goes when its reset runs (the input adapter's reset key): back to a place
/// of the game's choosing, or on its wheels where it stands.
/// </summary>
public interface IVehicleResetHook
{
    /// <summary>
    /// Called in the physics step in place of <see cref="VehicleController.ResetVehicle()"/>. Returns true when it has
    /// put the vehicle somewhere itself (with <see cref="VehicleController.ResetVehicle(System.Numerics.Vector3, System.Numerics.Quaternion)"/>);
    /// false lets the controller put it back on its wheels where it stands.
    /// </summary>
    bool ResetVehicle(VehicleController vehicle);
}
