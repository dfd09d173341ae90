namespace Backtrail.Ads;

/// <summary>
/// Ad unit identifiers of our house network: "bt-pub-" followed by an 8-digit publisher number, "/" and a 6-digit
/// unit number. Publisher 00000001 holds the test units, one a format, which always fill.
/// </summary>
public static class AdUnits
{
    private const string Prefix = "bt-pub-";
    private const int PublisherDigits = 8;
    private const int UnitDigits = 6;

    /// <summary>The form, as messages name it.</summary>
    public const string Form = "bt-pub-<8 digits>/<6 digits>";

    /// <summary>The network's test unit of the standard banner format.</summary>
    public const string TestBanner = "bt-pub-00000001/000001";

    /// <summary>The network's test unit of the interstitial format.</summary>
    public const string TestInterstitial = "bt-pub-00000001/000002";

    /// <summary>The network's test unit of the rewarded format.</summary>
    public const string TestRewarded = "bt-pub-00000001/000003";

    /// <summary>The network's test unit of the app-open format.</summary>
    public const string TestAppOpen = "bt-pub-00000001/000004";

    /// <summary>True when <paramref name="unitId"/> has the unit-identifier form. Null and empty are not valid.</summary>
    public static bool IsValid(string? unitId)
    {
        if (unitId == null || unitId.Length != Prefix.Length + PublisherDigits + 1 + UnitDigits || !unitId.StartsWith(Prefix, StringComparison.Ordinal))
            return false;
        int slash = Prefix.Length + PublisherDigits;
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

    /// <summary>True for one of the test units, which always fill.</summary>
    public static bool IsTestUnit(string unitId) =>
        unitId is TestBanner or TestInterstitial or TestRewarded or TestAppOpen;

    /// <summary>A form that can go in a log line: the publisher number masked, the unit number kept.</summary>
    public static string Masked(string? unitId) =>
        IsValid(unitId) ? Prefix + new string('#', PublisherDigits) + unitId![(Prefix.Length + PublisherDigits)..] : "(not a unit id)";
}
