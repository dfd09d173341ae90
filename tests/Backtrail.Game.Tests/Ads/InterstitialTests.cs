/*
 * Checks the interstitial from request to reset: loading, showing, closing, and the InterstialOpen
 * flag that stays up until one scaled second after the close. A test requests an ad, settles so
 * that the network's answer arrives, shows it and closes it through rig.Network.TapClose. Answers
 * are queued off the main thread and applied in a later frame, so a test has to run frames before
 * it reads the held ad. Other tests overlap two loads or two closes, or make a load or an opening
 * fail.
 */
using Backtrail.Ads;

namespace Backtrail.Game.Tests.Ads;

public class InterstitialTests
{
    /// <summary>
    /// Settling after the start gets the start-up loads out of the way, so a test's own request is
    /// the one it observes.
    /// </summary>
    private static AdsRig Started(AdsSetup? setup = null)
    {
        var rig = new AdsRig(setup).Start();
        rig.Settle();
        return rig;
    }

    [Fact]
    public void Show_right_after_start_does_nothing_and_reports_nothing()
    {
        using var rig = new AdsRig().Start();
        // LinesSince returns what was logged after this mark, so start-up output does not count
        // against the Empty check below.
        int mark = rig.Mark;
        rig.Ads.Show_interstisial();
        Assert.False(rig.Ads.InterstialOpen);
        Assert.Empty(rig.LinesSince(mark));
        Assert.DoesNotContain("show_interstisial", rig.Analytics.Events);
    }

    [Fact]
    public void A_loaded_interstitial_shows_closes_and_clears_the_open_flag_a_scaled_second_later()
    {
        using var rig = Started();
        var ads = rig.Ads;
        ads.RequestAdsInterstitial();
        rig.Settle();
        Assert.Single(rig.Log.Texts, t => t.StartsWith("Interstitial ad loaded with response : house ad", StringComparison.Ordinal));

        ads.Show_interstisial();
        Assert.True(ads.InterstialOpen);
        Assert.Contains("show_interstisial", rig.Analytics.Events);
        Assert.Same(ads.interstitial, rig.Network.OnScreen);
        ads.Show_interstisial(); // the network says a shown ad cannot be shown again
        // Assert.Single fails on a second event, so it proves that the repeated show above was not
        // reported.
        Assert.Single(rig.Analytics.Events, e => e == "show_interstisial");

        rig.Host.RunSeconds(0.5);
        Assert.True(rig.Network.TapClose());
        // Taken from the engine's scaled clock, the same one the reset waits on, so the
        // differences below are in scaled seconds.
        double closedAt = rig.Engine.Time.Time;
        Assert.True(rig.Host.RunUntil(() => rig.Count("reset int ad") == 1, 1));
        // The two lines must be neighbours in the log; any line written between them fails the
        // check.
        int closeLine = rig.Log.Texts.ToList().IndexOf("Interstitial Ad full screen content closed.");
        Assert.True(closeLine >= 0 && rig.Log.Texts[closeLine + 1] == "reset int ad", "the reset follows the close line");

        Assert.True(rig.Host.RunUntil(() => !ads.InterstialOpen, 3));
        Assert.True(rig.Engine.Time.Time - closedAt >= 1.0, $"cleared {rig.Engine.Time.Time - closedAt:0.000} s after the close");
        // The window is 1.0 s to 1.0 + 4/60, about 1.067 s, which leaves a few frames for the
        // close to be handled and the wait to be polled.
        Assert.True(rig.Engine.Time.Time - closedAt < 1.0 + 4 / 60.0, "and not much later");
        Assert.NotNull(ads.interstitial); // kept after it has been shown
    }

    [Fact]
    public void At_time_scale_zero_the_open_flag_stays_up()
    {
        using var rig = Started();
        rig.Ads.RequestAdsInterstitial();
        rig.Settle();
        rig.Ads.Show_interstisial();
        // The scale goes to zero before the close, so the wait begins with the clock stopped and
        // the five seconds below use up none of it.
        rig.Engine.Time.Scale = 0f;
        rig.Network.TapClose();
        rig.Host.RunSeconds(5);
        Assert.Equal(1, rig.Count("reset int ad"));
        Assert.True(rig.Ads.InterstialOpen, "the wait is on scaled time");
        rig.Engine.Time.Scale = 1f;
        // The full second is still to run once the clock moves again, and 1.1 s leaves a small
        // margin over it.
        Assert.True(rig.Host.RunUntil(() => !rig.Ads.InterstialOpen, 1.1));
    }

