/*
 * Plays the menu with simulated clicks and key presses, checks that panels stay within the screen,
 * and measures leftovers and garbage. MenuRig supplies the scene: Run jumps to a panel by calling
 * operations directly, while Click and Press go through the engine's input, so tests use the first
 * to get in place and the others for the behaviour under test. Press holds a key for one frame and
 * releases it for the next. Names such as "level 3" and "mode 2" count from 1, whereas the stored
 * mode and level indices count from 0.
 */
using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Input;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The menu played through the pointer and the keyboard, as a player would, into a gameplay scene.</summary>
public class MenuFlowTests
{
    [Fact]
    public void Each_level_button_shows_the_best_stars_earned_on_it()
    {
        using var rig = new MenuRig(p =>
        {
            p.SetInt("mode1_levels_Unlocked", 3);
            p.SetInt("mode1_level1_stars", 3);
            p.SetInt("mode1_level2_stars", 2);
        });
        rig.Menu.modeSelection(0);
        rig.Game.Host.Step();

        // Child 3 of a level button carries its star row. The fourth button is open with progress
        // 3 but has no stars stored, so it must show 0 like the third.
        int[] shown = rig.Menu.mode1_button.Select(b => b.GetChild(3)!.GetComponent<LevelStars>()!.Shown).Take(4).ToArray();
        Assert.Equal(new[] { 3, 2, 0, 0 }, shown);
        var second = rig.Menu.mode1_button[1].GetChild(3)!.GetComponent<LevelStars>()!;
        // Two stars light the first two images and leave the last one off.
        Assert.Equal(new[] { true, true, false }, second.lit.Select(l => l.Enabled));
        var third = rig.Menu.mode1_button[2].GetChild(3)!.GetComponent<LevelStars>()!;
        Assert.All(third.slots, s => Assert.False(s.Enabled, "a level never completed shows no star row"));
    }

