using System.Numerics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>Directions the focus moves in.</summary>
public enum FocusDirection
{
    None,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// Keyboard and gamepad focus for the user interface, one for the engine's <see cref="UiSystem"/>. The focus lives
/// on one button or slider of the topmost <see cref="UiPanel"/> whose widgets are shown, interactable and not
/// covered (a scroll view's items count while the view itself is reachable, scrolled into view or not). When a
/// panel comes on top, its way forward takes the focus, and again when a fixed <see cref="UiPanel.Forward"/>
/// shows up while the panel is open.
/// <list type="bullet">
/// <item>Arrow keys, d-pad and left stick move the focus to the nearest widget in that direction; held, they repeat
/// after <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/> real seconds (pauses do not stop them). On a
/// focused slider Left and Right change the value by a tenth of its range instead.</item>
/// <item>Return, Space and pad South press the focused button; Escape, Backspace and pad East press the panel's
/// back button.</item>
/// <item>Page Up and Page Down scroll the panel's scroll view by a page.</item>
/// </list>
/// Every key it acts on is marked used for the rest of the frame, so a component reading the same key does not
/// act on it again. A pointer move or press hides the focus ring until the next navigation key; the first
/// direction key after that only shows the ring. Runs in the user-interface pass, after the pointer. Main thread.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Left-stick deflection (after the host's dead zone) that counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>Share of a slider's range one key press moves it.</summary>
    public const float SliderStep = 0.1f;

    /// <summary>Canvas units kept between a focused scroll-view item and the edge of the view.</summary>
    public const float ScrollMargin = 16f;

    // The navigator's own, not static: a static table is made at the first key press of the process, in play
    // when the game starts straight in a level.
    private readonly Key[] _pressKeys = { Key.Return, Key.Space };
    private readonly Key[] _backKeys = { Key.Escape, Key.Backspace };

    private readonly GameEngine _engine;
    private readonly UiSystem _ui;
    private readonly List<int> _candidates = new(64);
    private readonly List<UiPanel> _candidatePanels = new(64); // each candidate's panel, found once a pass
    private UiPanel? _panel;
    private UiPanel? _lastPanel;
    private bool _forwardShown;
    private FocusDirection _held;
    private float _repeatIn;
    private ScrollView? _refocusIn;

    internal FocusNavigator(GameEngine engine, UiSystem ui)
    {
        _engine = engine;
        _ui = ui;
    }

    /// <summary>Real seconds a direction is held before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    /// <summary>Real seconds between repeats while a direction stays held.</summary>
    public float RepeatInterval { get; set; } = 0.14f;

    /// <summary>The focused button or slider, or null while no panel can take the focus.</summary>
    public Component? Focused { get; private set; }

    /// <summary>The panel holding the focus, or null while none is shown.</summary>
    public UiPanel? Panel => _panel;

    /// <summary>False after the pointer moved, until the next navigation key: hosts draw the focus ring only while it is true.</summary>
    public bool RingVisible { get; private set; } = true;

    /// <summary>Raised when the focus goes to another widget (by key, by a panel opening, or by <see cref="Focus"/>).</summary>
    public event Action<Component>? Moved;

    /// <summary>
    /// Puts the focus on <paramref name="widget"/> when it can take it now (shown, interactable, on the topmost
    /// panel) and returns whether it did. Call it after a layout (<see cref="UiSystem.Layout"/>).
    /// </summary>
    public bool Focus(Component widget)
    {
        Collect();
        if (IndexOf(widget) < 0)
            return false;
        SetFocus(widget, byKey: true);
        return true;
    }

    /// <summary>The widgets the focus can move among now, in draw order, as of the last user-interface pass.</summary>
    public IEnumerable<Component> Reachable
    {
        get
        {
            var elements = _ui.Elements;
            foreach (int i in _candidates)
                yield return elements[i].Widget;
        }
    }

