using Backtrail.Ads;
using Backtrail.Game.Ads;
using Backtrail.Game.Autopilot;

namespace Backtrail.Game.Tests.Ads;

/// <summary>Ads never stand in the way of play: the autopilot finishes levels with the ad controllers in the run.</summary>
public class AdsInPlayTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)] // a mode whose display keeps the top banner up while driving
    public void The_autopilot_finishes_a_level_with_ads_and_closes_the_interstitial_its_end_shows(int mode, int level)
    {
        bool sawInterstitial = false, sawTopBanner = false;
        var result = AutopilotRun.Play(mode, level, maxSeconds: 240, keepLog: true, withAds: true, linger: 3.5, everyFrame: e =>
        {
            var network = e.Services.Get<AdNetwork>()!;
            sawInterstitial |= network.OnScreen is Interstitial;
            sawTopBanner |= AdsControl.Live?.adsBanner?.IsShowing == true;
        });

        Assert.True(result.Completed, $"{result}\n{result.LastLines}");
        Assert.True(sawInterstitial, "the complete panel showed the interstitial loaded at the level start");
        Assert.Contains("Interstitial Ad full screen content closed.", result.Log!);
        Assert.True(sawTopBanner == (mode != 0), "the top banner shows while driving, except in the first mode, whose hearts keep the top edge");
        Assert.DoesNotContain(result.Log!, l => l.Contains("off the main thread"));
    }

    [Fact]
    public void Driving_with_the_top_banner_up_allocates_next_to_nothing_per_frame()
    {
        long before = 0, after = 0;
        int frames = 0;
        bool bannerUp = false;
        AutopilotRun.Play(1, 0, maxSeconds: 20, withAds: true, everyFrame: _ =>
        {
            frames++;
            if (frames == 600)
            {
                bannerUp = AdsControl.Live?.adsBanner?.IsShowing == true;
                before = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (frames == 900)
            {
                after = GC.GetAllocatedBytesForCurrentThread();
            }
        });

        Assert.True(frames >= 900, "the run lasted long enough");
        Assert.True(bannerUp, "the banner was up while measured");
        // A coin picked in the window writes its total as text; the ads should add nothing.
        Assert.True(after - before < 16_000, $"{after - before} bytes over 300 frames");
    }
}
