using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Vertical placement of text in its rectangle.</summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Shapes an image widget draws.</summary>
public enum ImageShape
{
    Rectangle,
    Rounded,
    Circle,
    Triangle,

    /// <summary>An arrow pointing up (towards -Y on the canvas); turn it with the object's rotation about Z (a positive angle turns it counter-clockwise on screen).</summary>
    Arrow,

    /// <summary>The generated <see cref="ImageWidget.Texture"/>, tinted by the colour.</summary>
    Texture,
}

/// <summary>A text widget, drawn in its rectangle with a TrueType font where the host has one.</summary>
public class TextWidget : Component
{
    // The text as a string, or null while it is the characters SetText wrote into the widget's own room.
    private string? _text = "";
    private char[]? _chars;
    private int _charCount;

    /// <summary>The text shown; null is taken as empty. After <see cref="SetText"/> its string is made when first read.</summary>
    public string Text
    {
        get => _text ??= new string(_chars!, 0, _charCount);
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || Chars.SequenceEqual(value))
                return;
            _text = value;
            Version++;
        }
    }

    /// <summary>The text shown, as characters; reading them makes no string.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Shows <paramref name="value"/> without making a string of it (a run's time on the complete panel): the
    /// characters are copied into the widget's own room, made ahead by <see cref="ReserveChars"/> (or here, when short).
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value))
            return;
        if (_chars == null || _chars.Length < value.Length)
            _chars = new char[Math.Max(value.Length, Capacity)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _text = null;
        Version++;
    }

    /// <summary>Makes room for <paramref name="count"/> characters of <see cref="SetText"/> now, while the scene is assembled.</summary>
    public void ReserveChars(int count)
    {
        if (_chars != null && _chars.Length >= count)
            return;
        var room = new char[count];
        if (_text == null)
            _chars.AsSpan(0, _charCount).CopyTo(room);
        _chars = room;
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 28;

    public Color4 Color { get; set; } = Color4.White;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>When true, lines longer than the rectangle break at spaces. Line breaks in the text always break.</summary>
    public bool WordWrap { get; set; }

    /// <summary>When true the text catches the pointer like an image would; off by default so labels never hide their buttons.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>
    /// Characters the text is expected to grow to (a typewriter's whole story, say), 0 when not known: a host
    /// sizes its copy of the text for this many at once rather than growing it letter by letter.
    /// </summary>
    public int Capacity { get; set; }

    /// <summary>Moves when the text changes; hosts cache encoded text by it.</summary>
    internal int Version { get; private set; }

    internal object? HostCache;
}

/// <summary>An image widget: a coloured shape or texture, filled horizontally from the left by <see cref="FillAmount"/>.</summary>
public class ImageWidget : Component
{
    private float _fill = 1f;

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Horizontal fill from the left, kept within 0..1 (not a number counts as 0).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : (float.IsPositiveInfinity(value) ? 1f : 0f);
    }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of <see cref="ImageShape.Rounded"/>, in canvas units.</summary>
    public float CornerRadius { get; set; } = 14f;

    /// <summary>The picture for <see cref="ImageShape.Texture"/>; setting one selects that shape.</summary>
    public ImageTexture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            if (value != null)
                Shape = ImageShape.Texture;
        }
    }

    private ImageTexture? _texture;

    /// <summary>When true (the default) the image catches the pointer, so a panel hides the buttons behind it.</summary>
    public bool BlocksPointer { get; set; } = true;
}

/// <summary>A button: calls its actions when the pointer is pressed and released over it while interactable.</summary>
public class ButtonWidget : Component
{
    /// <summary>When false the button shows dimmed and takes no clicks.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>What a click does, in order.</summary>
    public List<Action> OnClick { get; } = new();

    /// <summary>True while the pointer holds the button down over it; hosts draw the press feedback from it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Scale of the button while pressed.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Brightness factor of the button's image while pressed.</summary>
    public float PressedTint { get; set; } = 0.75f;

