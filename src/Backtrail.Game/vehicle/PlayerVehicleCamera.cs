using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Vehicles;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// The vehicle camera controller with the game's list of player vehicles: when enabled it follows the one
/// chosen in the garage (<c>vehicles[my_vehicles.counter]</c>). Its follow distance and height are the ones
/// the trolley levels push back.
/// </summary>
public class PlayerVehicleCamera : VehicleCameraController
{
    /// <summary>The player vehicles in vehicle-index order.</summary>
    public SceneObject[] vehicles = Array.Empty<SceneObject>();

    private ViewBlockers? _canopies;
    private int _lookAgainIn;

    protected override void AfterFrame()
    {
        // The canopies of the level shown: found again when that level's scenery has been built or replaced.
        if ((_canopies == null || !_canopies.IsActiveAndEnabled) && --_lookAgainIn <= 0)
        {
            _canopies = Engine.FindFirstComponent<ViewBlockers>();
            Occluders = _canopies;
            _lookAgainIn = 60;
        }

        base.AfterFrame();
    }

    protected override void ChooseTarget()
    {
        int index = my_vehicles.counter;
        if (index >= 0 && index < vehicles.Length && vehicles[index] != null)
            Target = vehicles[index];
        else
            Log.Error($"PlayerVehicleCamera: no vehicle at index {index} ({vehicles.Length} in the list); the camera keeps its target");
    }
}
