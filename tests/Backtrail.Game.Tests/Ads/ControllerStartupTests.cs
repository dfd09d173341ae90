/*
 * Checks how the ad controllers start up, share the process and shut down, using an AdsRig that
 * runs the engine on simulated time. A typical case starts a scene, settles for one simulated
 * second so pending loads and consent steps can answer, then inspects the log, the network's
 * journal or the controller's fields. Marks taken before an action let a case look at just the
 * lines that action added. Log texts are compared literally, odd spellings included, so changing a
 * message in the controllers breaks these tests.
 */
using Backtrail.Ads;
using Backtrail.Consent;
using Backtrail.Game.Ads;

namespace Backtrail.Game.Tests.Ads;

public class ControllerStartupTests
{
    [Theory]
    // stored answer, region needs consent, times the controller starts the network, form shown
    [InlineData(ConsentService.Accepted, true, 2, false)] // obtained at start: at once and again after the update
    [InlineData(0, false, 1, false)] // unknown at start, not required after the update: once, from the completion
    [InlineData(0, true, 0, true)] // required: the form waits for the player, nothing is started
    public void The_network_starts_as_often_as_consent_allows(int stored, bool regionNeedsConsent, int starts, bool formShown)
    {
        using var rig = new AdsRig(new AdsSetup { StoredConsent = stored, RegionNeedsConsent = regionNeedsConsent }).Start();
        // One simulated second outlasts the rig's 0.1 s consent delay and 0.2 s network delay.
        rig.Settle();
        Assert.Equal(starts, rig.Count("Initialized Complete"));
        Assert.Equal(formShown, rig.Consent.Form?.IsShowing == true);
        Assert.Equal(1, rig.Count($"{AdNetwork.Name}: gathering consent."));
        // While the form is waiting the gathering has not completed, so its completion line must
        // be missing.
        Assert.Equal(formShown ? 0 : 1, rig.Count($"{AdNetwork.Name}: consent updated."));
    }

    [Fact]
    public void Answering_the_form_completes_the_gathering_and_starts_the_network()
    {
        using var rig = new AdsRig(new AdsSetup { RegionNeedsConsent = true }).Start();
        rig.Settle();
        // Declining is still an answer: the gathering completes and the network starts once, as
        // the checks below require.
        rig.Consent.Form!.DeclineButton.Click();
        rig.Settle();
        Assert.Equal(1, rig.Count($"{AdNetwork.Name}: consent updated."));
        Assert.Equal(1, rig.Count("Initialized Complete"));
        // The key is spelled out here rather than taken from the service, so renaming the stored
        // preference would fail this test.
        Assert.Equal(ConsentService.Declined, rig.Engine.Preferences.GetInt("ConsentValue"));
    }

    [Fact]
    public void A_failed_gathering_is_logged_and_banners_are_still_requested()
    {
        using var rig = new AdsRig(new AdsSetup { ConsentOffline = true }).Start();
        rig.Settle();
        // The prefix is 37 characters long, so a length above 40 demands that some error text
        // follows it.
        Assert.Single(rig.Errors, e => e.StartsWith("Failed to gather consent with error: ", StringComparison.Ordinal) && e.Length > 40);
        Assert.Equal(0, rig.Count("Initialized Complete"));
        // Banner requests do not wait for consent: all three load although the network start was
        // never logged.
        Assert.True(rig.Ads.adsBanner!.IsLoaded && rig.Ads.adsBannerTopLeft!.IsLoaded && rig.Ads.adsBigBanner!.IsLoaded);
    }

