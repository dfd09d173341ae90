/*
 * Plays the built gameplay scene and checks which ad is up while driving, pausing, completing and
 * failing a level. Play starts the rig in scene 0, lets the ads settle and only then loads scene
 * 2, so the ad controllers in use are those of the startup scene. The tests act through the static
 * GameManager.instance and read the outcome from the rig's controllers, network and log.
 */
using Backtrail.Ads;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Ads;

/// <summary>The placements as the real gameplay scene carries them, with the controllers brought from the startup scene.</summary>
public class GameplayPlacementTests
{
    /// <summary>
    /// The mode goes both into the built scene and into the static MainManager.mode_index, which is
    /// set before scene 2 loads so that code reading either sees the same value.
    /// </summary>
    private static AdsRig Play(int mode)
    {
        var rig = new AdsRig(new AdsSetup { RewardCountdown = 1f }, s => GameplayScene.Build(s, mode)).Start(0);
        rig.Settle();
        MainManager.mode_index = mode;
        rig.Engine.Scenes.Load(2);
        rig.Host.RunSeconds(1);
        Assert.NotNull(GameManager.instance);
        return rig;
    }

    [Theory]
    [InlineData(0, false)] // the hearts keep the top edge in the first mode
    [InlineData(1, true)]
    public void Driving_hides_the_big_banner_and_shows_the_top_one_where_the_top_edge_is_free(int mode, bool topBanner)
    {
        using var rig = Play(mode);
        Assert.Equal(topBanner, rig.Ads.adsBanner!.IsShowing);
        Assert.False(rig.Ads.adsBigBanner!.IsShowing);
    }

    [Fact]
    public void Pausing_shows_the_big_banner_and_resuming_takes_it_away_again()
    {
        using var rig = Play(1);
        var game = GameManager.instance!;
        game.pause();
        rig.Host.RunSeconds(0.2); // real time: the game is paused
        Assert.True(rig.Ads.adsBigBanner!.IsShowing, "the pause screen's banner");
        Assert.False(rig.Ads.adsBanner!.IsShowing, "the driving display took its top banner along");
        game.resume();
        Assert.False(rig.Ads.adsBigBanner.IsShowing);
        rig.Host.RunSeconds(0.2);
        Assert.True(rig.Ads.adsBanner.IsShowing);
    }

    [Fact]
    public void The_level_start_asks_for_an_interstitial_and_the_complete_panel_shows_it_with_the_stars()
    {
        using var rig = Play(0);
        // Play opens no panel, so this one load comes from the level start itself.
        Assert.Equal(1, rig.Count("Loading the interstitial ad."));
        Assert.NotNull(rig.Ads.interstitial);
        GameManager.instance!.complete_panel.SetActive(true);
        Assert.True(rig.Ads.InterstialOpen);
        Assert.Same(rig.Ads.interstitial, rig.Network.OnScreen);
        Assert.Contains(texthandler.instance!.stars_, s => s.GetComponent<ImageWidget>()!.Enabled);
    }

    [Fact]
    public void The_fail_panel_offers_a_rewarded_video_for_reward_1()
    {
        using var rig = Play(0);
        var fail = GameManager.instance!.fail_panel;
        fail.SetActive(true);
        // Only one ad can hold the screen, so the interstitial has to close before the video can
        // open.
        rig.Network.TapClose(); // the fail panel's interstitial
        rig.Host.RunFrames(3);
        SceneObject? found = null;
        // The ??= keeps the first match, and both the name and a ButtonWidget are required, so a
        // plain label of that name is passed over.
        fail.VisitHierarchy(o => found ??= o.Name == "watch an ad" && o.GetComponent<ButtonWidget>() != null ? o : null);
        Assert.True(found != null, "the fail panel has a watch-an-ad button");
        Assert.True(found!.GetComponent<ButtonWidget>()!.Click());
        Assert.IsType<RewardedVideo>(rig.Network.OnScreen);
        Assert.Equal(1, rig.Rewards.SkipReward);
        // The reward countdown is set to 1 s in Play, so 1.2 s carries the video past it.
        rig.Host.RunSeconds(1.2);
        Assert.Equal(1, rig.Count("reward 1"));
    }
}
