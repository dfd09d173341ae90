using Backtrail.Engine.Persistence;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Level;

/// <summary>
/// The best star rating earned on each level, kept so that the menu's level grid can show it. Like the rest of
/// the saved progress it only ever rises: replaying a level for fewer coins keeps the earlier stars.
/// </summary>
public static class StarRecord
{
    public const int MaxStars = GameRules.MaxStars;

    /// <summary>The preference key of a level's best rating, "mode1_level3_stars" for the third level of the first mode.</summary>
    public static string Key(int modeIndex, int levelIndex) => ProgressKeys.Stars(modeIndex, levelIndex);

    /// <summary>Best stars so far, 0 for a level never completed; a stored value out of range is read as within it.</summary>
    public static int Best(PreferenceStore prefs, int modeIndex, int levelIndex) =>
        Math.Clamp(prefs.GetInt(Key(modeIndex, levelIndex)), 0, MaxStars);

    /// <summary>Stores <paramref name="stars"/> when it beats the record; returns the record after the call.</summary>
    public static int Raise(PreferenceStore prefs, int modeIndex, int levelIndex, int stars)
    {
        int best = Best(prefs, modeIndex, levelIndex);
        stars = Math.Clamp(stars, 0, MaxStars);
        if (stars <= best)
            return best;
        prefs.SetInt(Key(modeIndex, levelIndex), stars);
        return stars;
    }
}
