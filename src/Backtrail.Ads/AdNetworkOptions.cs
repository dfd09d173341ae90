using Backtrail.Engine.Configuration;

namespace Backtrail.Ads;

/// <summary>How the stand-in network behaves: how long it takes, how often it fills, and how it calls back.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>Real seconds between a request and its answer (loads, start-up). Negative values count as 0.</summary>
    public float NetworkDelay { get; init; } = 0.4f;

    /// <summary>Share of loads that fill, 0 to 1; the test units always fill unless offline.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>When true every load fails with a network error, as without a connection.</summary>
    public bool Offline { get; init; }

    /// <summary>
    /// When true the frame that delivers a callback waits for the callback thread to finish, so that runs on
    /// simulated time repeat exactly. Callbacks still run off the main thread either way.
    /// </summary>
    public bool WaitForCallbacks { get; init; } = true;

    /// <summary>Seed of the fill-rate draws, so that a run with partial fill repeats.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Real seconds a rewarded view runs before the reward is earned and it can be closed.</summary>
    public float RewardCountdown { get; init; } = 5f;

    public const string FillRateKey = "ads.fill_rate";
    public const string OfflineKey = "ads.offline";
    public const string NetworkDelayKey = "ads.network_delay";

    /// <summary>Longest simulated network delay, in seconds; a real network that slow counts as down.</summary>
    public const float MaxNetworkDelay = 60f;

    /// <summary>Defines the network's settings (fill rate, offline, delay) and returns options read from them.</summary>
    public static AdNetworkOptions FromSettings(SettingsRegistry settings, bool waitForCallbacks)
    {
        var fill = settings.Define(FillRateKey, 1f, "share of ad loads that fill, 0 to 1 (0 simulates no fill)", 0f, 1f);
        var offline = settings.Define(OfflineKey, false, "make every ad load fail as if the network were unreachable");
        var delay = settings.Define(NetworkDelayKey, 0.4f, "seconds an ad load or the ad network's start takes, 0 to 60", 0f, MaxNetworkDelay);
        return new AdNetworkOptions
        {
            FillRate = fill.Value,
            Offline = offline.Value,
            NetworkDelay = delay.Value,
            WaitForCallbacks = waitForCallbacks,
        };
    }
}
