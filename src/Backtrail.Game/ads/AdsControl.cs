using Backtrail.Ads;
using Backtrail.Consent;
using Backtrail.Engine;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Ads;

/// <summary>
/// The one ad controller of the process: gathers consent, starts the ad network when consent allows, creates
/// the three banners hidden, and loads and shows interstitials and the app-open ad when screens ask. While an
/// interstitial is up, and for a scaled second after it closes, it keeps the app-open ad away. The ad network
/// calls back off the main thread; every callback is moved to the main thread before it touches a field.
/// The app-open ad is loaded at start and shown 0.2 s after the game's window comes back to the foreground
/// from at least <see cref="AppOpenAfterAway"/> seconds in the background.
/// </summary>
public class AdsControl : Component
{
    /// <summary>The live controller, or null before the first one is created.</summary>
    public static AdsControl? Instance;

    private static List<string>? s_testDeviceIds;

    /// <summary>
    /// Devices the consent service treats as test devices: "SIMULATOR" and the device hash setting, built once
    /// (by the first controller, from its engine's settings, or from the default hash if asked for earlier).
    /// </summary>
    public static List<string> TestDeviceIds => s_testDeviceIds ??= BuildTestDeviceIds(null);

    // ---- settings, filled in by the scene ----
    public ConsentGatherer _consentController = null!;
    public bool isTestAds;
    public string AdsID_Interstitial = "";
    public string AdsID_AppOpen_ID = "";
    public string AdsID_Banner = "";
    public string AdsID_Banner_TopLeft = "";
    public string AdsID_Banner_Big = "";

    /// <summary>The targeting keyword added to interstitial requests outside test-ads mode.</summary>
    public string targeting_keyword = "";

    // ---- state ----
    public Interstitial? interstitial;
    public bool InterstialOpen;
    public Banner? adsBanner;
    public Banner? adsBannerTopLeft;
    public Banner? adsBigBanner;
    public AppOpenCard? appOpenAd;

    private GameEngine? _engine;
    private AdNetwork? _network;
    private Action<AppPresence>? _presenceHandler;

    /// <summary>The controller if there is a live one; placements call through this and skip when null.</summary>
    internal static AdsControl? Live => Instance is { IsDestroyed: false } c && !c.SceneObject.IsDestroyed ? c : null;

    private AdNetwork Network => _network ??= AdNetwork.Of(Engine);

    protected override void WhenCreated()
    {
        if (Live != null && Live != this)
        {
            // A later scene's copy: the first controller stays, with its banners and its interstitial.
            SceneObject.Destroy();
            return;
        }

        Instance = this;
        _engine = Engine;
        s_testDeviceIds ??= BuildTestDeviceIds(AdsSettings.TestDeviceHash(Engine.Settings).Value);
        if (!AdsSettings.IsDeviceHash(s_testDeviceIds[1]))
            Log.Warning($"{AdsSettings.TestDeviceHashKey} is not 32 hexadecimal digits; the consent service will not take this device for a test device");
        if (!isTestAds)
            WarnAboutBadUnits();
        if (SceneObject.Parent == null)
            SceneObject.KeepAcrossLoads();
        else
            Log.Warning($"the ad controller's object {SceneObject.Name} is not a root object, so it goes with its scene");
    }

    /// <summary>A unit id that is not of the network's form can never load: say which one, once, up front.</summary>
    private void WarnAboutBadUnits()
    {
        void Check(string field, string unit)
        {
            if (!AdUnits.IsValid(unit))
                Log.Warning($"{field} is not an ad unit id of the form {AdUnits.Form}; that ad will not load");
        }

        Check(nameof(AdsID_Interstitial), AdsID_Interstitial);
        Check(nameof(AdsID_AppOpen_ID), AdsID_AppOpen_ID);
        Check(nameof(AdsID_Banner), AdsID_Banner);
        Check(nameof(AdsID_Banner_TopLeft), AdsID_Banner_TopLeft);
        Check(nameof(AdsID_Banner_Big), AdsID_Banner_Big);
    }

    protected override void WhenStarted()
    {
        if (Instance != this)
            return;
        Log.Info($"{AdNetwork.Name}: gathering consent.");
        if (_consentController != null)
            _consentController.GatherConsent(OnConsentGathered);
        else
            Log.Error("the ad controller has no consent gatherer; consent is not gathered");

        if (ConsentAllowsAds())
            InitializeAds();
        LoadAllAds();

        // The app-open ad: loaded now, shown when the game comes back to the foreground.
        _presenceHandler = OnAppStateChangedOffThread;
        Network.Presence.Changed += _presenceHandler;
        LoadAppOpenAd();
    }

