using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>Axes and keys set from code: tests and the autopilot drive the game through it.</summary>
public sealed class ScriptedControlSource : IControlSource
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly bool[] _keys = new bool[(int)Key.Count];

    /// <summary>Sets a named axis, clamped to -1..1; a non-finite value counts as 0.</summary>
    public void SetAxis(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public void SetKey(Key key, bool held)
    {
        if (key > Key.None && key < Key.Count)
            _keys[(int)key] = held;
    }

    /// <summary>Releases every axis and key.</summary>
    public void Clear()
    {
        foreach (var name in _axes.Keys.ToArray())
            _axes[name] = 0f;
        Array.Clear(_keys);
    }

    public float GetAxis(string name) => _axes.TryGetValue(name, out float v) ? v : 0f;

    public bool IsKeyHeld(Key key) => key > Key.None && key < Key.Count && _keys[(int)key];

    // Straight from the array: asking key by key through the interface was a hundred calls every frame.
    public void MarkHeldKeys(bool[] held)
    {
        int keys = Math.Min(held.Length, _keys.Length);
        for (int k = 1; k < keys; k++)
            held[k] |= _keys[k];
    }
}
