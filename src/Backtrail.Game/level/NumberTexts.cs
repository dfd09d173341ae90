using System.Globalization;

namespace Backtrail.Game.Level;

/// <summary>
/// The decimal texts of counts, made ahead, so that counters updated in play (coins picked up,
/// "collected/total") make no garbage. Numbers outside the tables are formatted as usual.
/// </summary>
public static class NumberTexts
{
    private const int Cached = 1024;
    private static readonly string[] Plain = MakePlain();
    private static readonly Dictionary<int, string[]> Fractions = new();

    private static string[] MakePlain()
    {
        var texts = new string[Cached];
        for (int i = 0; i < Cached; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>The decimal text of <paramref name="n"/>, invariant culture.</summary>
    public static string Of(int n) => (uint)n < Cached ? Plain[n] : n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"<paramref name="part"/>/<paramref name="whole"/>"; the first call for a whole makes the texts of all its parts.</summary>
    public static string Fraction(int part, int whole)
    {
        if ((uint)whole >= Cached || (uint)part > (uint)whole)
            return Of(part) + "/" + Of(whole);
        string[]? texts;
        lock (Fractions)
        {
            if (!Fractions.TryGetValue(whole, out texts))
            {
                texts = new string[whole + 1];
                for (int i = 0; i <= whole; i++)
                    texts[i] = Plain[i] + "/" + Plain[whole];
                Fractions[whole] = texts;
            }
        }

        return texts[part];
    }
}
