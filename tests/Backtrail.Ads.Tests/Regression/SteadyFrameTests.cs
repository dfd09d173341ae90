/*
 * Measures what the frame loop allocates once two banners have loaded and no request is pending.
 */
namespace Backtrail.Ads.Tests.Regression;

public class SteadyFrameTests
{
    [Fact]
    public void Frames_with_banners_up_and_nothing_in_flight_make_no_garbage()
    {
        // Guards the network's per-frame delivery check and the overlay's countdown hook.
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        var top = rig.Network.CreateBanner(AdUnits.TestBanner, BannerSize.Standard, BannerAnchor.Top);
        var big = rig.Network.CreateBanner(AdUnits.TestBanner, BannerSize.MediumRectangle, BannerAnchor.BottomLeft);
        top.Load(new AdQuery());
        big.Load(new AdQuery());
        rig.Host.RunSeconds(1);
        Assert.True(top.IsShowing && big.IsShowing);
        Assert.Equal(0, rig.Network.PendingCount);

        // The counter covers the calling thread alone, which is also the one running the frames;
        // the loads are done first so their allocations stay out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Host.RunFrames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One 24-byte object a frame would already come to 7,200 bytes and fail.
        Assert.True(bytes < 2_000, $"{bytes} bytes over 300 frames");
    }
}