    internal void Update()
    {
        Collect();
        var input = _engine.Input;
        if (input.PointerMoved || input.PointerWentDown)
            RingVisible = false;
        if (_candidates.Count == 0)
        {
            Focused = null;
            _lastPanel = null;
            _held = FocusDirection.None;
            return;
        }

        if (_refocusIn != null)
        {
            RefocusInView(_refocusIn);
            _refocusIn = null;
        }

        var panel = _panel!;
        bool forwardShown = panel.Forward != null && IndexOf(panel.Forward) >= 0;
        if (panel != _lastPanel || Focused == null || IndexOf(Focused) < 0)
            SetFocus(ForwardOf(panel));
        else if (forwardShown && !_forwardShown)
            SetFocus(panel.Forward!); // the way forward showed up late (a close button after a countdown)
        _lastPanel = panel;
        _forwardShown = forwardShown;

        var step = Direction(input);
        if (step != FocusDirection.None)
        {
            if (!RingVisible)
                RingVisible = true;
            else
                Move(step);
        }

        if (AnyWentDown(input, _pressKeys, PadButton.South))
        {
            RingVisible = true;
            if (Focused is ButtonWidget button)
                _ui.Press(button);
        }
        else if (AnyWentDown(input, _backKeys, PadButton.East))
        {
            var back = _panel?.Back;
            if (back != null && back.IsActiveAndEnabled && back.Interactable)
                _ui.Press(back);
        }

        int page = PageKeys(input);
        if (page != 0)
        {
            RingVisible = true;
            var view = ViewOfPanel();
            if (view != null && _ui.ScrollBy(view, page))
                _refocusIn = view;
        }
    }

    // ---- which widgets ----

    private void Collect()
    {
        _candidates.Clear();
        _candidatePanels.Clear();
        _panel = null;
        var elements = _ui.ElementSpan;
        for (int i = 0; i < elements.Length; i++)
        {
            if ((elements[i].Part & (UiPart.Button | UiPart.Slider)) == 0)
                continue;
            var widget = elements[i].Widget;
            if (!CanFocus(widget))
                continue;
            var panel = PanelOf(widget);
            if (panel == null || !IsReachable(i))
                continue;
            _candidates.Add(i);
            _candidatePanels.Add(panel);
            // The topmost panel is the one with the last drawn reachable widget; the others are set aside below.
            _panel = panel;
        }

        if (_panel == null)
            return;
        int kept = 0;
        for (int k = 0; k < _candidates.Count; k++)
        {
            if (_candidatePanels[k] == _panel)
                _candidates[kept++] = _candidates[k];
        }

        _candidates.RemoveRange(kept, _candidates.Count - kept);
        _candidatePanels.Clear();
    }

    private static bool CanFocus(Component c) => c switch
    {
        ButtonWidget b => b.Interactable,
        SliderWidget s => s.Interactable,
        _ => false,
    };

