/*
 * Feeds scripted axes and keys to a vehicle input adapter, steps the host, then reads what reached
 * the vehicle: throttle, brake, steering, handbrake and resets. Each test builds its own Bench,
 * which joins vehicle, adapter, controls and host, so no state passes between tests. Script values
 * have to be set before the step that should see them, because the results are read straight after
 * it. Small recorder and hook classes stand in for game code and count the calls they receive.
 */
using Backtrail.Engine.Input;

namespace Backtrail.Vehicles.Tests.Input;

public class AdapterRuleTests
{
    private sealed class Recorder : IVehicleInputHook
    {
        /// <summary>
        /// Kept in call order, so the last entry belongs to the latest step and the count shows how
        /// often the hook was told.
        /// </summary>
        public readonly List<(float Reverse, float Handbrake, float Forward)> Calls = new();

        public void InputsRead(VehicleInputAdapter adapter, float reverse, float handbrake, float forward) => Calls.Add((reverse, handbrake, forward));
    }

    /// <summary>
    /// Negative throttle means reverse, while brake is a positive amount. Speed decides between
    /// them: a pull of -0.6 at speed 5 gives brake 0.6, but a pull of -1 at rest gives throttle -1.
    /// A speed of -2 counts as rolling back and brakes a forward push, whereas -0.05 still drives.
    /// </summary>
    public static TheoryData<string, bool, bool, float, float, float, bool, float, float> Cases => new()
    {
        // case, separate axes, continuous, vertical (or throttle) axis, brake axis, speed, Control held, expected throttle, expected brake
        { "pulled back at rest reverses", false, true, -1f, 0f, 0f, false, -1f, 0f },
        { "pushed forward while rolling back at 2 brakes", false, true, 1f, 0f, -2f, false, 0f, 1f },
        { "0.05 forward at rest is below the threshold", false, true, 0.05f, 0f, 0f, false, 0f, 0f },
        { "forward from rest drives", false, true, 1f, 0f, 0f, false, 1f, 0f },
        { "pulled back while rolling forward brakes", false, true, -0.6f, 0f, 5f, false, 0f, 0.6f },
        { "half forward while rolling forward", false, true, 0.5f, 0f, 5f, false, 0.5f, 0f },
        { "pulled back while already reversing keeps reversing", false, true, -1f, 0f, -3f, false, -1f, 0f },
        { "forward while barely rolling back drives", false, true, 0.8f, 0f, -0.05f, false, 0.8f, 0f },
        { "separate axes while rolling forward", true, true, 1f, 0.7f, 5f, false, 1f, 0.7f },
        { "separate axes brake at rest reverses", true, true, 0f, 1f, 0f, false, -1f, 0f },
        { "not continuous: back is the brake", false, false, -0.8f, 0f, 0f, false, 0f, 0.8f },
        { "not continuous: back with Control held reverses", false, false, -0.8f, 0f, 0f, true, -0.8f, 0f },
        { "not continuous: forward drives whatever the speed", false, false, 0.4f, 0f, -4f, false, 0.4f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Maps_the_axes_to_throttle_and_brake(string name, bool separate, bool continuous, float first, float second, float speed, bool control, float throttle, float brake)
    {
        using var b = new Bench(a =>
        {
            a.Layout = separate ? VehicleInputLayout.SeparateAxes : VehicleInputLayout.SingleAxis;
            a.ContinuousForwardAndReverse = continuous;
        });
        var script = b.Controls.Script;
        // The two layouts read different axes, so the first number of a row goes to Fire2 or to
        // Vertical, and the second is used only with separate axes.
        if (separate)
        {
            script.SetAxis("Fire2", first);
            script.SetAxis("Fire3", second);
        }
        else
        {
            script.SetAxis("Vertical", first);
        }

        script.SetKey(Key.RightControl, control);
        // The speed has to be in place before the step, since the same stick position maps to
        // throttle or brake depending on it.
        b.Rolling(speed);
        b.Host.Step();
        Assert.True(MathF.Abs(b.Vehicle.Throttle - throttle) < 1e-5f, $"{name}: throttle {b.Vehicle.Throttle}, expected {throttle}");
        Assert.True(MathF.Abs(b.Vehicle.Brake - brake) < 1e-5f, $"{name}: brake {b.Vehicle.Brake}, expected {brake}");
    }

    [Fact]
    public void Clamps_steering_and_handbrake_and_tells_the_hook_the_demands()
    {
        var recorder = new Recorder();
        using var b = new Bench(a => a.InputHook = recorder);
        b.Controls.Script.SetAxis("Horizontal", 1f);
        b.Controls.Script.SetAxis("Jump", 1f);
        b.Controls.Script.SetAxis("Vertical", 0.05f);
        b.Host.Step();
        // Full lock after a single step holds only without easing; a SteeringFeel would need
        // several steps to get there.
        Assert.Equal(1f, b.Vehicle.Steering);
        Assert.Equal(1f, b.Vehicle.Handbrake);
        Assert.Equal(1f, b.Adapter.LastHandbrake);
        // The hook sees the demand before the threshold: 0.05 arrives as it is, although the same
        // push at rest gives no throttle.
        Assert.Equal((0f, 1f, 0.05f), recorder.Calls[^1]);

        b.Controls.Script.SetAxis("Jump", 0f);
        b.Controls.Script.SetAxis("Vertical", -0.5f);
        b.Host.Step();
        // A pull of -0.5 arrives as a positive reverse of 0.5 with forward at 0, so the hook never
        // has to read a sign here.
        Assert.Equal((0.5f, 0f, 0f), recorder.Calls[^1]);
        Assert.Equal(2, recorder.Calls.Count);
    }

    [Fact]
    public void Uses_a_hook_component_on_its_own_object_when_none_is_set()
    {
        var hook = new HookComponent();
        using var b = new Bench();
        // The hook joins the object after the bench is built, so the adapter must still find it by
        // the first step.
        b.Vehicle.SceneObject.AddComponent(hook);
        b.Controls.Script.SetAxis("Vertical", 1f);
        b.Host.Step();
        Assert.Equal(1, hook.Calls);
        Assert.Equal(1f, hook.LastForward);
    }

    private sealed class HookComponent : Backtrail.Engine.Scenes.Component, IVehicleInputHook
    {
        public int Calls;
        public float LastForward;

        /// <summary>
        /// Keeps a count besides the value, so a hook called twice in one step would fail the test.
        /// </summary>
        public void InputsRead(VehicleInputAdapter adapter, float reverse, float handbrake, float forward)
        {
            Calls++;
            LastForward = forward;
        }
    }

    [Fact]
    public void The_reset_key_pressed_once_resets_exactly_once_at_the_next_physics_step()
    {
        using var b = new Bench();
        var car = b.Vehicle.SceneObject;
        // Taken before the key goes down, so that the later height difference comes from resets
        // alone.
        float y0 = car.Position.Y;
        b.Controls.Script.SetKey(Key.Return, true);
        b.Host.Step(); // the key goes down in this frame: the reset waits for the next step
        Assert.True(b.Adapter.ResetPending, "the reset should be pending after the frame the key went down");
        Assert.Equal(y0, car.Position.Y);
        b.Host.RunFrames(10); // still held: no new press
        Assert.False(b.Adapter.ResetPending);
        // Without a physics world a reset lifts the vehicle by one unit, so the lift counts resets.
        Assert.Equal(y0 + 1f, car.Position.Y, 4);
    }

    private sealed class SendsBack : IVehicleResetHook
    {
        public bool Takes;
        public int Calls;

        /// <summary>
        /// The return value tells the caller whether the vehicle has been placed; false leaves the
        /// reset to the controller.
        /// </summary>
        public bool ResetVehicle(VehicleController vehicle)
        {
            Calls++;
            if (Takes)
                vehicle.ResetVehicle(new System.Numerics.Vector3(5f, 0f, 7f), System.Numerics.Quaternion.Identity);
            return Takes;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_hook_places_the_vehicle_itself_or_leaves_it_to_the_controller(bool takes)
    {
        var hook = new SendsBack { Takes = takes };
        using var b = new Bench(a => a.ResetHook = hook);
        var car = b.Vehicle.SceneObject;
        var start = car.Position;
        b.Controls.Script.SetKey(Key.Return, true);
        // The first frame sees the key go down and a later step carries out the reset; the key
        // stays held, yet the hook may be called only once.
        b.Host.RunFrames(3);

        Assert.Equal(1, hook.Calls);
        // Without a physics world a reset lifts the vehicle by one unit above where it was put.
        var expected = takes ? new System.Numerics.Vector3(5f, 1f, 7f) : start + System.Numerics.Vector3.UnitY;
        // When the hook takes over, y goes from 0 to 1 through its own ResetVehicle call; a
        // further reset by the controller would lift the car again and miss the expected point.
        Assert.True(System.Numerics.Vector3.Distance(expected, car.Position) < 1e-3f, $"at {car.Position}, expected {expected}");
    }

    [Fact]
    public void Does_nothing_without_a_controller()
    {
        using var b = new Bench();
        b.Adapter.Controller = null;
        // A value that is neither 0 nor the demanded 1, so both clearing the throttle and writing
        // the demand would show.
        b.Vehicle.Throttle = 0.25f;
        b.Controls.Script.SetAxis("Vertical", 1f);
        b.Controls.Script.SetKey(Key.Return, true);
        b.Host.RunFrames(3);
        Assert.Equal(0.25f, b.Vehicle.Throttle);
        Assert.False(b.Adapter.ResetPending);
    }
}
