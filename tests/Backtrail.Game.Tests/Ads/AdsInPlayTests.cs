using Backtrail.Ads;
using Backtrail.Game.Ads;
using Backtrail.Game.Autopilot;

namespace Backtrail.Game.Tests.Ads;

/// <summary>Ads never stand in the way of play: the autopilot finishes levels with the ad controllers in the run.</summary>
public class AdsInPlayTests
{
    [Fact]
    public void The_autopilot_finishes_a_level_with_ads_and_closes_the_interstitial_its_end_shows()
    {
        bool sawInterstitial = false, sawTopBanner = false;
        var result = AutopilotRun.Play(0, 0, maxSeconds: 240, keepLog: true, withAds: true, linger: 3.5, everyFrame: e =>
        {
            var network = e.Services.Get<AdNetwork>()!;
            sawInterstitial |= network.OnScreen is Interstitial;
            sawTopBanner |= AdsControl.Live?.adsBanner?.IsShowing == true;
        });

        Assert.True(result.Completed, $"{result}\n{result.LastLines}");
        Assert.True(sawInterstitial, "the complete panel showed the interstitial loaded at the level start");
        Assert.Contains("Interstitial Ad full screen content closed.", result.Log!);
        Assert.False(sawTopBanner, "the first mode's hearts keep the top edge: no top banner while driving");
        Assert.DoesNotContain(result.Log!, l => l.Contains("off the main thread"));
    }
}