    protected override void WhenDestroyed()
    {
        if (_presenceHandler != null && _network != null)
            _network.Presence.Changed -= _presenceHandler;
        _presenceHandler = null;
        if (Instance == this)
            Instance = null;
    }

    private bool ConsentAllowsAds() => ConsentService.Of(Engine).CanRequestAds;

    private void InitializeAds()
    {
        if (isTestAds)
            return;
        Network.Initialize(_ => OnMain(() => Log.Info("Initialized Complete")));
    }

    private void OnConsentGathered(string? error)
    {
        if (error != null)
            Log.Error("Failed to gather consent with error: " + error);
        else
            Log.Info($"{AdNetwork.Name}: consent updated.");
        if (ConsentAllowsAds())
            InitializeAds();
    }

    /// <summary>Creates the top, top-left and big banners, loads each with a plain query, then hides them.</summary>
    public void LoadAllAds()
    {
        adsBanner = Network.CreateBanner(isTestAds ? AdUnits.TestBanner : AdsID_Banner, BannerSize.Standard, BannerAnchor.Top);
        adsBanner.Load(new AdQuery());
        adsBannerTopLeft = Network.CreateBanner(isTestAds ? AdUnits.TestBanner : AdsID_Banner_TopLeft, BannerSize.Standard, BannerAnchor.TopLeft);
        adsBannerTopLeft.Load(new AdQuery());
        adsBigBanner = Network.CreateBanner(isTestAds ? AdUnits.TestBanner : AdsID_Banner_Big, BannerSize.MediumRectangle, BannerAnchor.BottomLeft);
        adsBigBanner.Load(new AdQuery());
        adsBanner?.Hide();
        adsBannerTopLeft?.Hide();
        adsBigBanner?.Hide();
    }

    // ---- banners ----

    public void ShowBanner()
    {
        if (adsBanner == null)
            Log.Error("Banner is not ready yet.");
        else
            adsBanner.Show();
    }

    public void ShowBannerTopLeft()
    {
        if (adsBannerTopLeft == null)
            Log.Error("BannerTopLeft is not ready yet.");
        else
            adsBannerTopLeft.Show();
    }

    public void ShowBigBanner()
    {
        if (adsBigBanner == null)
            Log.Error("BigBanner is not ready yet.");
        else
            adsBigBanner.Show();
    }

    public void closeBanner() => adsBanner?.Hide();

    public void closeBannerTopLeft() => adsBannerTopLeft?.Hide();

    public void closeBannerBig() => adsBigBanner?.Hide();

    /// <summary>Releases the top and the big banner; the top-left one is left alone and the fields keep their values.</summary>
    public void destroyBanner()
    {
        adsBanner?.Release();
        adsBigBanner?.Release();
    }

    // ---- interstitial ----

    public void RequestAdsInterstitial()
    {
        if (interstitial != null)
        {
            interstitial.Release();
            interstitial = null;
        }

        Log.Info("Loading the interstitial ad.");
        if (isTestAds)
        {
            Network.LoadInterstitial(AdUnits.TestInterstitial, new AdQuery(), (ad, error) => OnMain(() => OnInterstitialLoaded(ad, error, testForm: true)));
        }
        else
        {
            var query = new AdQuery().AddKeyword(targeting_keyword);
            Network.LoadInterstitial(AdsID_Interstitial, query, (ad, error) => OnMain(() => OnInterstitialLoaded(ad, error, testForm: false)));
            Log.Info("reggg");
        }
    }

    private void OnInterstitialLoaded(Interstitial? ad, AdFault? error, bool testForm)
    {
        if (ad == null || error != null)
        {
            Log.Error("interstitial ad failed to load an ad with error : " + error);
            return;
        }

        Log.Info("Interstitial ad loaded with response : " + ad.ResponseInfo);
        // With two loads in flight the later answer wins; the earlier ad could never be shown again, so it is freed.
        if (interstitial != null && interstitial != ad)
            interstitial.Release();
        interstitial = ad;
        if (!testForm)
            CustomAnalytics.logDesignEvent("load_interstisial");
        ad.Closed += () => OnMain(() =>
        {
            Log.Info("Interstitial Ad full screen content closed.");
            StartRoutine(InterstialReset());
        });
        ad.FailedToOpen += fault => OnMain(() => Log.Error("Interstitial ad failed to open full screen content with error : " + fault));
    }

    public void Show_interstisial()
    {
        if (interstitial == null || !interstitial.CanShow())
            return;
        interstitial.Show();
        InterstialOpen = true;
        CustomAnalytics.logDesignEvent("show_interstisial");
    }

