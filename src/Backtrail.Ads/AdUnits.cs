namespace Backtrail.Ads;

/// <summary>
/// Ad unit identifiers: "ca-app-pub-" followed by a 16-digit publisher number, "/" and a 10-digit unit number.
/// </summary>
public static class AdUnits
{
    private const string Prefix = "ca-app-pub-";

    /// <summary>The network's published test unit of the standard banner format.</summary>
    public const string TestBanner = "ca-app-pub-3940256099942544/6300978111";

    /// <summary>The network's published test unit of the interstitial format.</summary>
    public const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";

    /// <summary>The network's published test unit of the rewarded format.</summary>
    public const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>The network's published test unit of the app-open format.</summary>
    public const string TestAppOpen = "ca-app-pub-3940256099942544/9257395921";

    /// <summary>True when <paramref name="unitId"/> has the unit-identifier form. Null and empty are not valid.</summary>
    public static bool IsValid(string? unitId)
    {
        if (unitId == null || unitId.Length != Prefix.Length + 16 + 1 + 10 || !unitId.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        int slash = Prefix.Length + 16;
        for (int i = Prefix.Length; i < unitId.Length; i++)
        {
            if (i == slash)
            {
                if (unitId[i] != '/')
                    return false;
            }
            else if (unitId[i] is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True for one of the published test units, which always fill.</summary>
    public static bool IsTestUnit(string unitId) =>
        unitId is TestBanner or TestInterstitial or TestRewarded or TestAppOpen;

    /// <summary>A form that can go in a log line: the publisher number masked, the unit number kept.</summary>
    public static string Masked(string? unitId) =>
        IsValid(unitId) ? Prefix + "################" + unitId![(Prefix.Length + 16)..] : "(not a unit id)";
}
