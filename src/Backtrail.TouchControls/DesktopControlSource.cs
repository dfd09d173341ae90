using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>
/// Keyboard and gamepad under the same names as the on-screen controls: "Horizontal" (A/D, Left/Right, left
/// stick), "Vertical" (W/S, Up/Down, right trigger minus left trigger, left stick), "Fire2" (throttle: W, Up,
/// right trigger), "Fire3" (brake: S, Down, left trigger), "Jump" (Space, gamepad south button). The gamepad's
/// start button holds Return (reset); the keyboard's own keys pass through.
/// </summary>
public sealed class DesktopControlSource : IControlSource
{
    private readonly InputState _input;

    public DesktopControlSource(InputState input) => _input = input;

    /// <summary>Stick values closer to rest than this count as 0.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>When false, keyboard and gamepad feed nothing (a phone build, or a scripted run).</summary>
    public bool Enabled { get; set; } = true;

    public float GetAxis(string name)
    {
        if (!Enabled)
            return 0f;
        switch (name)
        {
            case "Horizontal":
                return Strongest(Keys(Key.Right, Key.D) - Keys(Key.Left, Key.A), Stick(PadAxis.LeftX));
            case "Vertical":
                return Strongest(Keys(Key.Up, Key.W) - Keys(Key.Down, Key.S),
                    Strongest(Trigger(PadAxis.RightTrigger) - Trigger(PadAxis.LeftTrigger), -Stick(PadAxis.LeftY)));
            case "Fire2":
                return Strongest(Keys(Key.Up, Key.W), Trigger(PadAxis.RightTrigger));
            case "Fire3":
                return Strongest(Keys(Key.Down, Key.S), Trigger(PadAxis.LeftTrigger));
            case "Jump":
                return _input.IsHeld(Key.Space) || (_input.PadConnected && _input.IsHeld(PadButton.South)) ? 1f : 0f;
            default:
                return 0f;
        }
    }

    public bool IsKeyHeld(Key key)
    {
        if (!Enabled)
            return false;
        if (_input.IsHeld(key))
            return true;
        return key == Key.Return && _input.PadConnected && _input.IsHeld(PadButton.Start);
    }

    private float Keys(Key a, Key b) => _input.IsHeld(a) || _input.IsHeld(b) ? 1f : 0f;

    private float Stick(PadAxis axis)
    {
        if (!_input.PadConnected)
            return 0f;
        float v = _input.GetAxis(axis);
        return MathF.Abs(v) < DeadZone ? 0f : v;
    }

    private float Trigger(PadAxis axis) => _input.PadConnected ? Math.Clamp(_input.GetAxis(axis), 0f, 1f) : 0f;

    private static float Strongest(float a, float b) => MathF.Abs(a) >= MathF.Abs(b) ? a : b;
}
