using System.Numerics;
using Backtrail.Engine.Persistence;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Level;

/// <summary>
/// Which of a level's coins the best completed run collected, one bit per coin in the level's coin order, so that
/// the level grid can show where the missing stars went. Like the stars it only improves: a run that collects
/// fewer coins (or as many) keeps the earlier record.
/// </summary>
public static class CoinRecord
{
    /// <summary>Coins a record can tell apart; levels have at most 22.</summary>
    public const int MaxCoins = 32;

    /// <summary>The preference key, "mode1_level3_coins" for the third level of the first mode.</summary>
    public static string Key(int modeIndex, int levelIndex) => ProgressKeys.LevelCoins(modeIndex, levelIndex);

    /// <summary>The collected coins as bits; 0 for a level never completed (or completed without a coin).</summary>
    public static int Collected(PreferenceStore prefs, int modeIndex, int levelIndex) => prefs.GetInt(Key(modeIndex, levelIndex));

    /// <summary>Stores <paramref name="mask"/> when it holds more coins than the record; returns whether it did.</summary>
    public static bool Raise(PreferenceStore prefs, int modeIndex, int levelIndex, int mask)
    {
        int stored = Collected(prefs, modeIndex, levelIndex);
        if (BitOperations.PopCount((uint)mask) <= BitOperations.PopCount((uint)stored))
            return false;
        prefs.SetInt(Key(modeIndex, levelIndex), mask);
        return true;
    }

    public static bool Has(int mask, int coin) => coin is >= 0 and < MaxCoins && (mask & (1 << coin)) != 0;
}
