namespace Backtrail.Vehicles;

/// <summary>
/// Sees a vehicle's inputs at the moment the simulation takes them, after every layer of input shaping, so that
/// a run can be recorded and played back step for step. Main thread, inside the physics step.
/// </summary>
public interface IVehicleInputTap
{
    /// <summary>
    /// Called each physics step before the controller clamps and uses <see cref="VehicleController.Steering"/>,
    /// <see cref="VehicleController.Throttle"/>, <see cref="VehicleController.Brake"/> and
    /// <see cref="VehicleController.Handbrake"/>. A recorder reads them; a player of a recording writes them.
    /// </summary>
    void InputsTaken(VehicleController vehicle);

    /// <summary>Called at the end of the controller's step, once its forces are handed to the body.</summary>
    void StepDone(VehicleController vehicle);
}
