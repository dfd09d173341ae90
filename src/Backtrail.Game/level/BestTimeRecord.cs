using System.Globalization;
using Backtrail.Engine.Persistence;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Level;

/// <summary>
/// The fastest completed run of each level, in milliseconds of simulated time from the level start to the finish.
/// Like the stars it only ever improves: a slower run keeps the earlier time. 0 (or absent) means no time yet.
/// </summary>
public static class BestTimeRecord
{
    /// <summary>The preference key of a level's best time, "mode1_level3_best_ms" for the third level of the first mode.</summary>
    public static string Key(int modeIndex, int levelIndex) => ProgressKeys.BestTime(modeIndex, levelIndex);

    /// <summary>Best time in milliseconds, 0 for none; a stored negative value is read as none.</summary>
    public static int Best(PreferenceStore prefs, int modeIndex, int levelIndex) => Math.Max(0, prefs.GetInt(Key(modeIndex, levelIndex)));

    /// <summary>Stores <paramref name="milliseconds"/> when it beats the record (or there is none); returns whether it did.</summary>
    public static bool Lower(PreferenceStore prefs, int modeIndex, int levelIndex, int milliseconds)
    {
        if (milliseconds <= 0)
            return false;
        int best = Best(prefs, modeIndex, levelIndex);
        if (best > 0 && milliseconds >= best)
            return false;
        prefs.SetInt(Key(modeIndex, levelIndex), milliseconds);
        return true;
    }

    /// <summary>"1:05.42" for 65,420 ms; "0:00.00" for none.</summary>
    public static string Format(int milliseconds)
    {
        Span<char> text = stackalloc char[MaxFormatted];
        return new string(text[..FormatInto(milliseconds, text)]);
    }

    /// <summary>Characters <see cref="FormatInto"/> can write at most.</summary>
    public const int MaxFormatted = 16;

    /// <summary>Writes the text of <see cref="Format"/> into <paramref name="into"/> (room for <see cref="MaxFormatted"/>) and returns its length; makes no string.</summary>
    public static int FormatInto(int milliseconds, Span<char> into)
    {
        int ms = Math.Max(0, milliseconds);
        int minutes = ms / 60_000;
        int seconds = ms / 1000 % 60;
        int hundredths = ms / 10 % 100;
        minutes.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        into[n++] = ':';
        seconds.TryFormat(into[n..], out int s, "00", CultureInfo.InvariantCulture);
        n += s;
        into[n++] = '.';
        hundredths.TryFormat(into[n..], out int h, "00", CultureInfo.InvariantCulture);
        return n + h;
    }
}
