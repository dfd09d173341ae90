/*
 * Checks the ShowAds and load_interstial placements, components that act when their screen is
 * shown or hidden. Screen builds a play rig, adds the ad controllers if asked, and returns a
 * hidden object carrying the placement; a test then calls SetActive and runs time. Results are
 * read from the static AdsControl.Instance, the network's journal and the log. The order of hide
 * and show calls matters, so several tests compare the journal entries made after a starting
 * count.
 */
using Backtrail.Ads;
using Backtrail.Consent;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Ads;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Ads;

public class PlacementTests
{
    /// <summary>A play rig with the real ad controller (its banners loaded) and a hidden screen carrying <paramref name="placement"/>.</summary>
    private static (PlayRig Rig, SceneObject Screen) Screen(Component placement, bool withAds = true)
    {
        var rig = new PlayRig();
        if (withAds)
        {
            // Network and consent are installed before the controllers are added, so both services
            // exist when the controllers start. With delays of 0.2 s and 0.1 s, the one second run
            // below is enough for the banners to load.
            AdNetwork.Install(rig.Engine, new AdNetworkOptions { NetworkDelay = 0.2f });
            ConsentService.Install(rig.Engine, new ConsentOptions { Delay = 0.1f, RegionRequiresConsent = false });
            AdsScenery.AddControllers(rig.Engine.Scenes.Current!);
            rig.Host.RunSeconds(1);
            Assert.True(AdsControl.Instance!.adsBanner!.IsLoaded, "the banners have loaded");
        }

        rig.Step();
        var screen = rig.Engine.Scenes.Current!.CreateObject("screen");
        // The object is hidden before the placement is added, so the placement does nothing until
        // the test shows the screen.
        screen.SetActive(false);
        screen.AddComponent(placement);
        return (rig, screen);
    }

    /// <summary>
    /// Valid only in a rig built with ads; without them the instance is null, and tests check
    /// AdsControl.Instance directly.
    /// </summary>
    private static AdsControl Ads => AdsControl.Instance!;

    private static AdNetwork Network(PlayRig rig) => AdNetwork.Of(rig.Engine);

