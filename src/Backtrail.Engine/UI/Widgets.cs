using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>A text widget. Drawn by the host on its canvas.</summary>
public class TextWidget : Component
{
    private string _text = "";

    /// <summary>The text shown; null is taken as empty.</summary>
    public string Text { get => _text; set => _text = value ?? ""; }

    /// <summary>Font size in canvas pixels.</summary>
    public float FontSize { get; set; } = 28;

    public Color4 Color { get; set; } = Color4.White;
}

/// <summary>An image widget: a coloured shape or texture with a horizontal fill amount.</summary>
public class ImageWidget : Component
{
    private float _fill = 1f;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Horizontal fill, kept within 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

/// <summary>A button: calls its actions when clicked while interactable.</summary>
public class ButtonWidget : Component
{
    /// <summary>When false the button shows dimmed and takes no clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>What a click does, in order.</summary>
    public List<Action> OnClick { get; } = new();

    /// <summary>Adds a call of <paramref name="method"/> by name on <paramref name="target"/>, with an optional constant argument.</summary>
    public ButtonWidget Calls(Component target, string method, object? argument = null)
    {
        OnClick.Add(() => target.CallByName(method, argument));
        return this;
    }

    /// <summary>Runs the click actions, as a pointer release over the button does. Does nothing when not interactable or not live.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        foreach (var action in OnClick.ToArray())
            action();
        return true;
    }
}

/// <summary>A slider whose value is kept within its range.</summary>
public class SliderWidget : Component
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
            if (v == _value)
                return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public event Action<float>? ValueChanged;
}

/// <summary>A horizontal scroll view whose normalized position runs 0 (left) to 1 (right).</summary>
public class ScrollView : Component
{
    private float _position;

    public float HorizontalPosition
    {
        get => _position;
        set => _position = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}

/// <summary>Plays simple looping animations on its object while enabled.</summary>
public class Animator : Component
{
}
