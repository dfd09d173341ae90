using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Frontend;

/// <summary>
/// Presses a screen's button from the keyboard (Return) or the gamepad (its south button), so that a player
/// without a mouse can get past it. It presses only while the button can be clicked and is not covered.
/// </summary>
public class ButtonKey : Component
{
    public ButtonWidget button = null!;

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (!input.WentDown(Key.Return) && !input.WentDown(PadButton.South))
            return;
        // A screen drawn over the button (the loading screen over the notice) takes the key too.
        var ui = UiSystem.Of(Engine);
        if (ui.WindowCenterOf(button) is not { } centre || ui.HandlerAt(centre) != button)
            return;
        button.Click();
    }
}