    [Fact]
    public void The_three_banners_are_created_in_order_with_their_sizes_and_places_and_stay_hidden()
    {
        using var rig = new AdsRig().Start();
        rig.Settle();
        var ads = rig.Ads;
        Assert.Equal((BannerAnchor.Top, BannerSize.Standard, ads.AdsID_Banner), (ads.adsBanner!.Anchor, ads.adsBanner.Size, ads.adsBanner.UnitId));
        Assert.Equal((BannerAnchor.TopLeft, BannerSize.Standard, ads.AdsID_Banner_TopLeft), (ads.adsBannerTopLeft!.Anchor, ads.adsBannerTopLeft.Size, ads.adsBannerTopLeft.UnitId));
        Assert.Equal((BannerAnchor.BottomLeft, BannerSize.MediumRectangle, ads.AdsID_Banner_Big), (ads.adsBigBanner!.Anchor, ads.adsBigBanner.Size, ads.adsBigBanner.UnitId));
        Assert.All(new[] { ads.adsBanner, ads.adsBannerTopLeft, ads.adsBigBanner }, b => Assert.False(b.IsShowing, $"{b.Anchor} is hidden"));
        var creates = rig.Network.Journal.Where(j => j.Contains(" create ")).ToArray();
        // The journal keeps creation order, so this pins the sequence as well as the sizes.
        Assert.Equal(new[] { "banner Top create 320x50", "banner TopLeft create 320x50", "banner BottomLeft create 300x250" }, creates);
    }

    [Fact]
    public void Test_ads_mode_uses_the_test_units_starts_nothing_and_reports_no_load_event()
    {
        // Consent is stored as accepted, which without test ads would start the network twice; the
        // zero below is therefore due to the test mode.
        using var rig = new AdsRig(new AdsSetup { TestAds = true, StoredConsent = ConsentService.Accepted }).Start();
        rig.Settle();
        var ads = rig.Ads;
        Assert.True(ads.isTestAds);
        Assert.Equal(0, rig.Count("Initialized Complete"));
        Assert.All(new[] { ads.adsBanner!, ads.adsBannerTopLeft!, ads.adsBigBanner! }, b => Assert.Equal(AdUnits.TestBanner, b.UnitId));
        Assert.Equal(AdUnits.TestAppOpen, ads.appOpenAd!.UnitId);

        int journal = rig.JournalMark;
        ads.RequestAdsInterstitial();
        rig.Settle();
        Assert.Equal(AdUnits.TestInterstitial, ads.interstitial!.UnitId);
        // Plain means the request carried no keywords, unlike the normal request in the next test.
        Assert.Contains("interstitial load plain", rig.JournalSince(journal));
        Assert.Equal(0, rig.Count("reggg"));
        Assert.DoesNotContain("load_interstisial", rig.Analytics.Events);
    }