    /// <summary>
    /// Pass the journal count taken before the action as from. Skipping that many entries drops the
    /// banner calls made during set-up, and the prefix drops interstitial and other entries.
    /// </summary>
    private static string[] BannerCalls(PlayRig rig, int from) =>
        Network(rig).Journal.Skip(from).Where(j => j.StartsWith("banner ", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Scene index 0 leads to the top banner and two "show banner" lines, scene index 2 to the
    /// bottom-left banner and a single line.
    /// </summary>
    [Theory]
    [InlineData(0, BannerAnchor.Top, 2)]
    [InlineData(2, BannerAnchor.BottomLeft, 1)]
    public void A_banner_screen_shows_its_banner_after_a_real_time_delay_even_while_paused(int sceneIndex, BannerAnchor anchor, int logLines)
    {
        var (rig, screen) = Screen(new ShowAds { banner = true, sceneIndex = sceneIndex });
        using var _ = rig;
        var banner = anchor == BannerAnchor.Top ? Ads.adsBanner! : Ads.adsBigBanner!;
        rig.Engine.Time.Scale = 0f;
        screen.SetActive(true);
        // The two runs of 0.1 s fall on either side of the 0.15 s delay: hidden at 0.1 s, shown at
        // 0.2 s. With the scale at zero, a wait on scaled time would never end.
        rig.Host.RunSeconds(0.1);
        Assert.False(banner.IsShowing, "not before 0.15 s");
        rig.Host.RunSeconds(0.1);
        Assert.True(banner.IsShowing, "shown after 0.15 s of real time at time scale 0");
        Assert.Equal(logLines, rig.Log.Texts.Count(t => t == "show banner"));
    }

    [Fact]
    public void A_screen_hidden_before_the_delay_never_shows_its_banner()
    {
        var (rig, screen) = Screen(new ShowAds { banner = true, hide_small_banner = true });
        using var _ = rig;
        int from = Network(rig).Journal.Count;
        screen.SetActive(true);
        rig.Host.RunSeconds(0.1);
        // The screen goes away at 0.1 s, before the delay is up, and the following 0.5 s would
        // reveal a show that had not been cancelled.
        screen.SetActive(false);
        rig.Host.RunSeconds(0.5);
        // One hide and no show: the hide comes from hide_small_banner as the screen goes away, and
        // with gameplay off there is none when it appears.
        Assert.Equal(new[] { "banner Top hide" }, BannerCalls(rig, from));
        Assert.False(Ads.adsBanner!.IsShowing);
    }

    [Fact]
    public void A_gameplay_screen_hides_the_chosen_banners_first_then_shows_its_own()
    {
        var (rig, screen) = Screen(new ShowAds { gameplay = true, banner = true, sceneIndex = 1, hide_small_banner = true, hide_Big_banner = true });
        using var _ = rig;
        int from = Network(rig).Journal.Count;
        screen.SetActive(true);
        // Compared before any time has run: with gameplay on, the hides happen during SetActive,
        // while the screen's own banner waits for its delay. The other order would hide the banner
        // just shown.
        Assert.Equal(new[] { "banner Top hide", "banner BottomLeft hide" }, BannerCalls(rig, from));
        rig.Host.RunSeconds(0.2);
        Assert.Equal(new[] { "banner Top hide", "banner BottomLeft hide", "banner BottomLeft show" }, BannerCalls(rig, from));
        Assert.True(Ads.adsBigBanner!.IsShowing);
    }

    [Fact]
    public void Hiding_a_screen_with_hide_small_banner_hides_the_top_banner_another_screen_showed()
    {
        var (rig, screen) = Screen(new ShowAds { hide_small_banner = true });
        using var _ = rig;
        screen.SetActive(true);
        // Shown after the screen is up, so only the hiding of that screen can take the banner down
        // again.
        Ads.ShowBanner(); // another screen's doing
        Assert.True(Ads.adsBanner!.IsShowing);
        screen.SetActive(false);
        Assert.False(Ads.adsBanner.IsShowing);
        Assert.False(Ads.adsBannerTopLeft!.IsShowing, "no placement touches the top-left banner");
    }

    [Fact]
    public void A_win_screen_with_an_interstitial_and_none_loaded_still_shows_the_stars()
    {
        var (rig, screen) = Screen(new ShowAds { interstitial = true, win = true });
        using var _ = rig;
        // The stars are switched off first, so those counted below were lit by the placement.
        foreach (var star in rig.Stars)
            star.GetComponent<ImageWidget>()!.Enabled = false;
        screen.SetActive(true);
        Assert.False(Ads.InterstialOpen);
        Assert.DoesNotContain("show_interstisial", rig.Analytics.Events);
        Assert.Equal(3, rig.Stars.Count(s => s.GetComponent<ImageWidget>()!.Enabled)); // no coins: three stars
    }

    [Fact]
    public void A_win_screen_with_a_loaded_interstitial_shows_it_and_the_stars()
    {
        var (rig, screen) = Screen(new ShowAds { interstitial = true, win = true });
        using var _ = rig;
        Ads.RequestAdsInterstitial();
        // One second is well over the 0.2 s network delay, so the interstitial is held when the
        // screen appears.
        rig.Host.RunSeconds(1);
        screen.SetActive(true);
        Assert.True(Ads.InterstialOpen);
        Assert.Same(Ads.interstitial, Network(rig).OnScreen);
        Assert.Equal(3, texthandler.instance!.stars_.Count(s => s.GetComponent<ImageWidget>()!.Enabled));
    }

    [Fact]
    public void Without_an_ad_controller_the_ad_steps_are_skipped_and_the_stars_still_show()
    {
        var (rig, screen) = Screen(new ShowAds { gameplay = true, banner = true, interstitial = true, win = true, hide_small_banner = true }, withAds: false);
        using var __ = rig;
        Assert.Null(AdsControl.Instance);
        screen.SetActive(true);
        rig.Host.RunSeconds(0.3);
        screen.SetActive(false);
        // The same two lines as for scene index 0 with ads: the line is logged even when there is
        // no controller to show a banner.
        Assert.Equal(2, rig.Log.Texts.Count(t => t == "show banner"));
        Assert.Equal(3, texthandler.instance!.stars_.Count(s => s.GetComponent<ImageWidget>()!.Enabled));
        Assert.Null(rig.Engine.Services.Get<AdNetwork>());
    }

    [Fact]
    public void A_loader_screen_releases_a_held_unshown_interstitial_and_loads_a_new_one()
    {
        var (rig, screen) = Screen(new load_interstial { load = true });
        using var _ = rig;
        Ads.RequestAdsInterstitial();
        rig.Host.RunSeconds(1);
        var held = Ads.interstitial!;
        Assert.True(held.CanShow(), "held and not shown");
        screen.SetActive(true);
        // Both checks come before any frame runs, so showing the screen must release the held ad
        // at once, even though it was never seen. The replacement arrives only after the network
        // delay.
        Assert.True(held.IsReleased);
        Assert.Null(Ads.interstitial);
        rig.Host.RunSeconds(1);
        Assert.NotNull(Ads.interstitial);
        Assert.NotSame(held, Ads.interstitial);
    }

    [Fact]
    public void The_loader_offers_load_and_show_to_buttons_and_does_nothing_without_a_controller()
    {
        var (rig, screen) = Screen(new load_interstial());
        using var _ = rig;
        var loader = screen.GetComponent<load_interstial>()!;
        screen.SetActive(true);
        // With load left unset, showing the screen asks for nothing; loading waits for a button.
        Assert.Null(Ads.interstitial);
        // Buttons reach these methods by their name as a string, so renaming load_ad or
        // show_interstial would still compile but fail here.
        Assert.True(loader.CallByName("load_ad"));
        rig.Host.RunSeconds(1);
        Assert.True(loader.CallByName("show_interstial"));
        Assert.True(Ads.InterstialOpen);

        AdsControl.Instance!.SceneObject.Destroy();
        // The frames let the destruction take effect; after that both calls have to return without
        // throwing.
        rig.Host.RunFrames(2);
        loader.load_ad();
        loader.show_interstial();
    }

    [Fact]
    public void The_analytics_switch_reports_its_event_when_the_screen_shows()
    {
        var (rig, screen) = Screen(new ShowAds { analytics = true, analytics_event = "pause screen" }, withAds: false);
        using var _ = rig;
        // Attached by hand because this rig has no ad controllers; the event "pause screen" then
        // arrives with its space turned into an underscore.
        Backtrail.Game.Analytics.CustomAnalytics.Attach(rig.Engine);
        screen.SetActive(true);
        Assert.Contains("pause_screen", rig.Analytics.Events);
    }
}
