using System.Numerics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>Turns the on-screen steering wheel's picture with the steering axis, so the player sees the steering, whatever the device.</summary>
public class SteeringWheelTurn : Component
{
    /// <summary>The picture to turn (a child of the wheel, so the touch area does not turn with it).</summary>
    public SceneObject wheel = null!;

    public string axis = "Horizontal";

    /// <summary>Turn at full lock, degrees.</summary>
    public float maxDegrees = 110f;

    /// <summary>How quickly the picture follows the axis, per second.</summary>
    public float followRate = 14f;

    private float _angle;

    /// <summary>The picture's turn in degrees, clockwise on screen positive.</summary>
    public float Angle => _angle;

    protected override void EveryFrame()
    {
        var controls = Engine.Services.Get<IControlInput>();
        float target = controls == null ? 0f : Math.Clamp(controls.GetAxis(axis), -1f, 1f) * maxDegrees;
        float blend = 1f - MathF.Exp(-followRate * Time.UnscaledDeltaTime);
        _angle += (target - _angle) * blend;
        // The canvas turns counterclockwise for a positive angle about Z: steering right turns it clockwise.
        wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_angle * (MathF.PI / 180f));
    }
}
