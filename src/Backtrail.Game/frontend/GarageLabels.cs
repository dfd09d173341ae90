using System.Globalization;

namespace Backtrail.Game.Frontend;

/// <summary>The garage's price labels, made once per price so the per-frame label makes no garbage.</summary>
internal static class GarageLabels
{
    public const string Owned = "owned";

    private static readonly Dictionary<int, string> s_prices = new();

    /// <summary>A price as the label shows it: a space, then the number.</summary>
    public static string Price(int price)
    {
        lock (s_prices)
        {
            if (!s_prices.TryGetValue(price, out string? text))
                s_prices[price] = text = " " + price.ToString(CultureInfo.InvariantCulture);
            return text;
        }
    }
}
