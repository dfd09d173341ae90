using Backtrail.Ads;
using Backtrail.Consent;
using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Ads;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Where the ads live in the scenes: the "ads" object with the ad controller, its consent gatherer and the
/// rewarded-video controller (in the startup and menu scenes, so that any way in has one), and the placements
/// on the gameplay screens.
/// </summary>
public static class AdsScenery
{
    public const string ControllersName = "ads";

    /// <summary>Defines the ad, ad network and consent settings.</summary>
    public static void DefineSettings(SettingsRegistry settings)
    {
        AdsSettings.Define(settings);
        AdNetworkOptions.FromSettings(settings, waitForCallbacks: false);
        ConsentOptions.FromSettings(settings);
    }

    /// <summary>
    /// Puts the ad network and the consent service into the engine, configured from the settings. A
    /// <paramref name="scripted"/> run has nobody to answer the consent form, so it runs as where none is needed.
    /// </summary>
    public static void Install(GameEngine engine, bool scripted = false)
    {
        DefineSettings(engine.Settings);
        // The game's own loop does not wait for the network's callbacks: they arrive on pool threads, as a real one's would.
        AdNetwork.Install(engine, AdNetworkOptions.FromSettings(engine.Settings, waitForCallbacks: false));
        var consent = ConsentOptions.FromSettings(engine.Settings);
        if (scripted && consent.RegionRequiresConsent)
        {
            engine.Log.Info("consent form left out (scripted run)");
            consent = new ConsentOptions { Offline = consent.Offline, RegionRequiresConsent = false };
        }

        ConsentService.Install(engine, consent);
    }

    /// <summary>The scene built by <paramref name="builder"/>, with the "ads" object added after its own content.</summary>
    public static SceneBuilder With(SceneBuilder builder) => scene =>
    {
        builder(scene);
        AddControllers(scene);
    };

    /// <summary>Adds the "ads" object; a copy in a later scene destroys itself when the first one is alive.</summary>
    public static SceneObject AddControllers(Scene scene)
    {
        var settings = scene.Engine.Settings;
        AdsSettings.Define(settings);
        string keyword = AdsSettings.Keyword(settings).Value;
        var ads = scene.CreateObject(ControllersName);
        var gatherer = new ConsentGatherer();
        // The ad controller first: a second copy's controller destroys the object before the others act.
        ads.AddComponent(new AdsControl
        {
            _consentController = gatherer,
            isTestAds = AdsSettings.TestAds(settings).Value,
            AdsID_Interstitial = AdsSettings.Interstitial(settings).Value,
            AdsID_AppOpen_ID = AdsSettings.AppOpen(settings).Value,
            AdsID_Banner = AdsSettings.Banner(settings).Value,
            AdsID_Banner_TopLeft = AdsSettings.BannerTopLeft(settings).Value,
            AdsID_Banner_Big = AdsSettings.BigBanner(settings).Value,
            targeting_keyword = keyword,
        });
        ads.AddComponent(gatherer);
        ads.AddComponent(new MediationManager
        {
            rewardedVideo_Id = AdsSettings.Rewarded(settings).Value,
            targeting_keyword = keyword,
        });
        return ads;
    }

    /// <summary>
    /// Puts the "ads" object straight among the objects kept across loads, for runs that start in a level (the
    /// startup and menu scenes hold it already): it is there before the first scene's placements ask for it.
    /// </summary>
    public static void BringAlong(GameEngine engine)
    {
        if (AdsControl.Live == null)
            AddControllers(engine.Scenes.Persistent);
    }

    /// <summary>
    /// The gameplay scene's placements: while driving no big banner (and, where the top edge is free of the
    /// hearts, the top banner); the pause screen shows the big banner until it closes; the complete and fail
    /// screens show an interstitial (their placements come with the panels); a fresh interstitial is asked for
    /// when the level starts; and the fail screen offers a rewarded video.
    /// </summary>
    public static void AddPlacements(Scene scene, int modeIndex, GameplayHud hud, OutcomePanels outcome)
    {
        hud.Controls.AddComponent(new ShowAds
        {
            gameplay = true,
            hide_small_banner = true,
            hide_Big_banner = true,
            banner = hud.Hearts.Length == 0,
            sceneIndex = 0,
        });
        hud.PausePanel.AddComponent(new ShowAds { banner = true, sceneIndex = 1, hide_Big_banner = true });
        scene.CreateObject("interstitial loader").AddComponent(new load_interstial { load = true });
        AddRewardedButton(outcome.Fail);
    }

    /// <summary>A "watch an ad" button under the fail card; it grants nothing, so it says so plainly.</summary>
    private static void AddRewardedButton(SceneObject failScreen)
    {
        var button = Button(failScreen, "watch an ad", Center, new(0, 206), new(380, 52), new Color4(0.45f, 0.30f, 0.70f), "WATCH AN AD TO SUPPORT US", 22);
        button.OnClick.Add(() => MediationManager.Live?.ShowAdsRewardedVideo(1));
    }
}
