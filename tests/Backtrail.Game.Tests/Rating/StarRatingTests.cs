using Backtrail.Engine.UI;
using Backtrail.Game.Ads;
using Backtrail.Game.Level;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Rating;

public class StarRatingTests
{
    private static PlayRig WithCoins(int coins) => new(furnish: (_, level) =>
    {
        for (int i = 0; i < coins; i++)
            PlayRig.AddTrigger(level, "coin " + i, "coin");
    });

    private static int LitStars(PlayRig rig) => rig.Stars.Count(s => s.GetComponent<ImageWidget>()!.Enabled);

    [Theory]
    [InlineData(33, 100, 1)]
    [InlineData(66, 100, 2)]
    [InlineData(1, 3, 2)] // 33.33 is above the first threshold
    [InlineData(2, 3, 3)] // 66.67 is above the second
    [InlineData(0, 10, 1)] // at least one star
    [InlineData(10, 10, 3)]
    [InlineData(0, 0, 3)] // a level without coins
    public void Stars_follow_the_share_of_coins_collected(int collected, int total, int stars)
    {
        using var rig = WithCoins(total);
        rig.Host.RunSeconds(0.6);
        for (int i = 0; i < collected; i++)
            rig.Enter("coin " + i);
        rig.Step();
        Assert.Equal(collected, rig.Handler.scorePoint);

        rig.Find("complete panel").SetActive(true); // its placement asks for the stars

        Assert.Equal(stars, LitStars(rig));
        Assert.Equal(collected, texthandler.instance!.a);
        Assert.Equal(total, texthandler.instance.b);
    }

    [Fact]
    public void The_counter_reads_collected_over_the_level_total_and_the_total_does_not_fall()
    {
        using var rig = WithCoins(20);
        rig.Step();
        Assert.Equal("0/0", rig.Coins.Text); // before the coins are counted

        rig.Host.RunSeconds(0.5);
        Assert.Equal("0/20", rig.Coins.Text);
        for (int i = 0; i < 3; i++)
            rig.EnterNow("coin " + i);
        Assert.Equal("3/20", rig.Coins.Text);
    }

    [Fact]
    public void A_level_without_coins_counts_zero_of_zero()
    {
        using var rig = WithCoins(0);
        rig.Host.RunSeconds(1);
        Assert.Equal("0/0", rig.Coins.Text);
    }

    [Fact]
    public void With_fewer_star_objects_only_those_that_exist_are_lit()
    {
        using var rig = WithCoins(2);
        rig.Host.RunSeconds(0.6);
        rig.EnterNow("coin 0");
        rig.EnterNow("coin 1");
        var handler = texthandler.instance!;
        handler.stars_ = new[] { rig.Stars[0] };
        handler.show_stars();
        Assert.True(rig.Stars[0].GetComponent<ImageWidget>()!.Enabled);
    }
}

public class ShowAdsTests
{
    private sealed class RecordingAds : IAdController
    {
        public List<string> Calls { get; } = new();

        public void ShowBanner() => Calls.Add("top");

        public void ShowBigBanner() => Calls.Add("big");

        public void closeBanner() => Calls.Add("close top");

        public void closeBannerBig() => Calls.Add("close big");

        public void RequestAdsInterstitial() => Calls.Add("request");

        public void Show_interstisial() => Calls.Add("interstitial");
    }

    private static (PlayRig Rig, Engine.Scenes.SceneObject Screen, RecordingAds Ads) Screen(ShowAds placement)
    {
        var rig = new PlayRig();
        var ads = new RecordingAds();
        AdController.Instance = ads;
        rig.Step();
        var screen = rig.Engine.Scenes.Current!.CreateObject("screen");
        screen.SetActive(false);
        screen.AddComponent(placement);
        return (rig, screen, ads);
    }

    [Theory]
    [InlineData(0, "top", 2)]
    [InlineData(2, "big", 1)]
    public void A_banner_screen_shows_its_banner_after_a_real_time_delay_even_while_paused(int sceneIndex, string banner, int logLines)
    {
        var (rig, screen, ads) = Screen(new ShowAds { banner = true, sceneIndex = sceneIndex });
        using var _ = rig;
        rig.Engine.Time.Scale = 0f;
        screen.SetActive(true);
        rig.Host.RunSeconds(0.1);
        Assert.Empty(ads.Calls);
        rig.Host.RunSeconds(0.1);
        Assert.Equal(new[] { banner }, ads.Calls);
        Assert.Equal(logLines, rig.Log.Texts.Count(t => t == "show banner"));
    }

    [Fact]
    public void A_screen_hidden_before_the_delay_never_shows_its_banner()
    {
        var (rig, screen, ads) = Screen(new ShowAds { banner = true, hide_small_banner = true });
        using var _ = rig;
        screen.SetActive(true);
        rig.Host.RunSeconds(0.1);
        screen.SetActive(false);
        rig.Host.RunSeconds(0.5);
        Assert.Equal(new[] { "close top" }, ads.Calls);
    }

    [Fact]
    public void A_gameplay_screen_hides_the_chosen_banners_first_then_shows_its_own()
    {
        var (rig, screen, ads) = Screen(new ShowAds { gameplay = true, banner = true, sceneIndex = 1, hide_small_banner = true, hide_Big_banner = true });
        using var _ = rig;
        screen.SetActive(true);
        rig.Host.RunSeconds(0.2);
        Assert.Equal(new[] { "close top", "close big", "big" }, ads.Calls);
    }

    [Fact]
    public void A_win_screen_with_an_interstitial_asks_for_it_and_still_shows_the_stars()
    {
        var (rig, screen, ads) = Screen(new ShowAds { interstitial = true, win = true });
        using var _ = rig;
        foreach (var star in rig.Stars)
            star.GetComponent<ImageWidget>()!.Enabled = false;
        screen.SetActive(true);
        Assert.Equal(new[] { "interstitial" }, ads.Calls);
        Assert.Equal(3, rig.Stars.Count(s => s.GetComponent<ImageWidget>()!.Enabled)); // no coins: three stars
    }

    [Fact]
    public void Without_an_ad_controller_the_ad_steps_are_skipped_and_the_stars_still_show()
    {
        var (rig, screen, _) = Screen(new ShowAds { gameplay = true, banner = true, interstitial = true, win = true, hide_small_banner = true });
        using var __ = rig;
        AdController.Instance = null;
        screen.SetActive(true);
        rig.Host.RunSeconds(0.3);
        screen.SetActive(false);
        Assert.Equal(2, rig.Log.Texts.Count(t => t == "show banner"));
        Assert.Equal(3, texthandler.instance!.stars_.Count(s => s.GetComponent<ImageWidget>()!.Enabled));
    }
}
