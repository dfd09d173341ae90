/*
 * Drives banners through a NetworkRig on simulated time: create one, load it, run the host past
 * the network delay, then read its state. Visibility comes from two things that change
 * independently, whether an ad has loaded and whether the banner is hidden, and a release ends it
 * for good. Some tests also look at the card the overlay keeps for a banner, to check its
 * visibility, anchor and size.
 */
namespace Backtrail.Ads.Tests.Behavior;

public class BannerTests
{
    [Fact]
    public void A_banner_shows_only_once_loaded_and_while_not_hidden()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0.2f });
        var banner = rig.Network.CreateBanner(AdUnits.TestBanner, BannerSize.Standard, BannerAnchor.Top);
        banner.Load(new AdQuery());
        Assert.False(banner.IsShowing, "nothing to show before the load answers");
        // 0.3 s is past the 0.2 s delay, so the answer is in; until the host runs, simulated time
        // stands still and the banner stays unloaded.
        rig.Host.RunSeconds(0.3);
        Assert.True(banner.IsShowing, "a new banner shows once loaded");
        banner.Hide();
        Assert.False(banner.IsShowing);
        banner.Show();
        Assert.True(banner.IsShowing);
        banner.Release();
        Assert.False(banner.IsShowing);
        banner.Show();
        Assert.False(banner.IsShowing, "a released banner stays gone");
    }

    [Fact]
    public void A_banner_hidden_before_its_load_answers_never_appears()
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0.2f });
        var banner = rig.Network.CreateBanner(AdUnits.TestBanner, BannerSize.MediumRectangle, BannerAnchor.BottomLeft);
        banner.Load(new AdQuery());
        banner.Hide();
        rig.Host.RunSeconds(0.5);
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsShowing);
        // A hidden banner that has loaded still has a card, so this checks that the card is
        // inactive, not missing.
        Assert.False(rig.Network.Overlay.CardOf(banner)!.ActiveSelf, "its card stays hidden");
    }

    [Theory]
    [InlineData(false, 0f, AdFaultCode.NoFill)]
    [InlineData(true, 1f, AdFaultCode.NetworkError)]
    public void A_banner_that_gets_no_ad_says_why_and_shows_nothing(bool offline, float fill, AdFaultCode code)
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0.1f, Offline = offline, FillRate = fill });
        // This is not one of the test units, which fill even at a fill rate of 0; with one of
        // those the NoFill row would get an ad.
        var banner = rig.Network.CreateBanner("bt-pub-00000000/000003", BannerSize.Standard, BannerAnchor.Top);
        AdFault? fault = null;
        banner.LoadFailed += f => fault = f;
        banner.Load(new AdQuery());
        rig.Host.RunSeconds(0.3);
        Assert.Equal(code, fault?.Code);
        Assert.False(banner.IsShowing);
    }

    [Theory]
    [InlineData(BannerAnchor.Top, 0.5f, 0f)]
    [InlineData(BannerAnchor.TopLeft, 0f, 0f)]
    [InlineData(BannerAnchor.BottomLeft, 0f, 1f)]
    public void Banners_sit_at_their_anchor_with_their_size(BannerAnchor anchor, float ax, float ay)
    {
        using var rig = new NetworkRig(new AdNetworkOptions { NetworkDelay = 0f });
        var size = anchor == BannerAnchor.BottomLeft ? BannerSize.MediumRectangle : BannerSize.Standard;
        var banner = rig.Network.CreateBanner(AdUnits.TestBanner, size, anchor);
        banner.Load(new AdQuery());
        rig.Host.RunFrames(2);
        var rect = rig.Network.Overlay.CardOf(banner)!.GetComponent<Backtrail.Engine.UI.UiRect>()!;
        // Anchors are fractions of the parent with y growing downwards: Top is (0.5, 0) and
        // BottomLeft is (0, 1).
        Assert.Equal(new System.Numerics.Vector2(ax, ay), rect.AnchorMin);
        Assert.Equal(new System.Numerics.Vector2(size.Width, size.Height), rect.Size);
    }

    [Fact]
    public void The_predefined_sizes_are_the_standard_banner_and_the_medium_rectangle()
    {
        Assert.Equal(new BannerSize(320, 50), BannerSize.Standard);
        Assert.Equal(new BannerSize(300, 250), BannerSize.MediumRectangle);
    }
}
