using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;
using Backtrail.TouchControls;

namespace Backtrail.Game.Level;

/// <summary>The pause action (Escape or the gamepad's Start unless remapped) pauses the level, and resumes it from the pause panel.</summary>
public class PauseKey : Component
{
    protected override void EveryFrame()
    {
        if (!WentDown())
            return;
        var game = GameManager.instance;
        if (game == null || game.pause_panel == null)
            return;
        if (game.pause_panel.ActiveSelf)
            game.resume();
        else if (AwayPause.IsRunning(game))
            game.pause();
    }

    private bool WentDown()
    {
        if (ControlInput.Of(Engine) is { } controls)
            return controls.ActionWentDown(GameAction.Pause);
        var input = Engine.Input;
        return input.WentDown(Key.Escape) || input.WentDown(PadButton.Start);
    }
}