    /// <summary>
    /// Adds a call of the public method <paramref name="method"/> on <paramref name="target"/>, with an optional
    /// constant argument (an int for level and mode buttons). The method is looked up here, while the scene is
    /// assembled, so a misspelt name fails the assembly instead of a click.
    /// </summary>
    /// <exception cref="ArgumentException">The target has no public method of that name taking the argument.</exception>
    public ButtonWidget Calls(Component target, string method, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.HasCallable(method, argument))
            throw new ArgumentException($"{target.GetType().Name} has no public method '{method}' taking {(argument == null ? "no argument" : argument.GetType().Name)}", nameof(method));
        OnClick.Add(target.CallerOf(method, argument));
        Snapshot(); // sized now, while the scene is assembled, rather than at the first click
        Array.Clear(_snapshot);
        return this;
    }

    /// <summary>Runs the click actions, as a release over the button does. Does nothing and returns false when not interactable or not live.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        // The actions as they were when the click came (an action may add or remove others); the copy is kept
        // for the next click unless an action clicks this button again meanwhile.
        var actions = _clicking ? OnClick.ToArray() : Snapshot();
        int count = OnClick.Count;
        bool outer = !_clicking;
        _clicking = true;
        try
        {
            for (int i = 0; i < count; i++)
                Run(actions[i]);
        }
        finally
        {
            if (outer)
            {
                _clicking = false;
                Array.Clear(_snapshot);
            }
        }

        return true;
    }

    private Action[] _snapshot = Array.Empty<Action>();
    private bool _clicking;

    private Action[] Snapshot()
    {
        if (_snapshot.Length < OnClick.Count)
            _snapshot = new Action[OnClick.Count];
        OnClick.CopyTo(_snapshot);
        return _snapshot;
    }

    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            // One broken action must not stop the others or the frame.
            Log.Error($"button {SceneObject.Name} action failed: {e.GetType().Name}: {e.Message}", e);
        }
    }
}

/// <summary>A horizontal slider whose value is kept within its range; the pointer drags it while interactable.</summary>
public class SliderWidget : Component
{
    private float _value;
    private float _min;
    private float _max = 1f;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = float.IsFinite(value) ? value : 0f;
            if (_max < _min)
                _max = _min;
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = float.IsFinite(value) ? value : 1f;
            if (_min > _max)
                _min = _max;
            Value = _value;
        }
    }

    /// <summary>The value, kept within MinValue..MaxValue (not a number counts as MinValue). Setting a new value raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? _min : Math.Clamp(value, _min, _max);
            if (v == _value)
                return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as 0..1 of the range (0 for an empty range).</summary>
    public float Normalized
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f) * (_max - _min);
    }

    /// <summary>When false the pointer does not move the slider (progress bars).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Draws the round handle at the value.</summary>
    public bool ShowHandle { get; set; } = true;

    public Color4 TrackColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.7f);

    public Color4 FillColor { get; set; } = new(0.35f, 0.75f, 0.3f);

    public Color4 HandleColor { get; set; } = Color4.White;

    public event Action<float>? ValueChanged;
}

/// <summary>
/// A horizontal scroll view: its rectangle is the visible window onto <see cref="Content"/>, a wider child
/// rectangle. The normalized position runs 0 (content's left edge at the view's left) to 1 (right edges
/// together); the pointer drags it. Content outside the view is clipped.
/// </summary>
public class ScrollView : Component
{
    private float _position;
    private UiRect? _content;

    public float HorizontalPosition
    {
        get => _position;
        set
        {
            float position = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (position == _position)
                return; // a tween at rest sets the same place every frame: nothing to lay out again
            _position = position;
            SceneObject?.MarkLayoutDirty();
        }
    }

    /// <summary>The scrolled child; without one nothing moves.</summary>
    public UiRect? Content
    {
        get => _content;
        set
        {
            if (value == _content)
                return;
            _content = value;
            SceneObject?.MarkLayoutDirty();
        }
    }

    /// <summary>When false the pointer does not scroll it (tweens still can).</summary>
    public bool Draggable { get; set; } = true;
}

/// <summary>
/// Whether the widgets of this object and its children are drawn. Undrawn widgets keep their layout and still
/// take the pointer (on-screen controls that show once touched); to take them out altogether, deactivate the object.
/// </summary>
public class UiVisibility : Component
{
    private bool _drawn = true;

    public bool Drawn
    {
        get => _drawn;
        set
        {
            // The on-screen controls say whether they are drawn every frame: only a change is laid out again.
            if (value == _drawn)
                return;
            _drawn = value;
            SceneObject?.MarkLayoutDirty();
        }
    }
}
