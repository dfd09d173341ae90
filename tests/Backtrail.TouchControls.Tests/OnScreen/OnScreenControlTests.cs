/*
 * Drives the on-screen stick and buttons with a simulated pointer and reads the result through the
 * shared control input. A test places its controls in the rig's build callback, sets the pointer,
 * and steps the host once for each change, because a press, a drag and a release must be seen in
 * separate frames. Window coordinates grow downwards while the Vertical axis grows upwards, so the
 * expected signs are opposite.
 */
using System.Numerics;
using Backtrail.Engine.Input;

namespace Backtrail.TouchControls.Tests.OnScreen;

public class OnScreenControlTests
{
    // On a 1280×720 window the canvas scale is 1: the default stick sits 190 px in from the bottom-left corner.
    private static readonly Vector2 StickCentre = new(190f, 720f - 190f);

    [Fact]
    public void A_press_on_the_stick_dragged_right_and_up_reads_positive_axes_clamped_to_one()
    {
        TouchStick stick = null!;
        // The callback runs inside the Rig constructor, so stick is assigned before the next
        // statement uses it.
        using var rig = new Rig(s => stick = s.CreateObject("stick").AddComponent(new TouchStick()));
        var input = rig.Engine.Input;
        input.Pointer = StickCentre;
        input.SetPointerDown(true);
        // This step lets the stick take the press at its centre; the moves that follow then count
        // as a drag.
        rig.Host.Step();
        input.Pointer = StickCentre + new Vector2(60f, -30f); // half the radius right, a quarter up
        rig.Host.Step();
        // The radius is 120 px at scale 1: 60 / 120 = 0.5 and 30 / 120 = 0.25.
        Assert.Equal(0.5f, rig.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0.25f, rig.Input.GetAxis("Vertical"), 3);

        input.Pointer = StickCentre + new Vector2(0f, 500f); // far below
        rig.Host.Step();
        // 500 px is over four radii, so the value is held at -1.
        Assert.Equal(-1f, rig.Input.GetAxis("Vertical"), 3);

        input.SetPointerDown(false);
        rig.Host.Step();
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(0f, rig.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void A_press_that_starts_elsewhere_does_not_move_the_stick()
    {
        using var rig = new Rig(s => s.CreateObject("stick").AddComponent(new TouchStick()));
        var input = rig.Engine.Input;
        input.Pointer = new Vector2(900f, 100f);
        input.SetPointerDown(true);
        rig.Host.Step();
        // The pointer is still down when it reaches the stick, but it was pressed elsewhere, and
        // where the press began decides who gets it.
        input.Pointer = StickCentre + new Vector2(60f, 0f);
        rig.Host.Step();
        Assert.Equal(0f, rig.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_stick_keeps_its_place_on_a_larger_window()
    {
        TouchStick stick = null!;
        using var rig = new Rig(s => stick = s.CreateObject("stick").AddComponent(new TouchStick()));
        rig.Engine.Input.WindowSize = new Vector2(2560f, 1440f);
        // Twice the window size gives a canvas scale of 2: 190 becomes 380 and the radius 120
        // becomes 240. No frame is stepped, so the place must follow the window size at once.
        Assert.Equal(new Vector2(380f, 1440f - 380f), stick.ScreenCentre);
        Assert.Equal(240f, stick.ScreenRadius);
    }

    [Fact]
    public void A_button_feeds_its_axis_and_key_while_pressed_and_a_disabled_one_nothing()
    {
        TouchButton reset = null!;
        using var rig = new Rig(s =>
        {
            s.CreateObject("brake").AddComponent(new TouchButton { Axis = "Jump" });
            reset = s.CreateObject("reset").AddComponent(new TouchButton { Key = Key.Return, Anchor = CanvasAnchor.TopRight, Offset = new Vector2(80, 80) });
        });
        var input = rig.Engine.Input;
        // The point (1130, 570) lies on the brake, which keeps its default place, and well away
        // from the reset button in the top-right corner.
        input.Pointer = new Vector2(1280f - 150f, 720f - 150f);
        input.SetPointerDown(true);
        rig.Host.Step();
        Assert.Equal(1f, rig.Input.GetAxis("Jump"));
        Assert.False(rig.Input.IsKeyHeld(Key.Return));
        input.SetPointerDown(false);
        rig.Host.Step();
        Assert.Equal(0f, rig.Input.GetAxis("Jump"));

        reset.SetPressed(true);
        rig.Host.Step();
        Assert.True(rig.Input.IsKeyHeld(Key.Return), "a button pressed from code holds its key");
        // The button is still pressed when it is switched off, so its key must be let go without a
        // release.
        reset.SceneObject.SetActive(false);
        rig.Host.Step();
        Assert.False(rig.Input.IsKeyHeld(Key.Return));
        Assert.DoesNotContain(reset, rig.Input.Touch.Buttons);
    }

    [Fact]
    public void The_standard_layout_draws_a_knob_that_follows_the_stick()
    {
        using var rig = new Rig(s => OnScreenControls.Build(s));
        // Single throws unless the layout has exactly one stick.
        var stick = rig.Input.Touch.Sticks.Single();
        Assert.Equal(2, rig.Input.Touch.Buttons.Count);
        var input = rig.Engine.Input;
        input.Pointer = StickCentre;
        input.SetPointerDown(true);
        rig.Host.Step();
        input.Pointer = StickCentre + new Vector2(0f, -60f); // up by half the radius
        rig.Host.Step();
        Assert.Equal(0.5f, rig.Input.GetAxis("Vertical"), 3);
        // The knob moves in window directions, so up is -60 here while the axis above reads +0.5.
        Assert.Equal(new Vector2(0f, -60f), stick.Knob!.Position);
    }
}
