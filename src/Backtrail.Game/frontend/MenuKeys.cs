using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Frontend;

/// <summary>
/// Keyboard and gamepad for the main menu: Escape (or the pad's East button) goes back a panel, Return or Space
/// (South) takes the panel's main action, Left and Right browse the garage or move the sound slider, and
/// 1 to 4 pick a mode. Every key calls the same operation as the panel's button.
/// </summary>
public class MenuKeys : Component
{
    /// <summary>How far one key press moves the sound slider.</summary>
    public const float SliderStep = 0.1f;

    public MainManager manager = null!;
    public my_vehicles garage = null!;

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        bool back = input.WentDown(Key.Escape) || input.WentDown(PadButton.East) || input.WentDown(Key.Backspace);
        bool go = input.WentDown(Key.Return) || input.WentDown(Key.Space) || input.WentDown(PadButton.South);
        int across = (input.WentDown(Key.Right) || input.WentDown(Key.D) || input.WentDown(PadButton.DpadRight) ? 1 : 0)
            - (input.WentDown(Key.Left) || input.WentDown(Key.A) || input.WentDown(PadButton.DpadLeft) ? 1 : 0);
        var m = manager;

        // The panel on top decides; the exit and settings panels cover the main one.
        if (m.exit_panel.ActiveSelf)
        {
            if (back || input.WentDown(Key.N))
                m.No();
            else if (go || input.WentDown(Key.Y))
                m.Yes();
        }
        else if (m.sett_panel.ActiveSelf)
        {
            if (back || go)
                m.ok();
            else if (across != 0)
                m.sound_slider.Value += across * SliderStep;
        }
        else if (m.Level_selpanel.ActiveSelf)
        {
            if (back)
                m.levelback();
            else if (go && MarkedLevel() is int level)
                m.select_level(level);
        }
        else if (m.mode_panel.ActiveSelf)
        {
            if (back)
                m.back();
            else if (go)
                m.modeSelection(Math.Clamp(MainManager.mode_index, 0, 3));
            else
                for (int i = 0; i < 4; i++)
                    if (input.WentDown(Key.Digit1 + i))
                        m.modeSelection(i);
        }
        else if (m.vehicle_panel.ActiveSelf)
        {
            if (back)
                m.backbtn();
            else if (go && garage.select_btn.ActiveSelf)
                m.vehicle();
            else if (go)
                garage.buy_vehicle();
            else if (across > 0)
                garage.right();
            else if (across < 0)
                garage.left();
        }
        else if (m.main_panel.ActiveSelf)
        {
            if (back)
                m.exit();
            else if (go)
                m.play();
        }
    }

    /// <summary>The level whose current-level marker shows in the chosen mode's grid, if any.</summary>
    private int? MarkedLevel()
    {
        var buttons = MainManager.mode_index switch
        {
            0 => manager.mode1_button,
            1 => manager.mode2_button,
            2 => manager.mode3_button,
            3 => manager.mode4_button,
            _ => Array.Empty<SceneObject>(),
        };
        for (int i = buttons.Length - 1; i >= 0; i--)
            if (buttons[i].GetChild(2) is { ActiveSelf: true })
                return i;
        return null;
    }
}
