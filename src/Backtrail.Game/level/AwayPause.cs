using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>
/// Pauses a running level when the player is taken away from it: the window loses focus, or the gamepad in use
/// is unplugged. It uses the level controller's own pause, with its panel, and never resumes by itself: coming
/// back finds the pause panel, and the player chooses. Levels that are not running (a story text, a cut scene,
/// an outcome panel, already paused) are left as they are.
/// </summary>
public class AwayPause : Component
{
    protected override void WhenEnabled() => Engine.App.FocusChanged += OnFocusChanged;

    protected override void WhenDisabled() => Engine.App.FocusChanged -= OnFocusChanged;

    protected override void EveryFrame()
    {
        if (Engine.Input.PadLost)
            PauseIfRunning("the gamepad was unplugged");
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
            PauseIfRunning("the window lost focus");
    }

    /// <summary>
    /// True while the player is driving: the driving controls are on screen and no pause panel is up. Not over a
    /// story text, a cut scene or an outcome panel, and not under the level's loading cover, whose bar would stand
    /// still at time scale 0 over a pause panel nobody can see.
    /// </summary>
    public static bool IsRunning(GameManager? game) =>
        game != null && game.pause_panel != null && !game.pause_panel.ActiveSelf && game.controls != null && game.controls.ActiveInHierarchy
        && game.Engine.FindFirstComponent<Frontend.loading_with_scene>() == null;

    /// <summary>Pauses the level when one is running, logging <paramref name="why"/>; returns whether it paused.</summary>
    public static bool PauseIfRunning(string why)
    {
        var game = GameManager.instance;
        if (!IsRunning(game))
            return false;
        game!.pause();
        game.Engine.Log.Info($"level paused: {why}");
        return true;
    }
}