    [Fact]
    public void Clicking_through_buys_a_vehicle_and_starts_the_chosen_level_with_it()
    {
        using var rig = new MenuRig(p =>
        {
            p.SetInt("Tcoins", 300);
            p.SetInt("mode1_levels_Unlocked", 2);
        }, realGameplay: true);

        rig.Click("play");
        Assert.Equal("vehicle", rig.Shown());
        // Two clicks move the garage from vehicle 0 to vehicle 2.
        rig.Click("next");
        rig.Click("next");
        Assert.Equal(2, my_vehicles.counter);
        rig.Click("buy button");
        rig.Click("confirm"); // the garage asks before it spends the coins
        rig.Click("select button");
        Assert.Equal("mode", rig.Shown());
        rig.Click("mode 1");
        Assert.Equal("levels", rig.Shown());
        // Give the list its half second to scroll, then pick the third level.
        rig.Game.Host.RunSeconds(0.6);
        // "level 3" is index 2, which progress 2 has just opened, so it is the last playable
        // button and also the marked one.
        rig.Click("level 3");
        // The click only requests the load, so frames have to pass before the gameplay scene is
        // live and has reported its start.
        rig.Game.Host.RunFrames(2);

        Assert.Equal(2, rig.Game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal((0, 2), (MainManager.mode_index, MainManager.current_level));
        var manager = GameManager.instance ?? throw new InvalidOperationException("the gameplay scene should be running");
        // The garage's choice has to survive the change of scene, so the driven vehicle must be
        // the very object at index 2.
        Assert.Same(manager.vehicles_[2], manager.geep_);
        Assert.True(manager.vehicles_[2].ActiveSelf, "the bought vehicle is the one driven");
        Assert.Equal(300 - MenuScene.Prices[2], rig.Game.Engine.Preferences.GetInt("Tcoins"));
        // The event counts levels from 1, so the stored index 2 is reported as Start3.
        Assert.Equal(new[] { "levelselection", "Mode1levelStart3" }, rig.Game.Analytics.Events.ToArray());
    }

    [Fact]
    public void A_locked_level_button_takes_no_click()
    {
        // Without saved progress only the first level is open, so "level 2" is locked.
        using var rig = new MenuRig();
        rig.Run("play vehicle");
        rig.Click("mode 2");

        // Click itself asserts that the pointer reached the button, so a pass means the button
        // ignored it, not that the click missed.
        rig.Click("level 2");
        rig.Game.Host.Step();

        Assert.Equal(1, rig.Game.Engine.Scenes.CurrentBuildIndex);
        Assert.Empty(rig.Game.Analytics.Events);
    }

    [Fact]
    public void The_mode_tabs_switch_between_the_first_two_grids()
    {
        using var rig = new MenuRig();
        rig.Run("play vehicle modeSelection:0");

        // The tab names count from 1, so this one selects mode index 1.
        rig.Click("tab 2");

        Assert.Equal(1, MainManager.mode_index);
        Assert.True(rig.Menu.mode2_level.ActiveSelf && !rig.Menu.mode1_level.ActiveSelf);
        Assert.True(rig.Menu.mode2_selector.ActiveSelf && !rig.Menu.mode1_selector.ActiveSelf);
    }

    /// <summary>
    /// Return stands for the panel's main action and Escape for its way back. On the main panel
    /// Escape has nowhere to go back to and opens the exit panel, and on the mode panel a digit
    /// picks a mode.
    /// </summary>
    [Theory]
    [InlineData("play", Key.Escape, "main")]
    [InlineData("play vehicle", Key.Escape, "vehicle")]
    [InlineData("play vehicle modeSelection:2", Key.Escape, "mode")]
    [InlineData("setting", Key.Escape, "main")]
    [InlineData("setting", Key.Return, "main")]
    [InlineData("exit", Key.Escape, "main")]
    [InlineData("exit", Key.N, "main")]
    [InlineData("", Key.Escape, "exit")]
    [InlineData("", Key.Return, "vehicle")]
    [InlineData("play", Key.Return, "mode")]
    [InlineData("play vehicle", Key.Digit3, "levels")]
    public void Keys_move_between_the_panels_like_the_buttons(string operations, Key key, string shown)
    {
        using var rig = new MenuRig();
        rig.Run(operations);

        rig.Press(key);

        Assert.Equal(shown, rig.Shown());
    }

    [Fact]
    public void Keys_browse_the_garage_and_Return_buys_a_locked_vehicle_once_the_question_is_answered()
    {
        using var rig = new MenuRig(p => p.SetInt("Tcoins", 1000));
        rig.Run("play");

        // The garage's own shortcut browses wherever the focus is; the focus then goes to Buy.
        rig.Press(Key.A);
        // Going back from vehicle 0 wraps round to the last of the four.
        Assert.Equal(3, my_vehicles.counter);
        // Return on Buy asks first (the focus on its cancel); over to its BUY and Return again buys.
        rig.Press(Key.Return);
        // The key must be absent, not just zero, because the purchase is what writes it.
        Assert.False(rig.Game.Engine.Preferences.HasKey("vehicle3"), "one Return spends nothing");
        Assert.Equal("cancel", UiSystem.Of(rig.Game.Engine).Focus.Focused?.SceneObject.Name);
        rig.Press(Key.Right);
        rig.Press(Key.Return);
        Assert.Equal(1, rig.Game.Engine.Preferences.GetInt("vehicle3"));
        // Buying stays in the garage. It moves the focus to the select button, from which the
        // arrow keys continue below.
        Assert.Equal("vehicle", rig.Shown());

        // With the arrow keys: over to the previous-vehicle arrow, and press it.
        Assert.Equal("select button", UiSystem.Of(rig.Game.Engine).Focus.Focused?.SceneObject.Name);
        rig.Press(Key.Left);
        Assert.Equal("previous", UiSystem.Of(rig.Game.Engine).Focus.Focused?.SceneObject.Name);
        rig.Press(Key.Return);
        Assert.Equal(2, my_vehicles.counter);
        rig.Press(Key.D);
        Assert.Equal(3, my_vehicles.counter);
    }

    [Fact]
    public void Return_on_the_level_panel_plays_the_marked_level_and_Y_quits_from_the_exit_panel()
    {
        using var rig = new MenuRig(p => p.SetInt("mode2_levels_Unlocked", 4));
        rig.Run("play vehicle modeSelection:1");

        // Progress 4 marks the button at index 4, and the focus has to start there for Return to
        // choose it.
        rig.Press(Key.Return);

        // Build index 3 belongs to mode index 1, since the gameplay scenes start at 2.
        Assert.Equal(3, rig.Game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(4, MainManager.current_level);

        // A fresh menu is needed because the first has left for gameplay. Both rigs live until the
        // method ends, so the static level is checked before this one opens.
        using var again = new MenuRig();
        again.Run("exit");
        again.Press(Key.Y);
        Assert.True(again.Game.Engine.QuitRequested);
    }

    [Fact]
    public void The_arrow_keys_move_the_sound_slider_and_the_music_with_it()
    {
        using var rig = new MenuRig();
        rig.Run("setting");

        rig.Press(Key.Up); // from OK up to the slider
        rig.Press(Key.Left);
        rig.Press(Key.Left);

        // Two presses lower the volume by two slider steps from the default. Four decimals absorb
        // the rounding of the subtraction.
        Assert.Equal(MenuScene.DefaultVolume - 2 * FocusNavigator.SliderStep, rig.Menu.sound_slider.Value, 4);
        Assert.Equal(rig.Menu.sound_slider.Value, rig.Menu.sound_.Volume);
    }

    [Fact]
    public void Leaving_the_menu_leaves_nothing_running_behind()
    {
        using var rig = new MenuRig(p => p.SetInt("mode1_levels_Unlocked", 8));
        // The level panel brings a scrolling list and a pulsing marker, the animations that could
        // outlive the menu.
        rig.Run("play vehicle modeSelection:0");
        rig.Game.Host.Step();
        rig.Game.Engine.Scenes.Load(3);
        // A few frames let the old scene be torn down before the measurement starts.
        rig.Game.Host.RunFrames(5);

        long garbage = SteadyGarbage.Of(() => rig.Game.Host.RunFrames(120));

        // Each tween must end with its scene, or it would go on working on widgets that are gone.
        Assert.Equal(0, Backtrail.Tween.TweenSystem.Of(rig.Game.Engine).ActiveCount);
        Assert.True(garbage == 0, $"120 frames of an empty scene after the menu allocated {garbage} bytes");
    }

    [Fact]
    public void Steady_menu_frames_make_no_garbage()
    {
        using var rig = new MenuRig(p => p.SetInt("mode2_levels_Unlocked", 3));
        rig.Run("play");
        // One-time allocations of opening the garage happen in these frames and stay out of the
        // measurement.
        rig.Game.Host.RunFrames(60);
        long garage = SteadyGarbage.Of(() => rig.Game.Host.RunFrames(120));
        rig.Run("vehicle modeSelection:1");
        // Short on purpose: the list scrolls for half a second, so much of that movement still
        // falls inside the measured frames.
        rig.Game.Host.RunFrames(10);
        long levels = SteadyGarbage.Of(() => rig.Game.Host.RunFrames(120));

        Assert.True(garage == 0, $"120 garage frames (turning vehicle, price label) allocated {garage} bytes");
        Assert.True(levels == 0, $"120 level-panel frames (scrolling list, pulsing marker) allocated {levels} bytes");
    }
}

/// <summary>
/// Bounds are taken from the canvas's own rectangle for the window size, not from the raw size. The
/// sizes cover a usual wide window, a narrow 4:3 one and an ultra-wide one.
/// </summary>
public class MenuLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void Every_level_button_can_be_brought_fully_into_its_list_and_the_list_is_on_screen(int width, int height)
    {
        // Regression (from the old chooser): with 24 levels a single row ran off both sides of the screen.
        using var rig = new MenuRig();
        rig.Game.Engine.Input.WindowSize = new Vector2(width, height);
        var ui = UiSystem.Of(rig.Game.Engine);
        var canvas = rig.Menu.SceneObject.GetComponent<Canvas>()!.RectFor(new Vector2(width, height));
        for (int mode = 0; mode < 4; mode++)
        {
            rig.Run($"play vehicle modeSelection:{mode}");
            var buttons = rig.Buttons(mode);
            // A button's parent is the moving content and the parent of that is the list, which is
            // the part that clips.
            var list = buttons[0].Parent!.Parent!.GetComponent<ScrollView>()!;
            // Filled across all scroll positions, because a button only has to show whole at one
            // of them.
            var seen = new bool[buttons.Length];
            foreach (float position in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
            {
                list.HorizontalPosition = position;
                // Moving the list does not give the new rectangles by itself, so layout runs
                // before they are read.
                ui.Layout();
                var view = ui.RectOf(list)!.Value;
                Assert.True(view.X >= canvas.X && view.Right <= canvas.Right && view.Y >= canvas.Y && view.Bottom <= canvas.Bottom,
                    $"mode {mode + 1}'s list at {view} leaves the {width}x{height} screen ({canvas})");
                for (int i = 0; i < buttons.Length; i++)
                {
                    var r = ui.RectOf(buttons[i].GetComponent<ImageWidget>()!)!.Value;
                    // All four edges must lie inside the list, so a button cut off at one side
                    // does not count as seen.
                    if (r.X >= view.X && r.Right <= view.Right && r.Y >= view.Y && r.Bottom <= view.Bottom)
                        seen[i] = true;
                }
            }

            for (int i = 0; i < buttons.Length; i++)
                Assert.True(seen[i], $"mode {mode + 1} level {i + 1} never shows whole in its list at {width}x{height}");
            // Walks back to the main panel, where the next round's "play" has to start.
            rig.Run("levelback back backbtn");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_buttons_of_every_panel_are_on_screen(int width, int height)
    {
        // The level panel is left out because its scrolled buttons may lie outside the screen,
        // which the test above handles. The empty string runs nothing and stays on the main panel.
        foreach (string panel in new[] { "", "play", "play vehicle", "setting", "exit" })
        {
            using var rig = new MenuRig();
            rig.Game.Engine.Input.WindowSize = new Vector2(width, height);
            rig.Run(panel);
            var canvas = rig.Menu.SceneObject.GetComponent<Canvas>()!.RectFor(new Vector2(width, height));
            var ui = UiSystem.Of(rig.Game.Engine);
            ui.Layout();
            int checkedButtons = 0;
            foreach (var e in ui.Elements)
            {
                // Buttons of hidden panels are skipped, so only what the player can see is
                // measured.
                if (e.Widget is not ButtonWidget b || !b.IsActiveAndEnabled)
                    continue;
                var r = e.Rect;
                Assert.True(r.X >= canvas.X && r.Right <= canvas.Right && r.Y >= canvas.Y && r.Bottom <= canvas.Bottom,
                    $"'{b.SceneObject.Name}' at {r} leaves the {width}x{height} screen after '{panel}'");
                checkedButtons++;
            }

            // Without this, a panel that showed no buttons would pass with nothing checked.
            Assert.True(checkedButtons >= 1, $"the panel after '{panel}' should show its buttons");
        }
    }
}