    // The first live panel up from the widget, stopping at its canvas: each object's components are read once
    // for both, its first panel counting as GetComponent finds it.
    private static UiPanel? PanelOf(Component widget)
    {
        for (var o = widget.SceneObject; o != null; o = o.Parent)
        {
            var components = o.ComponentList;
            UiPanel? panel = null;
            bool canvas = false;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c.UiPart & (UiPart.Panel | UiPart.Canvas)) == 0 || c.Destroyed)
                    continue;
                if ((c.UiPart & UiPart.Panel) != 0)
                    panel ??= (UiPanel)c;
                if ((c.UiPart & UiPart.Canvas) != 0)
                    canvas = true;
            }

            if (panel != null && panel.IsActiveAndEnabled)
                return panel;
            if (canvas)
                break;
        }

        return null;
    }

    /// <summary>True when the pointer would reach the widget at its centre, or, for a scroll-view item out of view, the view itself.</summary>
    private bool IsReachable(int index)
    {
        var e = _ui.Elements[index];
        var rect = e.Rect;
        if (e.Clipped)
        {
            rect = e.Rect.Intersect(e.Clip);
            if (rect.Width <= 0 || rect.Height <= 0)
            {
                var view = e.Widget.SceneObject.Parent?.GetComponentInParent<ScrollView>();
                if (view == null || _ui.ElementOf(view) is not { } v)
                    return false;
                var at = _ui.HandlerAt(v.Canvas.CanvasToWindow(v.Rect.Intersect(v.Clipped ? v.Clip : v.Rect).Center, _engine.Input.WindowSize));
                return at != null && IsWithin(at.SceneObject, view.SceneObject);
            }
        }

        var centre = e.Canvas.CanvasToWindow(rect.Center, _engine.Input.WindowSize);
        return _ui.HandlerAt(centre) == e.Widget;
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor)
                return true;
        return false;
    }

    private int IndexOf(Component widget)
    {
        var elements = _ui.Elements;
        for (int k = 0; k < _candidates.Count; k++)
            if (elements[_candidates[k]].Widget == widget)
                return k;
        return -1;
    }

    private Component ForwardOf(UiPanel panel)
    {
        var picked = panel.PickForward?.Invoke();
        if (picked != null && IndexOf(picked) >= 0)
            return picked;
        if (panel.Forward != null && IndexOf(panel.Forward) >= 0)
            return panel.Forward;
        // No way forward named: the first widget in reading order, top to bottom, left to right.
        var elements = _ui.Elements;
        int best = _candidates[0];
        for (int k = 1; k < _candidates.Count; k++)
        {
            var a = elements[_candidates[k]].Rect;
            var b = elements[best].Rect;
            if (a.Y < b.Y - 1f || (MathF.Abs(a.Y - b.Y) <= 1f && a.X < b.X))
                best = _candidates[k];
        }

        return elements[best].Widget;
    }

    /// <summary>Moves the focus; <paramref name="byKey"/> scrolls a scroll view to show it (a panel opening leaves its lists where the game put them).</summary>
    private void SetFocus(Component widget, bool byKey = false)
    {
        if (Focused == widget)
            return;
        Focused = widget;
        if (byKey)
            KeepInView(widget);
        Moved?.Invoke(widget);
    }

    // ---- moving ----

    private FocusDirection Direction(InputState input)
    {
        var tapped = Tapped(input);
        var held = Held(input);
        if (tapped != FocusDirection.None)
        {
            _held = held == tapped ? held : FocusDirection.None;
            _repeatIn = RepeatDelay;
            return tapped;
        }

        if (held == FocusDirection.None || held != _held)
        {
            // A stick pushed into a new direction steps at once; keys and d-pad stepped through their press above.
            bool fresh = held != FocusDirection.None && StickDirection(input) == held;
            _held = held;
            _repeatIn = RepeatDelay;
            return fresh ? held : FocusDirection.None;
        }

        _repeatIn -= _engine.Time.UnscaledDeltaTime;
        if (_repeatIn > 0)
            return FocusDirection.None;
        _repeatIn += RepeatInterval;
        return held;
    }

    private static FocusDirection Tapped(InputState input)
    {
        if (input.WentDown(Key.Left) || input.WentDown(PadButton.DpadLeft))
            return Use(input, Key.Left, PadButton.DpadLeft, FocusDirection.Left);
        if (input.WentDown(Key.Right) || input.WentDown(PadButton.DpadRight))
            return Use(input, Key.Right, PadButton.DpadRight, FocusDirection.Right);
        if (input.WentDown(Key.Up) || input.WentDown(PadButton.DpadUp))
            return Use(input, Key.Up, PadButton.DpadUp, FocusDirection.Up);
        if (input.WentDown(Key.Down) || input.WentDown(PadButton.DpadDown))
            return Use(input, Key.Down, PadButton.DpadDown, FocusDirection.Down);
        return FocusDirection.None;
    }

    private static FocusDirection Use(InputState input, Key key, PadButton button, FocusDirection d)
    {
        input.MarkUsed(key);
        input.MarkUsed(button);
        return d;
    }

    private static FocusDirection Held(InputState input)
    {
        if (input.IsHeld(Key.Left) || input.IsHeld(PadButton.DpadLeft))
            return FocusDirection.Left;
        if (input.IsHeld(Key.Right) || input.IsHeld(PadButton.DpadRight))
            return FocusDirection.Right;
        if (input.IsHeld(Key.Up) || input.IsHeld(PadButton.DpadUp))
            return FocusDirection.Up;
        if (input.IsHeld(Key.Down) || input.IsHeld(PadButton.DpadDown))
            return FocusDirection.Down;
        return StickDirection(input);
    }

    private static FocusDirection StickDirection(InputState input)
    {
        if (!input.PadConnected)
            return FocusDirection.None;
        float x = input.GetAxis(PadAxis.LeftX), y = input.GetAxis(PadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold)
            return FocusDirection.None;
        // Stick Y grows downwards, as on the canvas.
        if (MathF.Abs(x) >= MathF.Abs(y))
            return x < 0 ? FocusDirection.Left : FocusDirection.Right;
        return y < 0 ? FocusDirection.Up : FocusDirection.Down;
    }

    private static bool AnyWentDown(InputState input, Key[] keys, PadButton button)
    {
        bool any = false;
        foreach (var k in keys)
        {
            if (input.WentDown(k))
            {
                input.MarkUsed(k);
                any = true;
            }
        }

        if (input.WentDown(button))
        {
            input.MarkUsed(button);
            any = true;
        }

        return any;
    }

    private static int PageKeys(InputState input)
    {
        int page = 0;
        if (input.WentDown(Key.PageDown))
        {
            input.MarkUsed(Key.PageDown);
            page++;
        }

        if (input.WentDown(Key.PageUp))
        {
            input.MarkUsed(Key.PageUp);
            page--;
        }

        return page;
    }

    private void Move(FocusDirection d)
    {
        if (Focused is SliderWidget slider && d is FocusDirection.Left or FocusDirection.Right)
        {
            float step = (slider.MaxValue - slider.MinValue) * SliderStep;
            slider.Value += d == FocusDirection.Right ? step : -step;
            return;
        }

        var from = _ui.ElementOf(Focused!);
        if (from == null)
            return;
        var next = Nearest(from.Value.Rect, d);
        if (next != null)
            SetFocus(next, byKey: true);
    }

    /// <summary>The candidate whose centre lies beyond <paramref name="from"/>'s in direction <paramref name="d"/>, nearest by distance along it plus a penalty for sideways offset.</summary>
    private Component? Nearest(CanvasRect from, FocusDirection d)
    {
        var axis = d switch
        {
            FocusDirection.Left => new Vector2(-1, 0),
            FocusDirection.Right => new Vector2(1, 0),
            FocusDirection.Up => new Vector2(0, -1),
            _ => new Vector2(0, 1),
        };
        bool across = axis.Y == 0;
        var c0 = from.Center;
        var elements = _ui.Elements;
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (int i in _candidates)
        {
            var e = elements[i];
            if (e.Widget == Focused)
                continue;
            var r = e.Rect;
            var delta = r.Center - c0;
            float along = Vector2.Dot(delta, axis);
            if (along <= 1f)
                continue;
            // Sideways gap between the two rectangles' extents: 0 when they share a row (or a column).
            float gap = across
                ? MathF.Max(0f, MathF.Max(r.Y - (from.Y + from.Height), from.Y - (r.Y + r.Height)))
                : MathF.Max(0f, MathF.Max(r.X - (from.X + from.Width), from.X - (r.X + r.Width)));
            float side = MathF.Abs(across ? delta.Y : delta.X);
            float score = along + 3f * gap + 0.5f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = e.Widget;
            }
        }

        return best;
    }

    // ---- scroll views ----

    private void KeepInView(Component widget)
    {
        var view = widget.SceneObject.Parent?.GetComponentInParent<ScrollView>();
        if (view == null || !view.IsActiveAndEnabled || _ui.ElementOf(widget) is not { } item)
            return;
        _ui.ScrollToShow(view, item.Rect, ScrollMargin);
    }

    private ScrollView? ViewOfPanel()
    {
        var own = Focused?.SceneObject.Parent?.GetComponentInParent<ScrollView>();
        if (own != null && own.IsActiveAndEnabled)
            return own;
        var elements = _ui.Elements;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i].Widget is ScrollView v && PanelOf(v) == _panel)
                return v;
        return null;
    }

    /// <summary>After a page scroll, moves the focus to the item of <paramref name="view"/> nearest to it that now shows.</summary>
    private void RefocusInView(ScrollView view)
    {
        if (Focused == null || _ui.ElementOf(view) is not { } v || _ui.ElementOf(Focused) is not { } f)
            return;
        if (v.Rect.Contains(f.Rect.Center))
            return;
        var elements = _ui.Elements;
        Component? best = null;
        float bestDistance = float.MaxValue;
        foreach (int i in _candidates)
        {
            var e = elements[i];
            // Only items wholly inside, so that taking the focus does not scroll the view back.
            if (e.Rect.X < v.Rect.X || e.Rect.Right > v.Rect.Right || !IsWithin(e.Widget.SceneObject, view.SceneObject))
                continue;
            float d = Vector2.Distance(e.Rect.Center, f.Rect.Center);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e.Widget;
            }
        }

        if (best != null)
            SetFocus(best, byKey: true);
    }
}
