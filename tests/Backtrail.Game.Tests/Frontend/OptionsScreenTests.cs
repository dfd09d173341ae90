/*
 * Plays through the options screen as a player would and checks that a choice reaches the engine,
 * the screen's own texts and the saved file. Menu and Level start a real scene with the controls
 * and the options store installed first; the tests then find the OptionsMenu in it and work it by
 * key, by pad or by calling its methods. Options are stored in a temporary folder, and some tests
 * read the file back to see what was written. Bindings are read from ControlInput, which is where
 * a remapping has to arrive.
 */
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Input;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The options screen and its remapping screen in the real menu and gameplay scenes, by keys, pad and code.</summary>
public sealed class OptionsScreenTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "backtrail-options-screen-" + Guid.NewGuid().ToString("N"));

    public OptionsScreenTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string OptionsPath => Path.Combine(_dir, OptionsFile.FileName);

    /// <summary>
    /// Controls and store go in before the scene starts, so the menu is built with both present.
    /// The two frames let the scene settle before a test looks for its widgets.
    /// </summary>
    private GameTestEngine Menu()
    {
        var game = new GameTestEngine();
        ControlInput.Install(game.Engine);
        PlayerOptionsStore.Install(game.Engine, OptionsPath);
        game.Engine.Scenes.Table.Add(1, "menu", MenuScene.Build);
        game.Start(1);
        game.Host.RunFrames(2);
        return game;
    }

    private GameTestEngine Level()
    {
        var game = new GameTestEngine();
        ControlInput.Install(game.Engine);
        PlayerOptionsStore.Install(game.Engine, OptionsPath);
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0));
        // A static selection, which outlives the scenes of earlier tests, so it is set here before
        // the level starts.
        MainManager.current_level = 1;
        game.Start(2);
        game.Host.RunSeconds(2.5); // past the level's loading screen
        return game;
    }

    private static OptionsMenu Options(GameTestEngine game) => game.Engine.FindFirstComponent<OptionsMenu>()!;

    private static Backtrail.Engine.Scenes.Component? Focused(GameTestEngine game) => UiSystem.Of(game.Engine).Focus.Focused;

    /// <summary>
    /// Presses the keys one after another, not together.
    /// </summary>
    private static void Keys(GameTestEngine game, params Key[] keys)
    {
        foreach (var k in keys)
            KeyScript.Press(game.Host, k);
    }

    /// <summary>
    /// The name may occur on several panels, so hidden buttons are passed over. Single throws when
    /// no active button or more than one has the name, which stops a test from pressing the wrong
    /// one.
    /// </summary>
    private static ButtonWidget Button(GameTestEngine game, string name) =>
        game.Engine.FindAllComponents<ButtonWidget>().Single(b => b.SceneObject.Name == name && b.IsActiveAndEnabled);

    [Fact]
    public void The_menus_options_button_opens_on_the_first_option_and_escape_closes_and_saves()
    {
        using var game = Menu();
        var manager = game.Engine.FindFirstComponent<MainManager>()!;
        // Focus is set by hand so that the test does not depend on the order in which the menu
        // moves through its buttons.
        Assert.True(UiSystem.Of(game.Engine).Focus.Focus(Button(game, "options")), "the options button can take the focus");
        Keys(game, Key.Return);

        var options = Options(game);
        Assert.True(options.Panel.ActiveSelf, "Return on OPTIONS opened the screen");
        Assert.False(manager.main_panel.ActiveSelf, "the main panel is hidden behind it");
        Assert.Same(options.Master, Focused(game));

        Keys(game, Key.Left); // the focused master volume slider moves a tenth
        Assert.Equal(0.9f, game.Engine.App.MasterVolume, 3);

        Keys(game, Key.Escape);
        Assert.False(options.Panel.ActiveSelf);
        Assert.True(manager.main_panel.ActiveSelf, "Escape went back to the main panel");
        // Read directly after Escape without waiting out SaveDelay, so closing the screen must
        // write the change itself.
        Assert.Equal(0.9f, OptionsFile.Read(OptionsPath, game.Log).MasterVolume, 3);
    }

    [Fact]
    public void A_change_is_written_half_a_second_after_the_last_one_with_the_screen_still_open()
    {
        using var game = Menu();
        var options = Options(game);
        options.Open();
        for (int i = 0; i < 10; i++)
        {
            // The last step is i = 9, so the slider ends at 0.5 - 0.18 = 0.32, the value expected
            // in the file and as 32% on the screen.
            options.Effects.Value = 0.5f - i * 0.02f; // a slider dragged over ten frames
            game.Host.RunFrames(1);
        }

        var store = PlayerOptionsStore.Of(game.Engine)!;
        // Ten frames are about 0.17 s, less than the delay, so nothing has been written yet.
        Assert.Equal(0, store.SaveCount);
        game.Host.RunSeconds(PlayerOptionsStore.SaveDelay + 0.1);
        // Ten changes make one write, not ten.
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(0.32f, OptionsFile.Read(OptionsPath, game.Log).EffectsVolume, 3);
        Assert.Equal("32%", options.EffectsShown!.Text);
    }

    [Fact]
    public void From_the_pause_panel_the_options_open_over_it_and_back_leaves_the_level_paused()
    {
        using var game = Level();
        var manager = GameManager.instance!;
        KeyScript.Press(game.Host, PadButton.Start);
        Assert.True(manager.pause_panel.ActiveSelf);
        Assert.True(UiSystem.Of(game.Engine).Focus.Focus(Button(game, "options")));
        KeyScript.Press(game.Host, PadButton.South);

        var options = Options(game);
        Assert.True(options.Panel.ActiveSelf, "pad A on OPTIONS opened the screen");
        Assert.Null(options.Music); // no music plays in a level
        KeyScript.Press(game.Host, PadButton.East);

        Assert.False(options.Panel.ActiveSelf);
        Assert.True(manager.pause_panel.ActiveSelf, "B went back to the pause panel");
        // The level was paused before the options opened, and closing them must not set time
        // running again.
        Assert.Equal(0f, game.Engine.Time.Scale);
    }

    [Fact]
    public void A_key_is_remapped_by_keys_alone_and_a_taken_key_swaps_with_a_line_that_says_so()
    {
        using var game = Menu();
        var options = Options(game);
        options.Open();
        options.OpenRemap();
        game.Host.RunFrames(2);
        // An action has several slots for keys and for the pad, so all three conditions are needed
        // to find the throttle's first key.
        var throttle = options.Slots.First(s => s.Action == GameAction.Throttle && !s.Pad && s.Slot == 0);
        Assert.True(UiSystem.Of(game.Engine).Focus.Focus(throttle.Button));

        Keys(game, Key.Return);
        Assert.True(options.IsListening, "Return on a slot listens for a key");
        Assert.Null(Focused(game)); // the listening card takes the keys away from the screen
        // C is the camera's default key and Up the throttle's. Taking C gives Up to the camera, so
        // neither action ends without a key and no key serves both.
        Keys(game, Key.C);

        var bindings = ControlInput.Of(game.Engine)!.Bindings;
        Assert.False(options.IsListening);
        Assert.Equal(Key.C, bindings.GetKey(GameAction.Throttle, 0));
        Assert.Equal(Key.Up, bindings.GetKey(GameAction.Camera, 0));
        Assert.Equal("C was on Camera view, which takes Up instead.", options.RemapStatus.Text);
        Assert.Equal("C", throttle.Caption.Text);

        // The reset must also redraw the captions, so the slot's text is checked as well as the
        // bindings.
        options.ResetBindings();
        Assert.True(bindings.SameAs(new ControlBindings()));
        Assert.Equal("Up", throttle.Caption.Text);
    }

    /// <summary>
    /// Each row is a label for a failure, the key pressed while listening, and the key the
    /// throttle's first slot holds afterwards. The slot starts with Up, so Up means that nothing
    /// changed.
    /// </summary>
    public static TheoryData<string, Key, Key> ListeningEnds => new()
    {
        { "Escape cancels", Key.Escape, Key.Up },
        { "Backspace empties", Key.Backspace, Key.None },
        { "a reserved key is refused", Key.F11, Key.Up },
    };

    [Theory]
    [MemberData(nameof(ListeningEnds))]
    public void Listening_ends_as_the_hint_says(string what, Key pressed, Key after)
    {
        using var game = Menu();
        var options = Options(game);
        options.Open();
        options.OpenRemap();
        // Listen takes the slot's position in Slots, so the index is looked up and not the slot
        // itself.
        int index = Array.FindIndex(options.Slots, s => s.Action == GameAction.Throttle && !s.Pad && s.Slot == 0);
        options.Listen(index);
        game.Host.RunFrames(2);
        Keys(game, pressed);
        Assert.Equal(after, ControlInput.Of(game.Engine)!.Bindings.GetKey(GameAction.Throttle, 0));
        // Escape and Backspace end the listening. A reserved key leaves it on, so the player can
        // press another one.
        Assert.True(pressed == Key.F11 ? options.IsListening : !options.IsListening, what);
    }

    [Fact]
    public void A_pad_slot_takes_a_pad_button_or_a_pushed_stick()
    {
        using var game = Menu();
        var options = Options(game);
        options.Open();
        options.OpenRemap();
        var bindings = ControlInput.Of(game.Engine)!.Bindings;
        // The camera's second pad slot, used for both halves of the test: the stick replaces the
        // shoulder button set first.
        int camera = Array.FindIndex(options.Slots, s => s.Action == GameAction.Camera && s.Pad && s.Slot == 1);
        options.Listen(camera);
        game.Host.RunFrames(2);
        KeyScript.Press(game.Host, PadButton.LeftShoulder);
        Assert.Equal(PadInput.Of(PadButton.LeftShoulder), bindings.GetPad(GameAction.Camera, 1));

        options.Listen(camera);
        game.Host.RunFrames(2);
        // The stick is pushed 0.9 along its Y axis, far enough to count as a choice. The positive
        // direction is what gets bound, hence the true in the expected input.
        KeyScript.HoldStick(game.Host, 0f, 0.9f, 2);
        Assert.Equal(PadInput.Of(PadAxis.LeftY, true), bindings.GetPad(GameAction.Camera, 1));
        Assert.Contains("Brake", options.RemapStatus.Text); // the stick pulled back was the brake's
    }

    [Fact]
    public void The_options_music_and_the_menus_music_slider_are_one_value()
    {
        using var game = Menu();
        var manager = game.Engine.FindFirstComponent<MainManager>()!;
        var options = Options(game);
        // Set before the options open, so the screen must take over the current value when it
        // opens. The second half goes the other way, from the options to the menu's slider and on
        // to the volume of the music itself.
        manager.sound_slider.Value = 0.3f;
        options.Open();
        Assert.Equal(0.3f, options.Music!.Value);

        options.Music.Value = 0.55f;
        Assert.Equal(0.55f, manager.sound_slider.Value);
        Assert.Equal(0.55f, manager.sound_.Volume);
    }

    [Fact]
    public void Every_choice_applies_at_once_and_the_frame_rate_shows_while_choosing_a_preset()
    {
        using var game = Menu();
        var options = Options(game);
        options.Open();
        // Gives the frame rate display half a second of frames to measure; the host steps at 60 a
        // second.
        game.Host.RunFrames(30);
        Assert.Equal("(60 fps)", options.FrameRate.Text);

        // The presets go round in a circle from the default: medium, high, low. High is recognised
        // by multisampling and low by the missing shadows.
        options.NextQuality(); // medium to high
        Assert.True(RenderRegistry.Of(game.Engine).Quality.Multisample);
        options.NextQuality(); // to low
        Assert.False(RenderRegistry.Of(game.Engine).Quality.Shadows);
        Assert.Equal("LOW", options.QualityCaption.Text);

        options.NextFrameRateCap();
        options.ToggleVSync();
        options.ToggleDisplay();
        options.NextWindowSize();
        var app = game.Engine.App;
        // One step from the defaults: the cap goes from 0 to 30, the window from 1280 x 720 to
        // 1600 x 900, and the two switches from off to on. The values are read from the engine, so
        // a choice that changed just the screen would fail.
        Assert.Equal((30, true, true, (1600, 900)), (app.FrameRateCeiling, app.ForceVSync, app.Fullscreen, app.WindowSize));
        Assert.Equal("1600 x 900", options.SizeCaption.Text);
    }

    [Fact]
    public void A_new_camera_view_applies_to_the_level_at_once_and_to_the_next_level_at_its_start()
    {
        using var game = Level();
        var options = Options(game);
        var camera = game.Engine.FindFirstComponent<Backtrail.Game.Vehicle.PlayerVehicleCamera>()!;
        // One step on from the default smooth follow view.
        options.NextCameraView();
        Assert.Equal(VehicleCameraMode.Orbit, camera.Mode);

        GameManager.instance!.restart();
        game.Host.RunFrames(2);
        // The camera is looked up again because the restart builds the level anew, and the new
        // camera has to take its view from the options.
        Assert.Equal(VehicleCameraMode.Orbit, game.Engine.FindFirstComponent<Backtrail.Game.Vehicle.PlayerVehicleCamera>()!.Mode);
    }

    /// <summary>
    /// Each row is the choice, whether the screen was touched, and whether the controls are then
    /// drawn. A touch matters for AfterTouch alone; Always and Never overrule it.
    /// </summary>
    public static TheoryData<TouchControlsShown, bool, bool> TouchCases => new()
    {
        { TouchControlsShown.AfterTouch, false, false },
        { TouchControlsShown.AfterTouch, true, true },
        { TouchControlsShown.Always, false, true },
        { TouchControlsShown.Never, true, false },
    };

    [Theory]
    [MemberData(nameof(TouchCases))]
    public void The_on_screen_controls_show_as_chosen(TouchControlsShown shown, bool touched, bool drawn)
    {
        using var game = Level();
        PlayerOptionsStore.Of(game.Engine)!.Options.TouchControls = shown;
        var pedal = game.Engine.FindAllComponents<TouchButton>().First();
        // The button is released again before the check, so a touch that is over must be enough to
        // bring the controls up.
        if (touched)
        {
            pedal.SetPressed(true);
            game.Host.RunFrames(1);
            pedal.SetPressed(false);
        }

        game.Host.RunFrames(1);
        var ui = UiSystem.Of(game.Engine);
        // Lays the screen out before its elements are read, so they reflect the last frame.
        ui.Layout();
        var element = ui.Elements.First(e => e.Widget.SceneObject == pedal.SceneObject);
        // Hidden controls keep their element and are marked as undrawn, so First finds one in all
        // four cases.
        Assert.Equal(!drawn, element.Undrawn);
    }
}
