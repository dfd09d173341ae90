using Backtrail.Ads;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Game.Ads;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Demos;

/// <summary>
/// The ads demo: the second mode's gameplay scene with the ad controllers, consent already given, and a tour
/// on real time through every placement: the top banner while driving, the big banner on the pause screen,
/// the complete panel's interstitial, then a rewarded video from the fail panel.
/// </summary>
public static class AdsDemo
{
    public static void Build(Scene scene)
    {
        StaticSelections.ChooseMode(1);
        scene.Engine.Preferences.SetInt(Backtrail.Consent.ConsentService.PreferenceKey, Backtrail.Consent.ConsentService.Accepted);
        AdsScenery.BringAlong(scene.Engine);
        var game = GameplayScene.Build(scene, 1);
        scene.CreateObject("ads tour").AddComponent(new AdsTour { Game = game });
    }
}

/// <summary>Walks through the placements, a few real seconds each (see <see cref="AdsDemo"/>).</summary>
internal sealed class AdsTour : Component
{
    public GameManager Game = null!;

    protected override void WhenStarted() => StartRoutine(Tour());

    private IEnumerator<Wait> Tour()
    {
        yield return Wait.RealSeconds(4.5f); // driving: the top banner comes up
        Game.pause();
        yield return Wait.RealSeconds(2.5f); // the pause screen's big banner
        Game.resume();
        yield return Wait.RealSeconds(0.5f);
        Game.controls.SetActive(false);
        Game.complete_panel.SetActive(true); // its interstitial, loaded when the level started
        yield return Wait.RealSeconds(2.5f);
        var network = AdNetwork.Of(Engine);
        network.TapClose();
        Game.complete_panel.SetActive(false);
        Game.fail_panel.SetActive(true);
        yield return Wait.RealSeconds(0.5f);
        network.TapClose(); // the fail panel's own interstitial, when one was loaded
        yield return Wait.RealSeconds(1.5f); // the fail panel with its "watch an ad" button
        MediationManager.Instance?.ShowAdsRewardedVideo(1);
    }
}
