using Backtrail.Ads;
using Backtrail.Engine;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Ads;

/// <summary>
/// The one rewarded-video controller of the process: starts the ad network on its own, loads a rewarded video
/// once the network is up, loads the next one whenever a view closes or fails to open, and shows the loaded one
/// when a control asks. Network callbacks are moved to the main thread before they touch a field.
/// </summary>
public class MediationManager : Component
{
    /// <summary>The live rewarded-video controller, or null before the first one is created.</summary>
    public static MediationManager? Instance;

    public string rewardedVideo_Id = "";

    /// <summary>The targeting keyword added to every rewarded request.</summary>
    public string targeting_keyword = "";

    public RewardedVideo? rewardedAd;

    /// <summary>The reward number of the latest show request; read when the reward is earned.</summary>
    public int SkipReward;

    private GameEngine? _engine;
    private AdNetwork? _network;

    internal static MediationManager? Live => Instance is { IsDestroyed: false } m && !m.SceneObject.IsDestroyed ? m : null;

    private AdNetwork Network => _network ??= AdNetwork.Of(Engine);

    protected override void WhenCreated()
    {
        if (Live == null && !SceneObject.IsDestroyed)
        {
            Instance = this;
            _engine = Engine;
            if (SceneObject.Parent == null)
                SceneObject.KeepAcrossLoads();
            Log.Info("again");
        }
        else if (Live != this)
        {
            Log.Info("not again");
            SceneObject.Destroy();
        }
    }

    protected override void WhenStarted()
    {
        if (Instance != this)
            return;
        var network = Network;
        network.SetPauseOnBackground(true);
        // The start-up answer arrives off the main thread: the first request goes to the next frame's loop.
        network.Initialize(_ => network.RunNextFrame(() =>
        {
            if (!IsDestroyed)
                RequestAdsRewarded();
        }));
    }

    protected override void WhenDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    public void RequestAdsRewarded()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Release();
            rewardedAd = null;
        }

        Log.Info("Loading the rewarded ad.");
        var query = new AdQuery().AddKeyword(targeting_keyword);
        Network.LoadRewarded(rewardedVideo_Id, query, (ad, error) => OnMain(() => OnRewardedLoaded(ad, error)));
    }

    private void OnRewardedLoaded(RewardedVideo? ad, AdFault? error)
    {
        if (ad == null || error != null)
        {
            Log.Error("Rewarded ad failed to load an ad with error : " + error);
            return;
        }

        Log.Info("Rewarded ad loaded with response : " + ad.ResponseInfo);
        if (rewardedAd != null && rewardedAd != ad)
            rewardedAd.Release();
        rewardedAd = ad;
        ad.Closed += () => OnMain(() =>
        {
            Log.Info("Rewarded Ad full screen content closed.");
            RequestAdsRewarded();
        });
        ad.FailedToOpen += fault => OnMain(() =>
        {
            Log.Error("Rewarded ad failed to open full screen content with error : " + fault);
            RequestAdsRewarded();
        });
    }

    /// <summary>What the rewarded card says when the video has played.</summary>
    public const string ThanksText = "Thanks for supporting Backtrail!";

    /// <summary>Shows the loaded rewarded video for reward number <paramref name="Skp_Reward"/>, or asks for one when none can be shown.</summary>
    public void ShowAdsRewardedVideo(int Skp_Reward)
    {
        SkipReward = Skp_Reward;
        if (rewardedAd == null || !rewardedAd.CanShow())
        {
            RequestAdsRewarded();
            return;
        }

        // Watching grants nothing in this game, so the card thanks the player rather than promise a reward.
        rewardedAd.FinishedText = ThanksText;
        rewardedAd.Show(reward => OnMain(() => OnRewardEarned(reward)));
    }

    private void OnRewardEarned(AdReward reward) => Log.Info(SkipReward == 1 ? "reward 1" : "Reward 0");

    private void OnMain(Action action) => MainThreadPost.Run(_engine, this, action);
}