    [Fact]
    public void A_normal_interstitial_request_carries_the_keyword_and_logs_reggg()
    {
        using var rig = new AdsRig().Start();
        rig.Settle();
        int journal = rig.JournalMark;
        int mark = rig.Mark;
        rig.Ads.RequestAdsInterstitial();
        // Compared before settling, so these are the lines written during the call itself, in
        // order.
        Assert.Equal(new[] { "Loading the interstitial ad.", "reggg" }, rig.LinesSince(mark));
        rig.Settle();
        Assert.Contains($"interstitial load with keywords {rig.Ads.targeting_keyword}", rig.JournalSince(journal));
        // The load event is looked for after settling, once the network has had time to answer.
        Assert.Equal(new[] { "load_interstisial" }, rig.Analytics.Events.Where(e => e.Contains("interstisial")));
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_leaves_the_first_as_it_was()
    {
        using var rig = new AdsRig().Start(0);
        rig.Settle();
        var first = rig.Ads;
        // An interstitial is loaded first, so that a second controller resetting the state would
        // be noticed.
        first.RequestAdsInterstitial();
        rig.Settle();
        var held = first.interstitial;
        var banners = (first.adsBanner, first.adsBannerTopLeft, first.adsBigBanner);
        var rewarded = rig.Rewards.rewardedAd;
        Assert.NotNull(held);

        // The menu scene's builder adds controllers too, so this load creates the duplicate while
        // the first one lives on across scenes.
        rig.Engine.Scenes.Load(1);
        rig.Settle();
        Assert.Same(first, AdsControl.Instance);
        Assert.Same(held, first.interstitial);
        Assert.Equal(banners, (first.adsBanner, first.adsBannerTopLeft, first.adsBigBanner));
        Assert.Same(rewarded, rig.Rewards.rewardedAd);
        // The duplicate logs this line once, and the unchanged gathering count shows it gave up
        // before asking for consent.
        Assert.Equal(1, rig.Count("not again"));
        Assert.Equal(1, rig.Count($"{AdNetwork.Name}: gathering consent."));
        Assert.Single(rig.Engine.FindAllComponents<AdsControl>());
        // The duplicate's whole object must be gone from the new scene, not just its component.
        Assert.Null(rig.Engine.Scenes.Current!.RootObjects.FirstOrDefault(o => o.Name == "ads" && !o.IsDestroyed));
    }

    [Theory]
    [InlineData("ShowBanner", "Banner is not ready yet.")]
    [InlineData("ShowBannerTopLeft", "BannerTopLeft is not ready yet.")]
    [InlineData("ShowBigBanner", "BigBanner is not ready yet.")]
    public void Showing_a_banner_before_it_exists_logs_its_error_and_hiding_one_does_nothing(string show, string error)
    {
        // Scene 2 has no gameplay builder here, so it is empty and no controller has created
        // banners.
        using var rig = new AdsRig(new AdsSetup()).Start(2);
        var obj = rig.Engine.Scenes.Current!.CreateObject("not started");
        // Deactivated before the component is added, so the controller does not start and its
        // banner fields stay unset.
        obj.SetActive(false);
        var ads = obj.AddComponent(new AdsControl());
        // Called by name so that one test body serves the three show methods listed in the data.
        ads.CallByName(show);
        Assert.Equal(new[] { error }, rig.Errors);
        ads.closeBanner();
        ads.closeBannerTopLeft();
        ads.closeBannerBig();
        ads.destroyBanner();
        // Still the one error from the show call: hiding and destroying absent banners neither
        // throws nor logs an error.
        Assert.Single(rig.Errors);
    }

    [Fact]
    public void destroyBanner_releases_the_top_and_big_banners_and_leaves_the_top_left_one()
    {
        using var rig = new AdsRig().Start();
        rig.Settle();
        var ads = rig.Ads;
        var (top, topLeft, big) = (ads.adsBanner!, ads.adsBannerTopLeft!, ads.adsBigBanner!);
        ads.destroyBanner();
        Assert.True(top.IsReleased);
        Assert.True(big.IsReleased);
        Assert.False(topLeft.IsReleased);
        // The field keeps pointing at the released banner, so the later ShowBanner call acts on a
        // released object rather than a missing one.
        Assert.Same(top, ads.adsBanner);
        ads.ShowBannerTopLeft();
        Assert.True(topLeft.IsShowing);
        ads.ShowBanner();
        Assert.False(top.IsShowing, "a released banner stays gone");
    }

    [Fact]
    public void TestDeviceIds_holds_the_simulator_and_the_hash_setting()
    {
        using var rig = new AdsRig().Start();
        Assert.Equal(new[] { "SIMULATOR", AdsSettings.TestDeviceHash(rig.Engine.Settings).Value }, AdsControl.TestDeviceIds);
        Assert.True(AdsSettings.IsDeviceHash(AdsControl.TestDeviceIds[1]));
    }

    /// <summary>
    /// The cases are 32 digits in mixed case, 31 digits, 32 characters ending in the
    /// non-hexadecimal G, and nothing.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789ABCDE", false)]
    [InlineData("0123456789abcdef0123456789ABCDEG", false)]
    [InlineData("", false)]
    public void The_device_hash_is_32_hexadecimal_digits(string hash, bool valid) =>
        Assert.Equal(valid, AdsSettings.IsDeviceHash(hash));

    [Fact]
    public void The_app_state_handler_logs_each_change_and_is_detached_when_the_controller_goes()
    {
        using var rig = new AdsRig().Start();
        rig.Settle();
        Assert.Equal(1, rig.Network.Presence.HandlerCount);
        rig.Engine.App.HasFocus = false;
        // Several frames pass in the background, yet the change is logged once, not once per
        // frame.
        rig.Host.RunFrames(3);
        Assert.Equal(1, rig.Count("App State changed to : Background"));
        // Frames are run after the destroy so that its clean-up has happened before the handler
        // count is read.
        rig.Ads.SceneObject.Destroy();
        rig.Host.RunFrames(2);
        Assert.Equal(0, rig.Network.Presence.HandlerCount);
        Assert.Null(AdsControl.Instance);
    }
}
