using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Game.Analytics;
using Backtrail.Game.Level;

namespace Backtrail.Game.Ads;

/// <summary>
/// An ad placement on a screen: when the screen is shown it can hide banners, show a banner after a short
/// real-time delay, show an interstitial and, on a win screen, light the stars; when hidden it hides banners.
/// Every ad step goes through the live ad controller and is skipped when there is none.
/// </summary>
public class ShowAds : Component
{
    /// <summary>Real seconds between showing the screen and showing its banner.</summary>
    public const float BannerDelay = 0.15f;

    public bool gameplay;
    public bool banner;

    /// <summary>0 picks the top banner for the delayed show, anything else the big banner.</summary>
    public int sceneIndex;

    public bool interstitial;
    public bool win;
    public bool hide_small_banner;
    public bool hide_Big_banner;

    /// <summary>When set with <see cref="analytics_event"/>, showing the screen reports that design event.</summary>
    public bool analytics;

    public string analytics_event = "";

    protected override void WhenEnabled()
    {
        if (gameplay)
            hide_banner();
        if (banner)
            StartRoutine("show_banner_delay");
        if (interstitial)
            AdsControl.Live?.Show_interstisial();
        if (win)
            texthandler.instance?.show_stars();
        if (analytics && !string.IsNullOrEmpty(analytics_event))
            CustomAnalytics.logDesignEvent(analytics_event);
    }

    protected override void WhenDisabled() => hide_banner();

    public void hide_banner()
    {
        var ads = AdsControl.Live;
        if (ads == null)
            return;
        if (hide_small_banner)
            ads.closeBanner();
        if (hide_Big_banner)
            ads.closeBannerBig();
    }

    // Real time, so the banner also comes up on screens that pause the game.
    private IEnumerator<Wait> show_banner_delay() => WaitThen(Wait.RealSeconds(BannerDelay), nameof(ShowDelayedBanner));

    private void ShowDelayedBanner()
    {
        if (sceneIndex == 0)
        {
            Log.Info("show banner");
            AdsControl.Live?.ShowBanner();
        }
        else
        {
            AdsControl.Live?.ShowBigBanner();
        }

        Log.Info("show banner");
    }
}
