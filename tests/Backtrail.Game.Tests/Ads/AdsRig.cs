using Backtrail.Ads;
using Backtrail.Analytics;
using Backtrail.Consent;
using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Ads;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Ads;

/// <summary>How the network and the consent service behave in one test.</summary>
internal sealed record AdsSetup
{
    public bool RegionNeedsConsent { get; init; }
    public int StoredConsent { get; init; }
    public bool ConsentOffline { get; init; }
    public bool TestAds { get; init; }
    public float FillRate { get; init; } = 1f;
    public bool Offline { get; init; }
    public float NetworkDelay { get; init; } = 0.2f;
    public float RewardCountdown { get; init; } = 1f;
}

/// <summary>
/// A quiet engine on simulated time with the stand-in ad network and consent service, the "ads" object in
/// the startup (0) and menu (1) scenes, and an optional gameplay builder at 2. Resets the process-wide
/// controllers, so every case starts as a fresh process would.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public AdsRig(AdsSetup? setup = null, Action<Scene>? gameplay = null)
    {
        Setup = setup ?? new AdsSetup();
        StaticSelections.Reset();
        AdsControl.ResetForTests();
        MediationManager.Instance = null;
        Log = new EngineLog { WriteToStandardError = false, MemoryCapacity = 100_000 };
        var settings = new SettingsRegistry();
        AdsScenery.DefineSettings(settings);
        if (Setup.TestAds)
            settings.Set(AdsSettings.TestAdsKey, "true");
        Engine = new GameEngine(new EngineOptions { Log = Log, Settings = settings });
        if (Setup.StoredConsent != 0)
            Engine.Preferences.SetInt(ConsentService.PreferenceKey, Setup.StoredConsent);
        Host = new HeadlessHost(Engine, 1f / 60f);
        Analytics = new ScriptedAnalytics();
        AnalyticsService.Install(Engine, Analytics);
        CustomAnalytics.Attach(Engine);
        Network = AdNetwork.Install(Engine, new AdNetworkOptions
        {
            NetworkDelay = Setup.NetworkDelay,
            FillRate = Setup.FillRate,
            Offline = Setup.Offline,
            RewardCountdown = Setup.RewardCountdown,
        });
        Consent = ConsentService.Install(Engine, new ConsentOptions
        {
            Delay = 0.1f,
            RegionRequiresConsent = Setup.RegionNeedsConsent,
            Offline = Setup.ConsentOffline,
        });
        Engine.Scenes.Table.Add(0, "startup", s => AdsScenery.AddControllers(s));
        Engine.Scenes.Table.Add(1, "menu", s => AdsScenery.AddControllers(s));
        Engine.Scenes.Table.Add(2, "gameplay", s => gameplay?.Invoke(s));
    }

    public AdsSetup Setup { get; }

    public GameEngine Engine { get; }

    public HeadlessHost Host { get; }

    public EngineLog Log { get; }

    public ScriptedAnalytics Analytics { get; }

    public AdNetwork Network { get; }

    public ConsentService Consent { get; }

    public AdsControl Ads => AdsControl.Instance ?? throw new InvalidOperationException("no ad controller");

    public MediationManager Rewards => MediationManager.Instance ?? throw new InvalidOperationException("no rewarded-ad controller");

    /// <summary>Loads <paramref name="buildIndex"/> as the first scene and runs one frame, so the controllers have started.</summary>
    public AdsRig Start(int buildIndex = 0)
    {
        Engine.Start(buildIndex);
        Host.Step();
        return this;
    }

    /// <summary>Runs long enough for every load and consent step in flight to answer.</summary>
    public void Settle() => Host.RunSeconds(1);

    public int Count(string line) => Log.Texts.Count(t => t == line);

    public string[] Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public int Mark => Log.Texts.Count;

    public string[] LinesSince(int mark) => Log.Texts.Skip(mark).ToArray();

    public int JournalMark => Network.Journal.Count;

    public string[] JournalSince(int mark) => Network.Journal.Skip(mark).ToArray();

    public void Dispose()
    {
        Engine.Dispose();
        AdsControl.ResetForTests();
        MediationManager.Instance = null;
        StaticSelections.Reset();
    }
}
