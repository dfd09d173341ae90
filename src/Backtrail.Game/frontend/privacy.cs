using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The other privacy gate: a first-run panel on the very first launch only (remembered under "firstm"),
/// otherwise straight on to the main menu. The flag is stored when the panel is shown, not on accept.
/// </summary>
public class privacy : Component
{
    public const string FirstRunKey = ProgressKeys.FirstRun;

    /// <summary>The first-run panel with its accept button.</summary>
    public SceneObject pp = null!;

    protected override void WhenCreated() => StartRoutine("load_Scene_delay");

    public IEnumerator<Wait> load_Scene_delay()
    {
        // In effect until the next frame.
        yield return Wait.RealSeconds(0.0005f);
        if (Engine.Preferences.GetInt(FirstRunKey) >= 2)
        {
            Engine.Scenes.Load(PrivacyManager.MenuBuildIndex);
            Log.Info("first");
        }
        else
        {
            Engine.Preferences.SetInt(FirstRunKey, 2);
            Log.Info("fgt");
            pp.SetActive(true);
        }
    }

    /// <summary>The first-run panel's accept button.</summary>
    public void accept() => Engine.Scenes.Load(PrivacyManager.MenuBuildIndex);
}