    /// <summary>Clears <see cref="InterstialOpen"/> one scaled second after an interstitial closed.</summary>
    private IEnumerator<Wait> InterstialReset()
    {
        Log.Info("reset int ad");
        return WaitThen(Wait.Seconds(1f), nameof(EndInterstitialHold));
    }

    private void EndInterstitialHold() => InterstialOpen = false;

    // ---- app-open ad ----

    public void LoadAppOpenAd()
    {
        string unit = isTestAds ? AdUnits.TestAppOpen : AdsID_AppOpen_ID;
        if (appOpenAd != null)
        {
            appOpenAd.Release();
            appOpenAd = null;
        }

        Log.Info("Loading the app open ad.");
        Network.LoadAppOpen(unit, ScreenOrientation.LandscapeLeft, new AdQuery(), (ad, error) => OnMain(() => OnAppOpenLoaded(ad, error)));
    }

    private void OnAppOpenLoaded(AppOpenCard? ad, AdFault? error)
    {
        if (ad == null || error != null)
        {
            Log.Error("app open ad failed to load an ad with error : " + error);
            return;
        }

        Log.Info("App open ad loaded with response : " + ad.ResponseInfo);
        if (appOpenAd != null && appOpenAd != ad)
            appOpenAd.Release();
        appOpenAd = ad;
        ad.Paid += payment => OnMain(() => Log.Info($"App open ad paid {payment.AmountMicros} {payment.CurrencyCode}."));
        ad.ImpressionRecorded += () => OnMain(() => Log.Info("App open ad recorded an impression."));
        ad.Clicked += () => OnMain(() => Log.Info("App open ad was clicked."));
        ad.Opened += () => OnMain(() => Log.Info("App open ad full screen content opened."));
        ad.Closed += () => OnMain(() =>
        {
            Log.Info("App open ad full screen content closed.");
            LoadAppOpenAd();
        });
        ad.FailedToOpen += fault => OnMain(() =>
        {
            Log.Error("App open ad failed to open full screen content with error : " + fault);
            LoadAppOpenAd();
        });
    }

    public void ShowAppOpenAd()
    {
        if (appOpenAd == null || !appOpenAd.CanShow() || InterstialOpen)
        {
            Log.Error("App open ad is not ready yet.");
            return;
        }

        Log.Info("Showing app open ad.");
        appOpenAd.Show();
    }

    /// <summary>Shows the app-open ad 0.2 scaled seconds from now.</summary>
    public IEnumerator<Wait> ShowAppOpenAdWithDelay() => WaitThen(Wait.Seconds(0.2f), nameof(ShowAppOpenAd));

    // ---- app state ----

    private void OnAppStateChangedOffThread(AppPresence state) => OnMain(() => OnAppStateChanged(state));

    /// <summary>Real seconds the game must have been away before coming back brings the app-open ad.</summary>
    public const float AppOpenAfterAway = 5f;

    private double _wentAwayAt = double.NaN;

    /// <summary>
    /// Logs the new app state. Coming back to the foreground after at least <see cref="AppOpenAfterAway"/> real
    /// seconds away brings the app-open ad (0.2 s later) when the menu is showing; a click elsewhere and straight
    /// back does not, nor coming back to any other scene.
    /// </summary>
    public void OnAppStateChanged(AppPresence state)
    {
        Log.Info("App State changed to : " + state);
        if (state == AppPresence.Background)
        {
            _wentAwayAt = Time.RealTime;
            return;
        }

        bool away = !double.IsNaN(_wentAwayAt) && Time.RealTime - _wentAwayAt >= AppOpenAfterAway;
        _wentAwayAt = double.NaN;
        if (!away)
            return;
        // Only over the menu: coming back to a level finds its pause panel, not an ad in the middle of the drive.
        if (_engine?.Scenes.CurrentBuildIndex == BuildIndices.Menu)
            StartRoutine(ShowAppOpenAdWithDelay());
        else
            Log.Info("App open ad held back: not in the menu.");
    }

    /// <summary>Moves a network callback onto the main thread; it is dropped if the controller has gone by then.</summary>
    private void OnMain(Action action) => MainThreadPost.Run(_engine, this, action);

    private static List<string> BuildTestDeviceIds(string? hash) =>
        new() { "SIMULATOR", hash ?? AdsSettings.TestDeviceHash(new Engine.Configuration.SettingsRegistry()).Default };

    /// <summary>Forgets the process-wide controller and test-device list (tests start each case afresh).</summary>
    internal static void ResetForTests()
    {
        Instance = null;
        s_testDeviceIds = null;
    }
}
