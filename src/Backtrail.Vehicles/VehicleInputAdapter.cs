using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;

namespace Backtrail.Vehicles;

/// <summary>Whether throttle and brake come from one axis or from two.</summary>
public enum VehicleInputLayout
{
    SingleAxis,
    SeparateAxes,
}

/// <summary>
/// Turns control input into the vehicle controller's four inputs every physics step, and queues a reset when
/// the reset key goes down. Reads named axes and keys through <see cref="IControlInput"/> (the engine's
/// service unless <see cref="Controls"/> is set). Main thread: the mapping runs in the physics step, the reset
/// key is read in the frame update.
/// </summary>
public class VehicleInputAdapter : Component
{
    private const float Threshold = 0.1f;

    /// <summary>The controller to drive; when empty at enable, the one on this object.</summary>
    public VehicleController? Controller { get; set; }

    /// <summary>Where the named axes and keys come from; null uses the engine's <see cref="IControlInput"/> service.</summary>
    public IControlInput? Controls { get; set; }

    /// <summary>Told what was read each step (the game's light switches); null uses the first such component on this object.</summary>
    public IVehicleInputHook? InputHook { get; set; }

    /// <summary>With it, one stick pulled back brakes while rolling forward and reverses from rest.</summary>
    public bool ContinuousForwardAndReverse { get; set; } = true;

    public VehicleInputLayout Layout { get; set; } = VehicleInputLayout.SingleAxis;

    public string SteerAxis { get; set; } = "Horizontal";

    /// <summary>Throttle and brake on one axis (single-axis layout).</summary>
    public string ThrottleAndBrakeAxis { get; set; } = "Vertical";

    /// <summary>Throttle (separate-axes layout).</summary>
    public string ThrottleAxis { get; set; } = "Fire2";

    /// <summary>Brake (separate-axes layout).</summary>
    public string BrakeAxis { get; set; } = "Fire3";

    public string HandbrakeAxis { get; set; } = "Jump";

    public Key ResetKey { get; set; } = Key.Return;

    /// <summary>Decides where a reset puts the vehicle; null uses the first such component on this object, if any.</summary>
    public IVehicleResetHook? ResetHook { get; set; }

    /// <summary>Eases the steering in over time and lowers the lock with speed; null passes the axis straight on.</summary>
    public SteeringFeel? Feel { get; set; }

    /// <summary>The steering written to the controller last, -1..1.</summary>
    public float LastSteering { get; private set; }

    /// <summary>The handbrake value read last, 0..1.</summary>
    public float LastHandbrake { get; private set; }

    /// <summary>True when a reset waits for the next physics step.</summary>
    public bool ResetPending { get; private set; }

    protected override void WhenEnabled()
    {
        Controller ??= GetComponent<VehicleController>();
    }

    protected override void EveryFrame()
    {
        if (Controller == null)
            return;
        var controls = Source();
        if (controls != null && controls.KeyWentDown(ResetKey))
            ResetPending = true;
    }

    protected override void EveryPhysicsStep()
    {
        var controller = Controller;
        if (controller == null)
            return;
        var controls = Source();

        float steering = Math.Clamp(Axis(controls, SteerAxis), -1f, 1f);
        float handbrake = Math.Clamp(Axis(controls, HandbrakeAxis), 0f, 1f);
        LastHandbrake = handbrake;

        float forward, reverse;
        if (Layout == VehicleInputLayout.SingleAxis)
        {
            float axis = Axis(controls, ThrottleAndBrakeAxis);
            forward = Math.Clamp(axis, 0f, 1f);
            reverse = Math.Clamp(-axis, 0f, 1f);
        }
        else
        {
            forward = Math.Clamp(Axis(controls, ThrottleAxis), 0f, 1f);
            reverse = Math.Clamp(Axis(controls, BrakeAxis), 0f, 1f);
        }

        var hook = InputHook ?? GetComponent<IVehicleInputHook>();
        hook?.InputsRead(this, reverse, handbrake, forward);

        float throttle, brake;
        if (ContinuousForwardAndReverse)
        {
            float speed = controller.Speed;
            if (speed > Threshold)
            {
                throttle = forward;
                brake = reverse;
            }
            else if (reverse > Threshold)
            {
                throttle = -reverse;
                brake = 0f;
            }
            else if (forward > Threshold)
            {
                if (speed < -Threshold)
                {
                    throttle = 0f;
                    brake = forward;
                }
                else
                {
                    throttle = forward;
                    brake = 0f;
                }
            }
            else
            {
                throttle = 0f;
                brake = 0f;
            }
        }
        else if (controls != null && (controls.IsKeyHeld(Key.LeftControl) || controls.IsKeyHeld(Key.RightControl)))
        {
            throttle = -reverse;
            brake = 0f;
        }
        else
        {
            throttle = forward;
            brake = reverse;
        }

        // The axis as read (a key is full lock at once), eased into what the wheels are asked for.
        if (Feel != null)
            steering = Feel.Next(LastSteering, steering, controller.Speed, Time.FixedStep);
        LastSteering = steering;
        controller.Steering = steering;
        controller.Throttle = throttle;
        controller.Brake = brake;
        controller.Handbrake = handbrake;

        if (ResetPending)
        {
            ResetPending = false;
            var reset = ResetHook ?? GetComponent<IVehicleResetHook>();
            if (reset == null || !reset.ResetVehicle(controller))
                controller.ResetVehicle();
        }
    }

    private IControlInput? Source() => Controls ?? Engine.Services.Get<IControlInput>();

    private static float Axis(IControlInput? controls, string name)
    {
        if (controls == null)
            return 0f;
        float v = controls.GetAxis(name);
        return float.IsFinite(v) ? v : 0f;
    }
}
