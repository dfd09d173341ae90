using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>
/// Keyboard and gamepad through the player's <see cref="ControlBindings"/>, under the same names as the
/// on-screen controls: "Horizontal" (steer right minus steer left), "Vertical" (throttle minus brake), "Fire2"
/// (throttle), "Fire3" (brake), "Jump" (handbrake). The vehicle's reset key (<see cref="ResetKey"/>) is held
/// while the reset action is; every other key passes through from the keyboard.
/// </summary>
public sealed class DesktopControlSource : IControlSource
{
    /// <summary>The key the vehicle input adapter and the on-screen reset button use for a reset.</summary>
    public const Key ResetKey = Key.Return;

    private readonly InputState _input;

    public DesktopControlSource(InputState input, ControlBindings bindings)
    {
        _input = input;
        Bindings = bindings;
    }

    /// <summary>The bindings read; the options screen edits this one object.</summary>
    public ControlBindings Bindings { get; }

    /// <summary>Stick values closer to rest than this count as 0.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>When false, keyboard and gamepad feed nothing (a phone build, or a scripted run).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How far an action is pressed, 0..1; 0 while disabled.</summary>
    public float Value(GameAction action) => Enabled ? Bindings.Value(action, _input, DeadZone) : 0f;

    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Value(GameAction.SteerRight) - Value(GameAction.SteerLeft),
        "Vertical" => Value(GameAction.Throttle) - Value(GameAction.Brake),
        "Fire2" => Value(GameAction.Throttle),
        "Fire3" => Value(GameAction.Brake),
        "Jump" => Value(GameAction.Handbrake),
        _ => 0f,
    };

    /// <summary>
    /// True when the user interface already acted on this frame's press behind <paramref name="key"/> (for the reset
    /// key: any key or pad button bound to the reset action), so that the press does not count twice.
    /// </summary>
    public bool PressTaken(Key key)
    {
        if (!Enabled || key <= Key.None || key >= Key.Count)
            return false;
        if (key != ResetKey)
            return _input.IsUsed(key);
        for (int i = 0; i < ControlBindings.KeySlots; i++)
            if (Bindings.GetKey(GameAction.Reset, i) is var k && k != Key.None && _input.IsUsed(k))
                return true;
        for (int i = 0; i < ControlBindings.PadSlots; i++)
            if (Bindings.GetPad(GameAction.Reset, i) is { Kind: PadInputKind.Button } pad && _input.IsUsed(pad.Button))
                return true;
        return false;
    }

    public bool IsKeyHeld(Key key)
    {
        if (!Enabled)
            return false;
        // The reset key means the reset action, so a remapped reset moves off Return and the pad's Y resets.
        if (key == ResetKey)
            return Value(GameAction.Reset) >= 0.5f;
        return _input.IsHeld(key);
    }

    // Nothing to ask while disabled (a scripted run), and the keyboard's keys without a call through the interface each.
    public void MarkHeldKeys(bool[] held)
    {
        if (!Enabled)
            return;
        for (int k = 1; k < held.Length && k < (int)Key.Count; k++)
            if (!held[k] && IsKeyHeld((Key)k))
                held[k] = true;
    }
}
