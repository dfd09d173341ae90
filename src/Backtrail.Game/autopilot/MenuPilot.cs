using Backtrail.Engine.Timing;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Autopilot;

/// <summary>
/// In the main menu the autopilot goes the way a player does, a moment at each panel: play, the garage (on to an
/// owned vehicle if the shown one is locked), the first mode not yet finished, and that mode's highest playable
/// level. So a scripted run from launch plays on through the game.
/// </summary>
public class MenuPilot : Component
{
    /// <summary>Real seconds spent on each panel before the next press.</summary>
    public const float PanelTime = 0.6f;

    protected override void WhenStarted() => StartRoutine(PlayOn());

    private IEnumerator<Wait> PlayOn()
    {
        yield return Wait.RealSeconds(PanelTime);
        var menu = Engine.FindFirstComponent<MainManager>();
        if (menu == null)
        {
            Log.Warning("autopilot: no menu to go through");
            yield break;
        }

        menu.play();
        yield return Wait.RealSeconds(PanelTime);
        var garage = Engine.FindFirstComponent<my_vehicles>();
        for (int i = 0; garage != null && garage.buy_btn.ActiveSelf && i < garage.vehicles.Length; i++)
            garage.right();
        menu.vehicle();
        yield return Wait.RealSeconds(PanelTime);

        var (mode, level) = NextToPlay(Engine.Preferences);
        Log.Info($"autopilot: mode {mode + 1}, level {level + 1}");
        menu.modeSelection(mode);
        yield return Wait.RealSeconds(PanelTime);
        menu.select_level(level);
    }

    /// <summary>The first mode with levels left and its highest unlocked level; the very first level once all are done.</summary>
    public static (int Mode, int Level) NextToPlay(Backtrail.Engine.Persistence.PreferenceStore prefs)
    {
        foreach (var mode in ModeCatalog.All)
        {
            int unlocked = prefs.GetInt(mode.UnlockKey);
            if (unlocked < mode.LevelCount)
                return (mode.Index, Math.Max(0, unlocked));
        }

        return (0, 0);
    }
}