    [Fact]
    public void With_two_loads_in_flight_the_later_answer_is_held_and_both_report()
    {
        using var rig = Started();
        rig.Ads.RequestAdsInterstitial();
        // This gap must stay shorter than the rig's network delay. Otherwise the first load would
        // already be held, and the second request would release it instead of racing it.
        rig.Host.RunSeconds(0.05);
        rig.Ads.RequestAdsInterstitial(); // nothing has loaded yet, so nothing is released
        rig.Settle();
        Assert.Equal(2, rig.Analytics.Events.Count(e => e == "load_interstisial"));
        var held = rig.Ads.interstitial!;
        Assert.True(held.CanShow());
        var loaded = rig.Network.Journal.Where(j => j.StartsWith("interstitial loaded #", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, loaded.Length);
        // Cuts the ad's number out of the response text: what follows the first # up to the next
        // space, so "#7 " gives 7. The last journal entry for a load must end with that number,
        // which proves that the later answer is the one held.
        Assert.EndsWith("#" + held.ResponseInfo.Split('#')[1].Split(' ')[0], loaded[^1]);
        Assert.Contains(rig.Network.Journal, j => j.StartsWith("interstitial release #", StringComparison.Ordinal)); // the superseded one is freed
    }

    [Fact]
    public void A_new_request_releases_the_held_interstitial_first()
    {
        using var rig = Started();
        rig.Ads.RequestAdsInterstitial();
        rig.Settle();
        var first = rig.Ads.interstitial!;
        rig.Ads.RequestAdsInterstitial();
        // Checked before any frame has run: the request itself releases the old ad and empties the
        // field, so nothing can be shown until the new load arrives.
        Assert.True(first.IsReleased);
        Assert.Null(rig.Ads.interstitial);
        rig.Settle();
        Assert.NotSame(first, rig.Ads.interstitial);
    }

    /// <summary>
    /// The first row reaches the network but gets no ad, and the second never reaches it. Both must
    /// end in the same error line, with only the reason differing.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "no ad to show")]
    [InlineData(1f, true, "cannot be reached")]
    public void A_failed_load_is_logged_and_leaves_nothing_held(float fill, bool offline, string reason)
    {
        using var rig = Started(new AdsSetup { FillRate = fill, Offline = offline });
        rig.Ads.RequestAdsInterstitial();
        rig.Settle();
        Assert.Null(rig.Ads.interstitial);
        Assert.Contains(rig.Errors, e => e.StartsWith("interstitial ad failed to load an ad with error : ", StringComparison.Ordinal) && e.Contains(reason));
        // With nothing held, a show must leave the flag down, since no close would follow to lower
        // it.
        rig.Ads.Show_interstisial();
        Assert.False(rig.Ads.InterstialOpen);
    }

    [Fact]
    public void Network_answers_reach_the_fields_only_on_the_main_thread_at_the_next_frame()
    {
        using var rig = Started(new AdsSetup { NetworkDelay = 0.1f });
        rig.Ads.RequestAdsInterstitial();
        // The frame in which the network answers runs the callback off the main thread; it only queues the work.
        Assert.True(rig.Host.RunUntil(() => rig.Network.Journal.Any(j => j.StartsWith("interstitial loaded", StringComparison.Ordinal)), 1));
        // The two single steps pin the hand-over to a frame: after the first the field is still
        // null, and after the second the queued work has run and set it.
        rig.Host.Step();
        Assert.Null(rig.Ads.interstitial);
        rig.Host.Step();
        Assert.NotNull(rig.Ads.interstitial);
        rig.Ads.Show_interstisial();
        rig.Network.TapClose();
        rig.Host.RunSeconds(1.5);
        Assert.DoesNotContain(rig.Errors, e => e.Contains("off the main thread"));
        Assert.False(rig.Ads.InterstialOpen);
    }

    [Fact]
    public void A_failure_to_open_is_logged_and_keeps_the_open_flag_up()
    {
        using var rig = Started();
        rig.Ads.RequestAdsInterstitial();
        rig.Settle();
        // Something else is on screen, so the network cannot open this one.
        rig.Ads.appOpenAd!.Show();
        // The flag goes up on the show call, not when the ad appears. The reset hangs on a close,
        // and an ad that did not open has none, so the flag is still up after settling.
        rig.Ads.Show_interstisial();
        rig.Settle();
        Assert.Contains(rig.Errors, e => e.StartsWith("Interstitial ad failed to open full screen content with error : ", StringComparison.Ordinal));
        Assert.True(rig.Ads.InterstialOpen);
    }

    [Fact]
    public void A_request_while_the_interstitial_is_still_up_leaves_it_up_and_its_close_still_clears_the_flag()
    {
        // The next level starts 4 s after the complete panel, whose interstitial the player may not have closed yet.
        using var rig = Started();
        rig.Ads.RequestAdsInterstitial();
        rig.Settle();
        var shown = rig.Ads.interstitial!;
        rig.Ads.Show_interstisial();
        // The request drops the controller's reference to the shown ad, but the ad stays on screen
        // and its close handler still works. From here on, shown and rig.Ads.interstitial are
        // different ads.
        rig.Ads.RequestAdsInterstitial();
        rig.Settle();
        Assert.Same(shown, rig.Network.OnScreen);
        Assert.NotSame(shown, rig.Ads.interstitial);
        rig.Network.TapClose();
        rig.Host.RunSeconds(1.2);
        Assert.Equal(1, rig.Count("Interstitial Ad full screen content closed."));
        Assert.False(rig.Ads.InterstialOpen, "the close of the released ad still resets the flag");
        // Showing the app open ad as the last step proves that the closed interstitial no longer
        // stands in its way.
        rig.Ads.ShowAppOpenAd();
        Assert.Equal(1, rig.Count("Showing app open ad."));
    }

    /// <summary>
    /// Each close starts a wait of its own. With the first close at time t and the second about 0.3
    /// s later, the flag falls at about t + 1.0, and the second reset runs at about t + 1.3.
    /// </summary>
    [Fact]
    public void Each_close_runs_its_own_reset_and_a_later_close_does_not_push_back_the_earlier_one()
    {
        using var rig = Started();
        rig.Ads.RequestAdsInterstitial();
        rig.Settle();
        rig.Ads.Show_interstisial();
        rig.Ads.RequestAdsInterstitial(); // the next one loads while the first is still up
        rig.Settle();
        Assert.True(rig.Network.TapClose(), "the first interstitial can be closed");
        double firstClosed = rig.Engine.Time.Time;
        rig.Host.RunSeconds(0.3);
        rig.Ads.Show_interstisial();
        Assert.True(rig.Network.TapClose(), "the second interstitial can be closed");
        double secondClosed = rig.Engine.Time.Time;

        Assert.True(rig.Host.RunUntil(() => !rig.Ads.InterstialOpen, 2));
        // If the second close restarted a shared wait, the flag would fall at about 1.3 s and miss
        // this limit of about 1.067 s.
        Assert.True(rig.Engine.Time.Time - firstClosed < 1.0 + 4 / 60.0,
            $"the first close's reset clears the flag on its own schedule ({rig.Engine.Time.Time - firstClosed:0.000} s after it)");
        Assert.Equal(2, rig.Count("reset int ad"));

        // The flag is already down here, so the second reset would leave no trace in it. Raising
        // it by hand makes that reset visible.
        rig.Ads.InterstialOpen = true; // as if something had raised it again meanwhile
        Assert.True(rig.Host.RunUntil(() => !rig.Ads.InterstialOpen, 2));
        Assert.True(rig.Engine.Time.Time - secondClosed >= 1.0, "the second close's reset clears it when its own second is up");
    }
}
