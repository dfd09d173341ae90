/*
 * Checks the rewarded video controller: when it asks for a video, what it logs on a reward, and
 * how it recovers after a close or a failure. Most tests begin with a video already loaded,
 * through Started. The number of "Loading the rewarded ad." lines stands for the number of
 * requests, so a second one proves a reload. ShowAdsRewardedVideo stores the reward number in
 * SkipReward, and the reward line follows once the countdown ends.
 */
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Game.Tests.Ads;

public class RewardedTests
{
    private static AdsRig Started(AdsSetup? setup = null)
    {
        var rig = new AdsRig(setup).Start();
        rig.Settle();
        return rig;
    }

    [Fact]
    public void The_first_rewarded_video_is_asked_for_once_the_network_is_up()
    {
        using var rig = new AdsRig().Start();
        // No settling yet: the controller has started, but its first load waits for the network,
        // so the loading count is still 0 below.
        Assert.Equal(1, rig.Count("again"));
        Assert.Contains("pause on background on", rig.Network.Journal);
        Assert.Equal(0, rig.Count("Loading the rewarded ad."));
        rig.Settle();
        Assert.Equal(1, rig.Count("Loading the rewarded ad."));
        Assert.Single(rig.Log.Texts, t => t.StartsWith("Rewarded ad loaded with response : ", StringComparison.Ordinal));
        Assert.NotNull(rig.Rewards.rewardedAd);
    }

    /// <summary>
    /// Only the value 1 gives "reward 1"; 0, 2 and -1 stand for the rest, below and above it, and
    /// share the "Reward 0" line.
    /// </summary>
    [Theory]
    [InlineData(1, "reward 1")]
    [InlineData(0, "Reward 0")]
    [InlineData(2, "Reward 0")]
    [InlineData(-1, "Reward 0")]
    public void The_reward_line_names_reward_1_only(int reward, string line)
    {
        using var rig = Started();
        rig.Rewards.ShowAdsRewardedVideo(reward);
        Assert.Equal(reward, rig.Rewards.SkipReward);
        rig.Host.RunSeconds(1.2); // the countdown is 1 s here
        Assert.Equal(1, rig.Count(line));
        // The sum over both texts must be 1, so the other reward line cannot have been written as
        // well.
        Assert.Equal(1, rig.Count("reward 1") + rig.Count("Reward 0"));
    }

    /// <summary>Regression: the card said "Reward earned" though watching grants nothing.</summary>
    [Fact]
    public void The_finished_card_thanks_the_player_and_promises_no_reward()
    {
        using var rig = Started();
        rig.Rewards.ShowAdsRewardedVideo(1);
        rig.Host.RunSeconds(1.2);
        // Collects the text of the widgets now visible, so hidden panels cannot affect either
        // check.
        var card = rig.Engine.FindAllComponents<Backtrail.Engine.UI.TextWidget>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Text).ToList();
        Assert.Contains(Backtrail.Game.Ads.MediationManager.ThanksText, card);
        Assert.DoesNotContain(card, t => t.Contains("earned", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void After_a_view_closes_the_next_video_is_asked_for_at_once()
    {
        using var rig = Started();
        // Kept so that the released video can be told from its replacement after the close.
        var first = rig.Rewards.rewardedAd!;
        rig.Rewards.ShowAdsRewardedVideo(1);
        rig.Host.RunSeconds(1.2);
        Assert.True(rig.Network.TapClose());
        // Three frames are enough for the queued close callback to run; the new request must
        // already be logged by then, without waiting for a load.
        rig.Host.RunFrames(3);
        Assert.Equal(1, rig.Count("Rewarded Ad full screen content closed."));
        Assert.Equal(2, rig.Count("Loading the rewarded ad."));
        Assert.True(first.IsReleased);
        rig.Settle();
        Assert.True(rig.Rewards.rewardedAd!.CanShow(), "the next show finds one loaded");
    }

    [Fact]
    public void Show_before_the_first_load_asks_again_and_shows_nothing()
    {
        using var rig = new AdsRig().Start();
        rig.Rewards.ShowAdsRewardedVideo(1);
        Assert.Equal(1, rig.Count("Loading the rewarded ad."));
        Assert.Null(rig.Network.OnScreen);
        // The load asked for above arrives now, but the earlier show is not remembered: the player
        // must ask again.
        rig.Settle();
        Assert.Null(rig.Network.OnScreen);
        Assert.Equal(0, rig.Count("reward 1"));
    }

    [Fact]
    public void A_failed_load_is_logged_and_the_next_show_asks_again()
    {
        using var rig = Started(new AdsSetup { FillRate = 0f });
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Rewarded ad failed to load an ad with error : ", StringComparison.Ordinal));
        rig.Rewards.ShowAdsRewardedVideo(1);
        // The failed load at the start counts as the first request and this show as the second.
        Assert.Equal(2, rig.Count("Loading the rewarded ad."));
    }

    [Fact]
    public void A_second_rewarded_controller_says_not_again_and_the_first_keeps_its_video()
    {
        using var rig = Started();
        var first = rig.Rewards;
        var video = first.rewardedAd;
        // Loading scene 1 brings in a second rewarded controller. The first survives the change of
        // scene with the same video, and the newcomer makes no request of its own.
        rig.Engine.Scenes.Load(1);
        rig.Settle();
        Assert.Equal(1, rig.Count("not again"));
        Assert.Same(first, rig.Rewards);
        Assert.Same(video, first.rewardedAd);
        Assert.Equal(1, rig.Count("Loading the rewarded ad."));
    }

    [Fact]
    public void A_failure_to_open_is_logged_and_a_new_video_is_asked_for()
    {
        using var rig = Started();
        rig.Ads.appOpenAd!.Show(); // the screen is taken, so the video cannot open
        rig.Rewards.ShowAdsRewardedVideo(0);
        // The failure comes back through the frame queue, so a few frames have to run before the
        // log is read.
        rig.Host.RunFrames(4);
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Rewarded ad failed to open full screen content with error : ", StringComparison.Ordinal));
        Assert.Equal(2, rig.Count("Loading the rewarded ad."));
    }
}
