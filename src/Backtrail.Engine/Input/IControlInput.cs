namespace Backtrail.Engine.Input;

/// <summary>
/// Control input read by name, whatever the device: on-screen sticks and buttons, keyboard, gamepad or a script.
/// Sticks give -1..1, buttons 0..1. Main thread.
/// </summary>
public interface IControlInput
{
    /// <summary>The value of a named axis; 0 for a name nobody feeds.</summary>
    float GetAxis(string name);

    /// <summary>True while the key is held.</summary>
    bool IsKeyHeld(Key key);

    /// <summary>True in the frame the key went down.</summary>
    bool KeyWentDown(Key key);
}
