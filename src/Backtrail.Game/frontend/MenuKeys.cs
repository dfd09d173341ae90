using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>
/// Shortcut keys of the main menu, on top of the focus that works every panel: 1 to 4 (one digit per mode) pick a mode, Y and N
/// answer the exit question, and A/D or the pad's shoulder buttons browse the garage wherever the focus is.
/// Every key calls the same operation as the panel's button.
/// </summary>
public class MenuKeys : Component
{
    public MainManager manager = null!;
    public my_vehicles garage = null!;

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        var m = manager;

        // The panel on top decides; the exit panel covers the main one.
        if (m.exit_panel.ActiveSelf)
        {
            if (input.WentDown(Key.N))
                m.No();
            else if (input.WentDown(Key.Y))
                m.Yes();
        }
        else if (m.mode_panel.ActiveSelf && !m.Level_selpanel.ActiveSelf)
        {
            // A digit key per mode of the catalogue, as far as there are digits.
            for (int i = 0; i < Math.Min(ModeCatalog.Count, 9); i++)
                if (input.WentDown(Key.Digit1 + i))
                    m.modeSelection(i);
        }
        else if (m.vehicle_panel.ActiveSelf)
        {
            if (input.WentDown(Key.D) || input.WentDown(PadButton.RightShoulder))
                garage.right();
            else if (input.WentDown(Key.A) || input.WentDown(PadButton.LeftShoulder))
                garage.left();
        }
    }
}
