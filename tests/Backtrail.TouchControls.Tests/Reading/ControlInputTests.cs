/*
 * Covers how ControlInput combines its sources (script, keyboard and pad, touch) into named axes,
 * held keys and actions. Values set on a source or on the engine's InputState can be read back at
 * once, so the axis tests step no frames. Going down is an edge between frames, so those tests use
 * the host's Script hook to set input before a frame and read it during or after that frame. Since
 * FrameCount still shows the previous frame inside Script, the coming frame is FrameCount + 1.
 */
using Backtrail.Engine.Input;

namespace Backtrail.TouchControls.Tests.Reading;

public class ControlInputTests
{
    [Fact]
    public void Installing_twice_gives_the_same_input_and_it_is_the_engine_service()
    {
        using var rig = new Rig();
        // The rig has already installed the input, so this is the second call and must hand back
        // the same object.
        Assert.Same(rig.Input, ControlInput.Install(rig.Engine));
        Assert.Same(rig.Input, rig.Engine.Services.Get<IControlInput>());
    }

    [Fact]
    public void The_strongest_source_wins_an_axis_whatever_its_sign()
    {
        using var rig = new Rig();
        // Strength is the distance from zero: 1 beats -0.4 while D is held, and -0.4 returns with
        // its sign once D is up.
        rig.Input.Script.SetAxis("Horizontal", -0.4f);
        rig.Engine.Input.SetKey(Key.D, true); // keyboard gives +1
        Assert.Equal(1f, rig.Input.GetAxis("Horizontal"));
        rig.Engine.Input.SetKey(Key.D, false);
        Assert.Equal(-0.4f, rig.Input.GetAxis("Horizontal"));
        // An unknown or empty axis name reads 0 and does not throw.
        Assert.Equal(0f, rig.Input.GetAxis("NoSuchAxis"));
        Assert.Equal(0f, rig.Input.GetAxis(""));
    }

    [Fact]
    public void A_key_goes_down_in_one_frame_only_whichever_source_holds_it()
    {
        using var rig = new Rig();
        var downs = new List<long>();
        rig.Host.AfterEachFrame = e =>
        {
            if (rig.Input.KeyWentDown(Key.Return))
                downs.Add(e.Time.FrameCount);
        };
        rig.Host.Script = e =>
        {
            long next = e.Time.FrameCount + 1;
            // The script holds Return in frames 3 to 6 and the keyboard in 5 to 9. Together that
            // is one unbroken hold from 3 to 9, so the key goes down once, in frame 3; the
            // keyboard joining at 5 or the script leaving at 6 must not count as a new press.
            rig.Input.Script.SetKey(Key.Return, next is >= 3 and <= 6);
            e.Input.SetKey(Key.Return, next is >= 5 and <= 9); // the keyboard overlaps the script's press
        };
        // Twelve frames run past the end of both holds, so the key must be up afterwards.
        rig.Host.RunFrames(12);
        Assert.Equal(new long[] { 3 }, downs);
        Assert.False(rig.Input.IsKeyHeld(Key.Return));
    }

    /// <summary>Each source marks its held keys in one pass; what it marks must be what asking key by key finds.</summary>
    [Theory]
    [InlineData("script", true)]
    [InlineData("keyboard", true)]
    [InlineData("keyboard", false)]
    public void A_source_marks_exactly_the_keys_it_holds(string source, bool enabled)
    {
        using var rig = new Rig();
        rig.Input.Desktop.Enabled = enabled;
        foreach (var key in new[] { Key.A, Key.Return, Key.Space, Key.Escape })
        {
            rig.Input.Script.SetKey(key, true);
            rig.Engine.Input.SetKey(key, true);
        }

        rig.Input.Bindings.SetKey(GameAction.Reset, 0, Key.R, out _); // the reset key now follows R, not Return
        rig.Engine.Input.SetKey(Key.R, true);
        IControlSource s = source == "script" ? rig.Input.Script : rig.Input.Desktop;
        var marked = new bool[(int)Key.Count];
        // Sources share one array, so a source may set entries but must not clear those it does
        // not hold.
        marked[(int)Key.B] = true; // held by another source: left as it is
        s.MarkHeldKeys(marked);
        int held = 0;
        // Starts at 1, leaving the key with value 0 out of the comparison.
        for (int k = 1; k < marked.Length; k++)
        {
            bool expected = s.IsKeyHeld((Key)k) || (Key)k == Key.B;
            Assert.True(expected == marked[k], $"{source}: {(Key)k} marked {marked[k]}, held {expected}");
            held += marked[k] ? 1 : 0;
        }

        // Keeps the comparison from passing on an empty scenario. B is in the count, so an enabled
        // source must add at least two keys of its own, while for a disabled one B alone is
        // enough.
        Assert.True(held > (enabled ? 2 : 0), $"{source}: the scenario held keys ({held} marked)");
    }

    [Fact]
    public void Scripted_values_are_clamped_and_non_numbers_count_as_zero()
    {
        using var rig = new Rig();
        rig.Input.Script.SetAxis("Vertical", 7f);
        Assert.Equal(1f, rig.Input.GetAxis("Vertical"));
        // The axis stands at 1 at this point, so reading 0 shows that a NaN replaces the old value
        // and is not ignored.
        rig.Input.Script.SetAxis("Vertical", float.NaN);
        Assert.Equal(0f, rig.Input.GetAxis("Vertical"));
        rig.Input.Script.SetAxis("Vertical", -0.5f);
        rig.Input.Script.Clear();
        Assert.Equal(0f, rig.Input.GetAxis("Vertical"));
    }

