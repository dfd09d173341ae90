using System.Globalization;
using Backtrail.Consent;

namespace Backtrail.Game.Rules;

/// <summary>
/// Every key the game saves progress under, in one place. The texts are the save file's own and never change:
/// a renamed key would lose what players have earned.
/// </summary>
public static class ProgressKeys
{
    /// <summary>The coin total the player owns.</summary>
    public const string Coins = "Tcoins";

    /// <summary>1 once the privacy notice of the startup gate is accepted.</summary>
    public const string PrivacyAccepted = "PrivacyAccepted";

    /// <summary>2 once the first-run panel of the other startup gate has been shown.</summary>
    public const string FirstRun = "firstm";

    /// <summary>The consent answer the analytics read; the consent package writes it.</summary>
    public const string ConsentValue = ConsentService.PreferenceKey;

    private static readonly Dictionary<int, string> s_unlockKeys = new();
    private static readonly Dictionary<int, string> s_ownershipKeys = new();

    /// <summary>The unlock progress of mode index <paramref name="modeIndex"/>: "mode1_levels_Unlocked" for the first mode.</summary>
    public static string Unlocked(int modeIndex) =>
        Cached(s_unlockKeys, modeIndex, static m => "mode" + Decimal(m + 1) + "_levels_Unlocked");

    /// <summary>Ownership of a vehicle index: "vehicle" followed by the index in decimal ("vehicle0").</summary>
    public static string VehicleOwned(int vehicleIndex) =>
        Cached(s_ownershipKeys, vehicleIndex, static v => "vehicle" + Decimal(v));

    private static readonly Dictionary<int, string> s_starKeys = new();
    private static readonly Dictionary<int, string> s_levelCoinKeys = new();
    private static readonly Dictionary<int, string> s_bestTimeKeys = new();

    /// <summary>A level's best star rating, "mode1_level3_stars" for the third level of the first mode.</summary>
    public static string Stars(int modeIndex, int levelIndex) =>
        LevelKey(s_starKeys, modeIndex, levelIndex, static (m, l) => $"mode{m + 1}_level{l + 1}_stars");

    /// <summary>The coins of a level's best run, "mode1_level3_coins" for the third level of the first mode.</summary>
    public static string LevelCoins(int modeIndex, int levelIndex) =>
        LevelKey(s_levelCoinKeys, modeIndex, levelIndex, static (m, l) => $"mode{m + 1}_level{l + 1}_coins");

    /// <summary>A level's fastest run in milliseconds, "mode1_level3_best_ms" for the third level of the first mode.</summary>
    public static string BestTime(int modeIndex, int levelIndex) =>
        LevelKey(s_bestTimeKeys, modeIndex, levelIndex, static (m, l) => $"mode{m + 1}_level{l + 1}_best_ms");

    /// <summary>Makes a level's own keys and its mode's unlock key now, at its start, so that saving its result at the finish makes no garbage.</summary>
    public static void PrepareLevel(int modeIndex, int levelIndex)
    {
        Unlocked(modeIndex);
        Stars(modeIndex, levelIndex);
        LevelCoins(modeIndex, levelIndex);
        BestTime(modeIndex, levelIndex);
    }

    // Levels are numbered well under this within a mode; one number stands for the pair.
    private const int LevelsAMode = 1000;

    private static string LevelKey(Dictionary<int, string> cache, int modeIndex, int levelIndex, Func<int, int, string> make)
    {
        if ((uint)modeIndex >= LevelsAMode || (uint)levelIndex >= LevelsAMode)
            return make(modeIndex, levelIndex);
        lock (cache)
        {
            int index = modeIndex * LevelsAMode + levelIndex;
            if (!cache.TryGetValue(index, out string? key))
                cache[index] = key = make(modeIndex, levelIndex);
            return key;
        }
    }

    // Keys asked for every frame (the garage's lock state) are made once, so steady frames make no garbage.
    private static string Cached(Dictionary<int, string> cache, int index, Func<int, string> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(index, out string? key))
                cache[index] = key = make(index);
            return key;
        }
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
