/*
 * Follows full-screen ads from load through show to close, for interstitials, rewarded videos and
 * app open cards. Record subscribes to an ad's events and returns the list that fills as they
 * arrive. The tests run a few frames after an action so that the events are delivered, then check
 * the list and what the network has on screen. TapClose answers whether the close was accepted,
 * which for a rewarded video depends on the countdown.
 */
namespace Backtrail.Ads.Tests.Behavior;

public class FullScreenTests
{
    /// <summary>
    /// Call this before Show, or the opening events are missed.
    /// </summary>
    private static List<string> Record(FullScreenAd ad)
    {
        var events = new List<string>();
        void Add(string e)
        {
            // Events are raised on threads other than the one running the frames, so adds to the
            // list are serialised.
            lock (events)
                events.Add(e);
        }

        ad.Opened += () => Add("opened");
        ad.ImpressionRecorded += () => Add("impression");
        ad.Paid += p => Add($"paid {p.AmountMicros} {p.CurrencyCode}");
        ad.Closed += () => Add("closed");
        ad.Clicked += () => Add("clicked");
        ad.FailedToOpen += f => Add("failed " + f.Code);
        return events;
    }

    [Fact]
    public void An_interstitial_opens_once_and_reports_its_close()
    {
        using var rig = new NetworkRig();
        var ad = rig.LoadInterstitial().Ad!;
        var events = Record(ad);
        ad.Show();
        rig.Host.RunFrames(2);
        Assert.Same(ad, rig.Network.OnScreen);
        Assert.False(ad.CanShow(), "a shown ad cannot be shown again");
        // The comparison is exact: nothing else may be reported, and the impression and the
        // payment follow the opening in this order.
        Assert.Equal(new[] { "opened", "impression", "paid 0 USD" }, events);

        Assert.True(rig.Network.TapClose());
        rig.Host.RunFrames(2);
        Assert.Null(rig.Network.OnScreen);
        Assert.Equal("closed", events[^1]);

        ad.Show();
        rig.Host.RunFrames(2);
        Assert.Equal("failed AlreadyShown", events[^1]);
    }

    [Theory]
    [InlineData(true, "failed Released")]
    [InlineData(false, "failed NotReady")]
    public void A_show_that_cannot_open_reports_why(bool released, string expected)
    {
        using var rig = new NetworkRig();
        var first = rig.LoadInterstitial().Ad!;
        var second = rig.LoadInterstitial().Ad!;
        var events = Record(second);
        if (released)
            second.Release();
        else
            first.Show(); // another ad already on screen
        // CanShow speaks for the ad itself and not for the screen: with the first ad up, the
        // second still answers true, and its Show then fails with NotReady.
        Assert.Equal(!released, second.CanShow());
        second.Show();
        rig.Host.RunFrames(2);
        // The failure is the sole event, so a refused show reports no opening, impression or
        // close.
        Assert.Equal(new[] { expected }, events);
    }

    [Fact]
    public void Releasing_an_ad_on_screen_leaves_it_up_until_closed_and_its_close_is_still_reported()
    {
        // Regression: a release while on screen used to take the ad away silently, so nobody heard it close.
        using var rig = new NetworkRig();
        var ad = rig.LoadInterstitial().Ad!;
        var events = Record(ad);
        ad.Show();
        ad.Release();
        rig.Host.RunFrames(2);
        Assert.Same(ad, rig.Network.OnScreen);
        Assert.False(ad.CanShow());
        Assert.True(rig.Network.TapClose());
        rig.Host.RunFrames(2);
        Assert.Null(rig.Network.OnScreen);
        Assert.Equal("closed", events[^1]);
    }

    [Fact]
    public void A_rewarded_video_earns_after_its_countdown_of_real_time_and_only_then_can_be_closed()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0.1f, RewardCountdown = 3f });
        RewardedVideo? video = null;
        rig.Network.LoadRewarded(AdUnits.TestRewarded, new AdQuery(), (v, _) => video = v);
        rig.Host.RunSeconds(0.3);
        Assert.NotNull(video);
        var events = Record(video!);
        int rewards = 0;
        rig.Engine.Time.Scale = 0f; // the game behind it is paused; the countdown runs on
        video!.Show(_ => Interlocked.Increment(ref rewards));
        // 2.9 s falls just short of the 3 s countdown; the further 0.2 s brings it to 3.1 s and
        // earns the reward.
        rig.Host.RunSeconds(2.9);
        Assert.Equal(0, rewards);
        Assert.False(rig.Network.TapClose(), "no closing before the reward");
        rig.Host.RunSeconds(0.2);
        Assert.Equal(1, rewards);
        Assert.True(rig.Network.TapClose());
        rig.Host.RunFrames(2);
        Assert.Equal("closed", events[^1]);
        // The close must not pay the reward a second time.
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void With_pause_on_background_the_countdown_stands_still_while_the_window_is_away()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f, RewardCountdown = 1f });
        rig.Network.SetPauseOnBackground(true);
        RewardedVideo? video = null;
        rig.Network.LoadRewarded(AdUnits.TestRewarded, new AdQuery(), (v, _) => video = v);
        rig.Host.RunFrames(3);
        video!.Show(_ => { });
        rig.Host.RunSeconds(0.5);
        rig.Engine.App.HasFocus = false;
        rig.Host.RunSeconds(2);
        // 0.5 s ran before the focus was lost. Had the 2 s away counted, the 1 s countdown would
        // be over; as it is, about 0.5 s remain and the 0.6 s below finishes them.
        Assert.False(rig.Network.CanClose, "the countdown waited while in the background");
        rig.Engine.App.HasFocus = true;
        rig.Host.RunSeconds(0.6);
        Assert.True(rig.Network.CanClose);
    }

    [Fact]
    public void An_app_open_ad_keeps_its_orientation_and_reports_like_the_others()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        AppOpenCard? card = null;
        rig.Network.LoadAppOpen(AdUnits.TestAppOpen, ScreenOrientation.LandscapeLeft, new AdQuery(), (c, _) => card = c);
        rig.Host.RunFrames(3);
        Assert.Equal(ScreenOrientation.LandscapeLeft, card!.Orientation);
        var events = Record(card);
        card.Show();
        // No frame runs between Show and this tap, so the ad has to be on screen and closable as
        // soon as Show returns.
        Assert.True(rig.Network.TapClose());
        rig.Host.RunFrames(2);
        Assert.Equal(new[] { "opened", "impression", "paid 0 USD", "closed" }, events);
    }
}
