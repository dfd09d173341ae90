using Backtrail.Game.Level;

namespace Backtrail.Game.Frontend;

/// <summary>The process-wide selections that outlive scene loads, in one place.</summary>
public static class StaticSelections
{
    /// <summary>Back to the values of a fresh process: first mode, first level, first vehicle, no lives lost.</summary>
    public static void Reset()
    {
        MainManager.mode_index = 0;
        MainManager.current_level = 0;
        my_vehicles.counter = 0;
        vehicles_selection.counter = 0;
        VehicleSelection.i = 0;
        GameManager.currentlevel = 0;
        CollisionManager.failscount = 0;
    }
}
