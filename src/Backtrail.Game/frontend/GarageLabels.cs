using System.Globalization;

namespace Backtrail.Game.Frontend;

/// <summary>The garage's ownership keys and price labels, made once per price so the per-frame label makes no garbage.</summary>
internal static class GarageLabels
{
    public const string Owned = "owned";

    private static readonly Dictionary<int, string> s_prices = new();
    private static readonly Dictionary<int, string> s_keys = new();

    /// <summary>The ownership key of a vehicle index: "vehicle" followed by the index in decimal.</summary>
    public static string OwnershipKey(int index)
    {
        lock (s_keys)
        {
            if (!s_keys.TryGetValue(index, out string? key))
                s_keys[index] = key = "vehicle" + index.ToString(CultureInfo.InvariantCulture);
            return key;
        }
    }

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
