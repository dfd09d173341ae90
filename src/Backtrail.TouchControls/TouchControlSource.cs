using Backtrail.Engine;
using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>The on-screen sticks and buttons that are live, read as named axes and keys.</summary>
public sealed class TouchControlSource : IControlSource
{
    private readonly List<TouchStick> _sticks = new(2);
    private readonly List<TouchButton> _buttons = new(8);

    internal TouchControlSource(GameEngine engine) => Engine = engine;

    internal GameEngine Engine { get; }

    /// <summary>The live sticks, in the order they were enabled.</summary>
    public IReadOnlyList<TouchStick> Sticks => _sticks;

    /// <summary>The live buttons, in the order they were enabled.</summary>
    public IReadOnlyList<TouchButton> Buttons => _buttons;

    internal void Add(TouchStick stick)
    {
        if (!_sticks.Contains(stick))
            _sticks.Add(stick);
    }

    internal void Add(TouchButton button)
    {
        if (!_buttons.Contains(button))
            _buttons.Add(button);
    }

    internal void Remove(TouchStick stick) => _sticks.RemoveSame(stick);

    internal void Remove(TouchButton button) => _buttons.RemoveSame(button);

    public float GetAxis(string name)
    {
        float best = 0f;
        for (int i = 0; i < _sticks.Count; i++)
        {
            var s = _sticks[i];
            float v = s.AxisX == name ? s.Value.X : s.AxisY == name ? s.Value.Y : 0f;
            if (MathF.Abs(v) > MathF.Abs(best))
                best = v;
        }

        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Axis == name && b.Pressed && MathF.Abs(b.AxisValue) >= MathF.Abs(best))
                best = b.AxisValue;
        }

        return best;
    }

    public bool IsKeyHeld(Key key)
    {
        if (key == Key.None)
            return false;
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Key == key && _buttons[i].Pressed)
                return true;
        return false;
    }
    /// <summary>The keys of the pressed buttons, rather than every key asked of every button.</summary>
    public void MarkHeldKeys(bool[] held)
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.Pressed && b.Key > Key.None && (int)b.Key < held.Length)
                held[(int)b.Key] = true;
        }
    }
}
