using System.Numerics;

namespace Backtrail.Engine.Input;

/// <summary>Keyboard keys the game knows. Values are the engine's own, not any backend's key codes.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Return, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown,
    Count,
}

/// <summary>Gamepad axes, each -1..1 (triggers 0..1 once the host has mapped them).</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    Count,
}

/// <summary>Gamepad buttons (Xbox-style names).</summary>
public enum PadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Start, Back, DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>
/// The input of the current frame: keys, the pointer (mouse or touch, in window pixels) and one gamepad.
/// Hosts write it before each frame (the desktop host from the devices, tests and the autopilot by script);
/// game code reads it. "Went down" means it went from up to down since the previous frame, or that the key
/// was tapped within the frame (<see cref="TapKey"/>). A press that one reader acted on can be marked used, so
/// that a later reader in the same frame does not act on it again.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _wasHeld = new bool[(int)Key.Count];
    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly bool[] _keyUsed = new bool[(int)Key.Count];
    private readonly bool[] _buttonUsed = new bool[(int)PadButton.Count];
    private Vector2 _lastPointer;
    private int _lastPadIndex = -1;
    private bool _pointerSeen;
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly bool[] _buttons = new bool[(int)PadButton.Count];
    private readonly bool[] _wasButtons = new bool[(int)PadButton.Count];
    private bool _pointerDown;
    private bool _wasPointerDown;

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Wheel movement this frame, in notches.</summary>
    public float Wheel { get; set; }

    /// <summary>True when a gamepad is connected.</summary>
    public bool PadConnected { get; set; }

    /// <summary>The host's number of the gamepad in use, or -1 when none is; hosts that tell pads apart set it with <see cref="PadConnected"/>.</summary>
    public int PadIndex { get; set; } = -1;

    /// <summary>The name the gamepad in use gives itself ("" when none or not known).</summary>
    public string PadName { get; set; } = "";

    /// <summary>True in the frame the gamepad in use went away (unplugged, or another took its place).</summary>
    public bool PadLost => _lastPadIndex >= 0 && PadIndex != _lastPadIndex;

    /// <summary>True in the frame a gamepad came into use (plugged in, or taking over from one that went).</summary>
    public bool PadArrived => PadIndex >= 0 && PadIndex != _lastPadIndex;

    /// <summary>Window size in pixels, so that widgets can map the pointer onto the canvas.</summary>
    public Vector2 WindowSize { get; set; } = new(1280, 720);

    public void SetKey(Key key, bool down) => _held[(int)key] = down;

    /// <summary>
    /// Records a press of <paramref name="key"/> in this frame whether or not it is still held: a key pressed and
    /// released between two frames counts as having gone down once.
    /// </summary>
    public void TapKey(Key key)
    {
        if (key > Key.None && key < Key.Count)
            _tapped[(int)key] = true;
    }

    public bool IsHeld(Key key) => _held[(int)key];

    public bool WentDown(Key key) => !_keyUsed[(int)key] && ((_held[(int)key] && !_wasHeld[(int)key]) || _tapped[(int)key]);

    /// <summary>Marks this frame's press of <paramref name="key"/> as acted on: <see cref="WentDown(Key)"/> is false for the rest of the frame.</summary>
    public void MarkUsed(Key key) => _keyUsed[(int)key] = true;

    /// <summary>True when this frame's press of <paramref name="key"/> was marked used.</summary>
    public bool IsUsed(Key key) => _keyUsed[(int)key];

    /// <summary>True when this frame's press of <paramref name="button"/> was marked used.</summary>
    public bool IsUsed(PadButton button) => _buttonUsed[(int)button];

    /// <summary>Marks this frame's press of <paramref name="button"/> as acted on: <see cref="WentDown(PadButton)"/> is false for the rest of the frame.</summary>
    public void MarkUsed(PadButton button) => _buttonUsed[(int)button] = true;

    /// <summary>True when the pointer is at another place than at the end of the previous frame (never before it has been somewhere other than the origin).</summary>
    public bool PointerMoved => _pointerSeen && Pointer != _lastPointer;

    public bool WentUp(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    public void SetPointerDown(bool down) => _pointerDown = down;

    public bool PointerHeld => _pointerDown;

    public bool PointerWentDown => _pointerDown && !_wasPointerDown;

    public bool PointerWentUp => !_pointerDown && _wasPointerDown;

    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public float GetAxis(PadAxis axis) => _axes[(int)axis];

    public void SetButton(PadButton button, bool down) => _buttons[(int)button] = down;

    public bool IsHeld(PadButton button) => _buttons[(int)button];

    public bool WentDown(PadButton button) => !_buttonUsed[(int)button] && _buttons[(int)button] && !_wasButtons[(int)button];

    /// <summary>Releases every key, button and the pointer (focus lost, scripted runs between steps).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_buttons);
        Array.Clear(_axes);
        _pointerDown = false;
    }

    internal void EndFrame()
    {
        Array.Copy(_held, _wasHeld, _held.Length);
        Array.Copy(_buttons, _wasButtons, _buttons.Length);
        Array.Clear(_tapped);
        Array.Clear(_keyUsed);
        Array.Clear(_buttonUsed);
        _wasPointerDown = _pointerDown;
        _lastPointer = Pointer;
        _lastPadIndex = PadIndex;
        // A window reports the origin until its first cursor event: the jump from there is no move.
        _pointerSeen |= Pointer != Vector2.Zero;
        Wheel = 0;
    }
}
