using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>Escape or the gamepad's Start button pauses the level, and resumes it from the pause panel.</summary>
public class PauseKey : Component
{
    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (!input.WentDown(Key.Escape) && !input.WentDown(PadButton.Start))
            return;
        var game = GameManager.instance;
        if (game == null || game.pause_panel == null)
            return;
        if (game.pause_panel.ActiveSelf)
            game.resume();
        else if (game.controls != null && game.controls.ActiveSelf)
            game.pause(); // not over a story text, a cut scene or an outcome panel
    }
}
