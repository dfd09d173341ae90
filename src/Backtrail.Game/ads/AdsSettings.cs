/*
 * Each accessor defines its setting in the registry passed to it and returns the typed handle, so
 * the class holds no state and a caller can read one setting without running Define first. Define
 * goes through the accessors only to get their keys registered. IsDeviceHash stands apart from the
 * registry: AdsControl calls it on the hash it took from here and logs a warning on failure, but
 * keeps the hash in its list.
 */
using Backtrail.Engine.Configuration;

namespace Backtrail.Game.Ads;

/// <summary>
/// The game's ad configuration: unit ids, the consent test-device hash, the targeting keyword and test-ads
/// mode. Not secrets, but nothing logs them wholesale: log lines name a unit by its role, never by its id.
/// </summary>
public static class AdsSettings
{
    public const string InterstitialKey = "ads.unit.interstitial";
    public const string AppOpenKey = "ads.unit.app_open";
    public const string BannerKey = "ads.unit.banner";
    public const string BannerTopLeftKey = "ads.unit.banner_top_left";
    public const string BigBannerKey = "ads.unit.banner_big";
    public const string RewardedKey = "ads.unit.rewarded";
    public const string TestDeviceHashKey = "ads.test_device_hash";
    public const string KeywordKey = "ads.keyword";
    public const string TestAdsKey = "ads.test_ads";

    public static Setting<string> Interstitial(SettingsRegistry s) => s.Define(InterstitialKey, "bt-pub-00000000/000001", "ad unit id of the interstitial");

    public static Setting<string> AppOpen(SettingsRegistry s) => s.Define(AppOpenKey, "bt-pub-00000000/000002", "ad unit id of the app-open ad");

    public static Setting<string> Banner(SettingsRegistry s) => s.Define(BannerKey, "bt-pub-00000000/000003", "ad unit id of the top banner");

    public static Setting<string> BannerTopLeft(SettingsRegistry s) => s.Define(BannerTopLeftKey, "bt-pub-00000000/000004", "ad unit id of the top-left banner");

    public static Setting<string> BigBanner(SettingsRegistry s) => s.Define(BigBannerKey, "bt-pub-00000000/000005", "ad unit id of the big (300x250) banner");

    public static Setting<string> Rewarded(SettingsRegistry s) => s.Define(RewardedKey, "bt-pub-00000000/000006", "ad unit id of the rewarded video");

    /// <summary>
    /// AdsControl also reads this default through a fresh registry when the device list is wanted
    /// before a controller exists, so the default must itself pass IsDeviceHash.
    /// </summary>
    public static Setting<string> TestDeviceHash(SettingsRegistry s) => s.Define(TestDeviceHashKey, "0AABAD0EA6FE83A1A5827EDAC7E109E5", "32 hexadecimal digits: this device's hash for the consent service's test devices");

    public static Setting<string> Keyword(SettingsRegistry s) => s.Define(KeywordKey, "offroad driving game", "the targeting keyword sent with interstitial and rewarded requests");

    public static Setting<bool> TestAds(SettingsRegistry s) => s.Define(TestAdsKey, false, "request the ad network's test units instead of the game's own");

    /// <summary>Defines every ad setting (defining again is harmless).</summary>
    public static void Define(SettingsRegistry s)
    {
        // The returned handles are dropped; a new accessor needs a call here too, or its key stays
        // undefined until something asks for it.
        Interstitial(s);
        AppOpen(s);
        Banner(s);
        BannerTopLeft(s);
        BigBanner(s);
        Rewarded(s);
        TestDeviceHash(s);
        Keyword(s);
        TestAds(s);
    }

    /// <summary>True for exactly 32 hexadecimal digits.</summary>
    public static bool IsDeviceHash(string? text)
    {
        // Null, empty and dashed 36-character GUID text all stop here.
        if (text == null || text.Length != 32)
            return false;
        // Both letter cases pass, but a 0x prefix fails at the x even when the whole text is 32
        // long.
        foreach (char c in text)
            if (!char.IsAsciiHexDigit(c))
                return false;
        return true;
    }
}
