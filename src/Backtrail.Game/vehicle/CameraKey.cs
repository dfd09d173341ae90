using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// The camera action (C or the pad's right shoulder unless remapped) steps the vehicle camera on to its next
/// mode while the player drives: not behind the pause panel, a story text, a cut scene or an outcome panel.
/// The on-screen camera button keeps its own switch between the two views.
/// </summary>
public class CameraKey : Component
{
    public VehicleCameraController Camera = null!;

    protected override void EveryFrame()
    {
        if (Camera == null || ControlInput.Of(Engine) is not { } controls || !controls.ActionWentDown(GameAction.Camera))
            return;
        var game = GameManager.instance;
        if (game != null && (game.controls == null || !game.controls.ActiveSelf || (game.pause_panel != null && game.pause_panel.ActiveSelf)))
            return;
        Camera.NextMode();
    }
}
