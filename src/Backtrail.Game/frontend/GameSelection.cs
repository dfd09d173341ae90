using System.Globalization;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>
/// A jump straight into a level: mode, level and vehicle as players count them (from 1), checked against what
/// the build holds. Sets the static selections the gameplay scene reads.
/// </summary>
public readonly record struct GameSelection(int ModeIndex, int LevelIndex, int VehicleIndex)
{
    /// <summary>Build index of the gameplay scene of this selection's mode.</summary>
    public int BuildIndex => ModeCatalog.Get(ModeIndex).BuildIndex;

    /// <summary>
    /// Reads the 1-based texts (null when not given: mode 1, level 1, vehicle 1). <paramref name="levelsIn"/>
    /// tells how many levels a mode's scene holds; <paramref name="vehicles"/> how many vehicles there are.
    /// Returns null with <paramref name="error"/> naming the allowed range on a bad value.
    /// </summary>
    public static GameSelection? Parse(string? mode, string? level, string? vehicle, Func<int, int> levelsIn, int vehicles, out string error)
    {
        error = "";
        if (!TryNumber("--mode", mode, 1, ModeCatalog.Count, out int m, out error))
            return null;
        int levels = Math.Min(levelsIn(m - 1), ModeCatalog.Get(m - 1).LevelCount);
        if (levels < 1)
        {
            error = $"mode {m} has no levels in this build yet";
            return null;
        }

        if (!TryNumber("--level", level, 1, levels, out int l, out error, $" (mode {m} has levels 1 to {levels})"))
            return null;
        if (!TryNumber("--vehicle", vehicle, 1, vehicles, out int v, out error))
            return null;
        return new GameSelection(m - 1, l - 1, v - 1);
    }

    /// <summary>Puts the selection into the statics a gameplay scene starts from, with no lives lost.</summary>
    public void Apply()
    {
        StaticSelections.StartLevel(ModeIndex, LevelIndex, VehicleIndex);
    }

    private static bool TryNumber(string option, string? text, int min, int max, out int value, out string error, string detail = "")
    {
        error = "";
        value = min;
        if (text == null)
            return true;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = $"{option} needs a whole number from {min} to {max}{detail}, got '{text}'";
            return false;
        }

        return true;
    }
}