    /// <summary>
    /// A key can feed more than one name: the up and down controls drive Vertical and also Fire2 or
    /// Fire3, the names used by the on-screen controls.
    /// </summary>
    public static TheoryData<Key, string, float> KeyboardAxes => new()
    {
        { Key.Right, "Horizontal", 1f },
        { Key.A, "Horizontal", -1f },
        { Key.W, "Vertical", 1f },
        { Key.Down, "Vertical", -1f },
        { Key.Up, "Fire2", 1f },
        { Key.S, "Fire3", 1f },
        { Key.Space, "Jump", 1f },
    };

    [Theory]
    [MemberData(nameof(KeyboardAxes))]
    public void The_keyboard_feeds_the_on_screen_names(Key key, string axis, float value)
    {
        using var rig = new Rig();
        rig.Engine.Input.SetKey(key, true);
        Assert.Equal(value, rig.Input.GetAxis(axis));
        // The key stays held, so the 0 comes from switching the source off.
        rig.Input.Desktop.Enabled = false;
        Assert.Equal(0f, rig.Input.GetAxis(axis));
    }

    [Fact]
    public void The_gamepad_feeds_the_same_names_with_a_dead_zone()
    {
        using var rig = new Rig();
        var pad = rig.Engine.Input;
        pad.PadConnected = true;
        // 0.1 falls inside the dead zone and reads 0, while -0.7 lies outside and comes through
        // unscaled.
        pad.SetAxis(PadAxis.LeftX, 0.1f);
        Assert.Equal(0f, rig.Input.GetAxis("Horizontal"));
        pad.SetAxis(PadAxis.LeftX, -0.7f);
        Assert.Equal(-0.7f, rig.Input.GetAxis("Horizontal"), 4);
        // The right trigger is the pad's throttle, so one pull shows on both Vertical and Fire2.
        pad.SetAxis(PadAxis.RightTrigger, 0.6f);
        Assert.Equal(0.6f, rig.Input.GetAxis("Vertical"), 4);
        Assert.Equal(0.6f, rig.Input.GetAxis("Fire2"), 4);
        pad.SetButton(PadButton.North, true);
        Assert.True(rig.Input.IsKeyHeld(Key.Return), "the pad's Y holds the reset key");
    }

    // Regression: Start held the reset key, so pausing and resuming with the pad stopped the car dead.
    [Fact]
    public void The_pads_start_button_pauses_without_holding_the_reset_key()
    {
        bool paused = false, reset = false;
        using var rig = new Rig(s => s.CreateObject("probe").AddComponent(new FrameProbe(c =>
        {
            // The flags gather over the run with |=, because a press counts as going down in a
            // single frame and later frames would overwrite it.
            paused |= c.ActionWentDown(GameAction.Pause);
            reset |= c.IsKeyHeld(DesktopControlSource.ResetKey) || c.ActionHeld(GameAction.Reset);
        })));
        rig.Engine.Input.PadConnected = true;
        // Holds Start for frame 3 alone: the comparison is false in the other frames, which
        // releases it.
        rig.Host.Script = e => e.Input.SetButton(PadButton.Start, e.Time.FrameCount + 1 == 3);
        rig.Host.RunFrames(6);
        Assert.True(paused, "Start went down as the pause action");
        Assert.False(reset, "Start never held the reset key");
    }

    public static TheoryData<string, bool> PausePresses => new()
    {
        { "tapped within the frame", true },
        { "used by the user interface", false },
        { "trigger bound and pulled", true },
    };

    [Theory]
    [MemberData(nameof(PausePresses))]
    public void An_action_goes_down_for_taps_and_bound_triggers_but_not_for_keys_the_interface_used(string press, bool counts)
    {
        bool down = false;
        using var rig = new Rig(s => s.CreateObject("probe").AddComponent(new FrameProbe(c => down |= c.ActionWentDown(GameAction.Pause))));
        var input = rig.Engine.Input;
        input.PadConnected = true;
        // Slot 1 is used so that the default Start button in slot 0 stays bound.
        rig.Input.Bindings.SetPad(GameAction.Pause, 1, PadInput.Of(PadAxis.LeftTrigger, true));
        rig.Host.Script = e =>
        {
            // Input is set once, before frame 3, and not released afterwards. A key the interface
            // used must therefore not count in frames 4 and 5 either, though it is still held.
            if (e.Time.FrameCount + 1 != 3)
                return;
            if (press == "tapped within the frame")
                input.TapKey(Key.Escape);
            else if (press == "trigger bound and pulled")
                input.SetAxis(PadAxis.LeftTrigger, 0.8f);
            else
            {
                input.SetKey(Key.Escape, true);
                input.MarkUsed(Key.Escape);
            }
        };
        rig.Host.RunFrames(5);
        Assert.Equal(counts, down);
    }

    /// <summary>Reads the control input in every frame update, where game components read it.</summary>
    private sealed class FrameProbe : Backtrail.Engine.Scenes.Component
    {
        private readonly Action<ControlInput> _read;

        public FrameProbe(Action<ControlInput> read) => _read = read;

        /// <summary>
        /// The lookup cannot come back null here, because Rig installs the control input before it
        /// starts the scene.
        /// </summary>
        protected override void EveryFrame() => _read(ControlInput.Of(Engine)!);
    }
}
