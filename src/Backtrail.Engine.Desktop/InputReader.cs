using System.Numerics;
using Backtrail.Engine.Input;
using Raylib_cs;

namespace Backtrail.Engine.Desktop;

/// <summary>
/// Copies keyboard, mouse and one gamepad into the engine's input state before each frame. The gamepad is the
/// first connected one whatever its number, kept while it stays connected; one plugged in later is picked up.
/// </summary>
internal static class InputReader
{
    /// <summary>Stick values below this are taken as rest; above it they are rescaled to start from 0.</summary>
    public const float DeadZone = 0.18f;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    private static readonly Dictionary<int, Key> ByRaylibCode = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);

    private static readonly (PadButton Button, GamepadButton Raylib)[] Buttons =
    {
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
            list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }

    /// <summary>Gamepads the window layer tells apart.</summary>
    public const int MaxPads = 4;

    private static string _padName = "";
    private static int _namedPad = -1;

    /// <summary>The pad to read: <paramref name="current"/> while it is still there, else the first available, else -1.</summary>
    public static int PickPad(int current, Func<int, bool> available)
    {
        if (current >= 0 && current < MaxPads && available(current))
            return current;
        for (int i = 0; i < MaxPads; i++)
            if (available(i))
                return i;
        return -1;
    }

    private static readonly Func<int, bool> Available = i => Raylib.IsGamepadAvailable(i);

    public static void Read(InputState input)
    {
        foreach (var (key, rl) in Keys)
            input.SetKey(key, Raylib.IsKeyDown(rl));
        // Raylib queues every press since the last poll: a key that went down and up between two frames
        // shows only here, never as held.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (ByRaylibCode.TryGetValue(code, out var tapped))
                input.TapKey(tapped);
        input.WindowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        input.Pointer = Raylib.GetMousePosition();
        input.SetPointerDown(Raylib.IsMouseButtonDown(MouseButton.Left));
        input.Wheel = Raylib.GetMouseWheelMove();

        int index = PickPad(input.PadIndex, Available);
        input.PadIndex = index;
        input.PadConnected = index >= 0;
        if (index != _namedPad)
        {
            // Asked once a change: the name comes back as a new string.
            _namedPad = index;
            _padName = index >= 0 ? Raylib.GetGamepadName_(index) ?? "" : "";
        }

        input.PadName = _padName;
        if (index < 0)
        {
            for (int i = 0; i < (int)PadAxis.Count; i++)
                input.SetAxis((PadAxis)i, 0);
            foreach (var (button, _) in Buttons)
                input.SetButton(button, false);
            return;
        }

        input.SetAxis(PadAxis.LeftX, Stick(Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftX)));
        input.SetAxis(PadAxis.LeftY, Stick(Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftY)));
        input.SetAxis(PadAxis.RightX, Stick(Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightX)));
        input.SetAxis(PadAxis.RightY, Stick(Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightY)));
        input.SetAxis(PadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(index, GamepadAxis.LeftTrigger)));
        input.SetAxis(PadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(index, GamepadAxis.RightTrigger)));
        foreach (var (button, rl) in Buttons)
            input.SetButton(button, Raylib.IsGamepadButtonDown(index, rl));
    }

    /// <summary>A stick axis with the dead zone cut out and the rest rescaled to 0..1.</summary>
    public static float Stick(float raw)
    {
        if (!float.IsFinite(raw))
            return 0;
        float a = MathF.Abs(raw);
        if (a <= DeadZone)
            return 0;
        return MathF.Sign(raw) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }

    /// <summary>A trigger, which rests at -1, as 0 (released) to 1 (fully pressed), with a small dead zone.</summary>
    public static float Trigger(float raw)
    {
        if (!float.IsFinite(raw))
            return 0;
        float t = (raw + 1f) * 0.5f;
        return t < 0.05f ? 0f : MathF.Min(1f, (t - 0.05f) / 0.95f);
    }
}
