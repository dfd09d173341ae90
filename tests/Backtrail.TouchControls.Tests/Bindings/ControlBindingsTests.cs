/*
 * Pins the default controls and the rules for changing them. ControlBindings maps an action to
 * numbered key slots and pad slots; the tests rebind through SetKey and SetPad, then read the
 * slots back or ask a DesktopControlSource built on the same bindings. That source looks at the
 * bindings as they are now, so a rebind takes effect without building it again. The last tests
 * cover PadInput alone: its saved names and how it reads a stick.
 */
using Backtrail.Engine.Input;

namespace Backtrail.TouchControls.Tests.Bindings;

public class ControlBindingsTests
{
    /// <summary>
    /// Captions list keys before pad inputs, so the same letter can mean two things: the A in
    /// SteerLeft is a key, while the A in Handbrake is the pad's South button.
    /// </summary>
    public static TheoryData<GameAction, string> DefaultCaptions => new()
    {
        { GameAction.SteerLeft, "Left / A / Left stick left" },
        { GameAction.Throttle, "Up / W / RT / Left stick up" },
        { GameAction.Handbrake, "Space / A" },
        { GameAction.Reset, "Return / Y" },
        { GameAction.Pause, "Escape / Start" },
        { GameAction.Camera, "C / RB" },
        { GameAction.Screenshot, "F12" },
    };

    [Theory]
    [MemberData(nameof(DefaultCaptions))]
    public void The_defaults_are_the_games_own_controls_as_players_read_them(GameAction action, string caption)
    {
        Assert.Equal(caption, new ControlBindings().DisplayName(action));
    }

    [Fact]
    public void The_defaults_bind_nothing_twice()
    {
        Assert.Empty(new ControlBindings().Conflicts());
    }

    [Fact]
    public void Binding_a_key_another_action_holds_swaps_the_two_so_no_key_does_two_things()
    {
        var b = new ControlBindings();
        // Return belongs to Reset and Camera's slot 0 holds C. The swap gives Return to Camera and
        // C to Reset, and the result names the action that had to give way.
        var moved = b.SetKey(GameAction.Camera, 0, Key.Return, out bool accepted);

        Assert.True(accepted);
        Assert.Equal(GameAction.Reset, moved);
        Assert.Equal(Key.Return, b.GetKey(GameAction.Camera, 0));
        Assert.Equal(Key.C, b.GetKey(GameAction.Reset, 0));
        Assert.Empty(b.Conflicts());
    }

    [Fact]
    public void Binding_a_pad_input_another_action_holds_swaps_them_too()
    {
        var b = new ControlBindings();
        var moved = b.SetPad(GameAction.Handbrake, 0, PadInput.Of(PadButton.North));

        Assert.Equal(GameAction.Reset, moved);
        // North was Reset's button, so Reset receives the handbrake's former South in exchange.
        Assert.Equal(PadInput.Of(PadButton.South), b.GetPad(GameAction.Reset, 0));
        Assert.Empty(b.Conflicts());
    }

    [Theory]
    [InlineData(Key.F3)]
    [InlineData(Key.F11)]
    public void The_read_out_and_fullscreen_keys_are_never_bound(Key key)
    {
        var b = new ControlBindings();
        // Camera has a single default key, so its slot 1 starts empty and must still be empty
        // after the refusal.
        b.SetKey(GameAction.Camera, 1, key, out bool accepted);
        Assert.False(accepted);
        Assert.Equal(Key.None, b.GetKey(GameAction.Camera, 1));
    }

    [Fact]
    public void A_remapped_reset_moves_off_return_and_reset_to_defaults_brings_it_back()
    {
        var input = new InputState();
        var b = new ControlBindings();
        var desktop = new DesktopControlSource(input, b);
        b.SetKey(GameAction.Reset, 0, Key.R, out _);

        input.SetKey(Key.Return, true);
        // ResetKey is the fixed key the game asks about. The source answers it from whatever key
        // is bound to Reset, not from that physical key.
        Assert.False(desktop.IsKeyHeld(DesktopControlSource.ResetKey), "Return no longer resets");
        input.SetKey(Key.Return, false);
        input.SetKey(Key.R, true);
        Assert.True(desktop.IsKeyHeld(DesktopControlSource.ResetKey), "R resets");

        b.ResetToDefaults();
        // R is still held here. The answer turns false because Reset has gone back to Return,
        // which was released above.
        Assert.False(desktop.IsKeyHeld(DesktopControlSource.ResetKey));
        Assert.True(b.SameAs(new ControlBindings()));
    }

    [Fact]
    public void A_rebound_throttle_drives_the_named_axes_and_the_old_key_drives_nothing()
    {
        var input = new InputState();
        var b = new ControlBindings();
        var desktop = new DesktopControlSource(input, b);
        b.SetKey(GameAction.Throttle, 1, Key.I, out _);
        input.SetKey(Key.W, true);
        Assert.Equal(0f, desktop.GetAxis("Vertical"));
        input.SetKey(Key.I, true);
        Assert.Equal(1f, desktop.GetAxis("Vertical"));
        Assert.Equal(1f, desktop.GetAxis("Fire2"));
    }

    /// <summary>
    /// Builds the cases from the enums, so a button or axis added before Count is covered without
    /// editing this test.
    /// </summary>
    public static TheoryData<PadInput> EveryPadInput()
    {
        var all = new TheoryData<PadInput>();
        for (int i = 0; i < (int)PadButton.Count; i++)
            all.Add(PadInput.Of((PadButton)i));
        for (int i = 0; i < (int)PadAxis.Count; i++)
        {
            all.Add(PadInput.Of((PadAxis)i, true));
            // Triggers have no negative half, so they get one direction where the other axes get
            // two.
            if ((PadAxis)i is not (PadAxis.LeftTrigger or PadAxis.RightTrigger))
                all.Add(PadInput.Of((PadAxis)i, false));
        }

        return all;
    }

    [Theory]
    [MemberData(nameof(EveryPadInput))]
    public void Every_pad_input_reads_back_from_its_saved_name_and_has_a_caption(PadInput pad)
    {
        Assert.True(PadInput.TryParse(pad.SavedName, out var back), pad.SavedName);
        Assert.Equal(pad, back);
        Assert.NotEqual("", pad.DisplayName);
    }

    /// <summary>
    /// In order: a trigger with a negative side, a stick axis with no side, a button with a side,
    /// and an unknown name.
    /// </summary>
    [Theory]
    [InlineData("left_trigger-")]
    [InlineData("left_x")]
    [InlineData("south+")]
    [InlineData("turbo")]
    public void A_pad_name_that_names_no_input_is_refused(string name)
    {
        Assert.False(PadInput.TryParse(name, out _));
    }

    /// <summary>
    /// The dead zone is 0.15, so 0.1 reads 0. Past it the value is passed on unscaled: 0.6 stays
    /// 0.6 and is not stretched to about 0.53. A push to the left reads 0 on the right-hand
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(-0.6f, 0f)]
    public void A_stick_direction_reads_only_its_own_side_outside_the_dead_zone(float stick, float read)
    {
        var input = new InputState { PadConnected = true };
        input.SetAxis(PadAxis.LeftX, stick);
        Assert.Equal(read, PadInput.Of(PadAxis.LeftX, true).Read(input, 0.15f), 4);
    }
}
