using Backtrail.Game.Level;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The one writer of the process-wide selections that outlive scene loads. The fields keep the names the
/// components read them by (<see cref="MainManager.mode_index"/>, <see cref="MainManager.current_level"/>,
/// <see cref="my_vehicles.counter"/>, ...); every change goes through a named operation here, so a reader finds
/// every way a selection can move in one file.
/// </summary>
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

    /// <summary>A level is about to be played straight away (a jump, a replay, a scripted run): its mode, level and vehicle, with <paramref name="livesUsed"/> lost.</summary>
    public static void StartLevel(int modeIndex, int levelIndex, int vehicleIndex, int livesUsed = 0)
    {
        MainManager.mode_index = modeIndex;
        MainManager.current_level = levelIndex;
        my_vehicles.counter = vehicleIndex;
        CollisionManager.failscount = livesUsed;
    }

    /// <summary>The menu's mode buttons, and a gameplay scene, whose mode is the only one it plays.</summary>
    public static void ChooseMode(int modeIndex) => MainManager.mode_index = modeIndex;

    /// <summary>The menu's level buttons.</summary>
    public static void ChooseLevel(int levelIndex) => MainManager.current_level = levelIndex;

    /// <summary>The next level of the same mode.</summary>
    public static void Advance() => MainManager.current_level++;

    /// <summary>On from a mode's last level to the first level of <paramref name="modeIndex"/>.</summary>
    public static void ContinueToMode(int modeIndex)
    {
        MainManager.mode_index = modeIndex;
        GameManager.currentlevel = 1;
        MainManager.current_level = 0;
    }

    /// <summary>
    /// The level controller's number of the level it plays: for a moment during the start the level index, then
    /// the level number (index + 1).
    /// </summary>
    public static void PlayLevelNumber(int number) => GameManager.currentlevel = number;

    /// <summary>A hazard hit that costs a life.</summary>
    public static void LoseLife() => CollisionManager.failscount++;

    /// <summary>Lives back in full: the level is won, or the last life was lost and the level fails.</summary>
    public static void RestoreLives() => CollisionManager.failscount = 0;

    /// <summary>The vehicle the gameplay scene spawns (the first garage's choice).</summary>
    public static void ChooseVehicle(int vehicleIndex) => my_vehicles.counter = vehicleIndex;

    /// <summary>The vehicle the second garage shows.</summary>
    public static void ShowInSecondGarage(int vehicleIndex) => vehicles_selection.counter = vehicleIndex;

    /// <summary>The child model shown under the player object.</summary>
    public static void ShowPlayerModel(int childIndex) => VehicleSelection.i = childIndex;
}
