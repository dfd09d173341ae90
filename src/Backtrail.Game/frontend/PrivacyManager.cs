using Backtrail.Analytics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Game.Analytics;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The startup scene's privacy gate: shows the privacy notice until the player accepts it once (remembered
/// under "PrivacyAccepted"), then always passes through a timed loading screen and the "GameStart" event on
/// the way to the main menu.
/// </summary>
public class PrivacyManager : Component
{
    public const string AcceptedKey = ProgressKeys.PrivacyAccepted;

    /// <summary>Seconds of loading screen before the start event; the menu follows 0.5 s later.</summary>
    public const float LoadingSeconds = 5f;

    /// <summary>The loading screen.</summary>
    public SceneObject Loading = null!;

    /// <summary>The privacy notice panel with its accept button.</summary>
    public SceneObject PrivacyPanal = null!;

    protected override void WhenStarted()
    {
        // The screen stays on while the game runs; it is never set back.
        Engine.App.NeverSleep = true;
        if (Engine.Preferences.GetInt(AcceptedKey) != 1)
        {
            PrivacyPanal.SetActive(true);
            return;
        }

        PrivacyPanal.SetActive(false);
        Loading.SetActive(true);
        StartRoutine(sceneload(LoadingSeconds));
    }

    /// <summary>The notice's accept button: remember the acceptance and go on to the menu.</summary>
    public void Accept()
    {
        Engine.Preferences.SetInt(AcceptedKey, 1);
        // The notice stays active beneath the loading screen, which covers it.
        Loading.SetActive(true);
        StartRoutine(sceneload(LoadingSeconds));
    }

    /// <summary>Waits <paramref name="delay"/> real seconds, reports the start, and loads the menu 0.5 s later.</summary>
    public IEnumerator<Wait> sceneload(float delay)
    {
        // Real time, so that a frozen game (no network) still reaches the menu.
        yield return Wait.RealSeconds(delay);
        AnalyticsService.For(Engine).LogEvent(AnalyticsEvents.GameStart);
        Log.Info(AnalyticsEvents.GameStart);
        yield return Wait.RealSeconds(0.5f);
        Engine.Scenes.Load(MenuBuildIndex);
    }

    /// <summary>Build index of the main menu scene.</summary>
    public const int MenuBuildIndex = BuildIndices.Menu;
}
