using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>What an object's layout takes from above; with the same inputs and no change below it, it lays out the same widgets.</summary>
internal readonly record struct LayoutInputs(
    Canvas Canvas, CanvasRect Parent, Vector2 ParentScale, CanvasRect Clip, bool Clipped, float CanvasScale, bool Undrawn,
    ScrollView? View, bool ViewLive, float ViewPosition, UiRect? ViewContent)
{
    // Compared for every object laid out each pass: plain comparisons rather than the record's per-field comparers.
    public bool Same(in LayoutInputs o) =>
        ReferenceEquals(Canvas, o.Canvas) && Same(Parent, o.Parent) && ParentScale == o.ParentScale && Same(Clip, o.Clip)
        && Clipped == o.Clipped && CanvasScale == o.CanvasScale && Undrawn == o.Undrawn && ReferenceEquals(View, o.View)
        && ViewLive == o.ViewLive && ViewPosition == o.ViewPosition && ReferenceEquals(ViewContent, o.ViewContent);

    private static bool Same(CanvasRect a, CanvasRect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}

/// <summary>One widget to draw, in draw order, with its laid-out rectangle.</summary>
public struct UiElement
{
    public Component Widget;
    public Canvas Canvas;

    /// <summary>Rectangle in canvas units after anchors, offsets and scale.</summary>
    public CanvasRect Rect;

    /// <summary>Accumulated scale of the widget and its parents (fonts scale by Y).</summary>
    public Vector2 Scale;

    /// <summary>Rotation about the canvas Z axis in degrees, from the object's own rotation.</summary>
    public float Rotation;

    /// <summary>Clip rectangle of the nearest scroll view, if any.</summary>
    public CanvasRect Clip;

    public bool Clipped;

    /// <summary>True under a <see cref="UiVisibility"/> that is not drawn: laid out and live to the pointer, but not drawn.</summary>
    public bool Undrawn;

    /// <summary>Window pixels per canvas unit.</summary>
    public float CanvasScale;

    // The parts the widget's type plays, kept beside it so that a pass over every element (the focus's, each
    // frame) reads them without going to each widget.
    internal UiPart Part;
}

/// <summary>
/// Lays out every canvas each frame and routes the pointer to widgets: the topmost widget that catches the
/// pointer under it wins, and the press goes to the nearest button, slider or scroll view at or above it.
/// Hidden widgets and widgets outside a scroll view's window take no pointer; a button that is not
/// interactable swallows the press and does nothing. A button clicks when the pointer goes down and up over
/// it; a slider follows the pointer while held; a scroll view is dragged, also from a button inside it once
/// the pointer has moved more than <see cref="DragThreshold"/> canvas units. Runs before components' frame
/// updates, so clicks are handled in the frame of the release. One per engine.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly GameEngine _engine;
    private readonly RenderRegistry _registry;
    private ElementBuffer _elements = new(512);
    private ElementBuffer _previous = new(512);
    private int _pass;
    private int _stamps;
    private readonly List<Canvas> _sorted = new(8);
    private Component? _pressed;
    private ScrollView? _dragging;
    private Vector2 _pressPoint;
    private float _dragStartPosition;
    private float _dragRange;

    private UiSystem(GameEngine engine)
    {
        _engine = engine;
        _registry = RenderRegistry.Of(engine);
        Focus = new FocusNavigator(engine, this);
    }

    /// <summary>The system of <paramref name="engine"/>, created and added to its frame on first use.</summary>
    public static UiSystem Of(GameEngine engine)
    {
        var s = engine.Services.Get<UiSystem>();
        if (s == null)
        {
            s = new UiSystem(engine);
            engine.Services.Set(s);
            engine.AddSystem(s);
        }

        return s;
    }

    /// <summary>Canvas units the pointer must travel before a press on a button in a scroll view becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>Widgets in draw order as laid out by the last <see cref="Layout"/>.</summary>
    public IReadOnlyList<UiElement> Elements => _elements;

    // For the focus's pass over every widget each frame, without copying each element out through the interface.
    internal ReadOnlySpan<UiElement> ElementSpan => _elements.AsSpan();

    /// <summary>Raised after a button's click actions ran (the host plays the click sound).</summary>
    public event Action<ButtonWidget>? ButtonClicked;

    /// <summary>The keyboard and gamepad focus over the same widgets.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>Share of a scroll view's visible width one notch of the mouse wheel scrolls.</summary>
    public float WheelStep { get; set; } = 0.25f;

    public void RunFrame()
    {
        Layout();
        HandlePointer();
        HandleWheel();
        Focus.Update();
    }

    /// <summary>Clicks <paramref name="button"/> as a pointer release over it would, raising <see cref="ButtonClicked"/> when it ran.</summary>
    internal void Press(ButtonWidget button)
    {
        if (button.Click())
            ButtonClicked?.Invoke(button);
    }

    /// <summary>The laid-out element of exactly this widget, or null when it is not shown.</summary>
    public UiElement? ElementOf(Component widget)
    {
        for (int i = 0; i < _elements.Count; i++)
            if (_elements[i].Widget == widget)
                return _elements[i];
        return null;
    }

    /// <summary>
    /// Scrolls <paramref name="view"/> by <paramref name="pages"/> of its visible width (negative towards the start).
    /// Returns false when it is not shown or its content fits.
    /// </summary>
    public bool ScrollBy(ScrollView view, float pages)
    {
        float range = ScrollRange(view, out var rect);
        if (range <= 0)
            return false;
        view.HorizontalPosition += pages * rect.Width / range;
        return true;
    }

    /// <summary>Scrolls <paramref name="view"/> the least that brings <paramref name="item"/> (canvas units, as laid out now) inside it, <paramref name="margin"/> from its edges.</summary>
    public void ScrollToShow(ScrollView view, CanvasRect item, float margin)
    {
        float range = ScrollRange(view, out var rect);
        if (range <= 0)
            return;
        float shift = 0;
        if (item.X < rect.X + margin)
            shift = item.X - (rect.X + margin);
        else if (item.X + item.Width > rect.X + rect.Width - margin)
            shift = item.X + item.Width - (rect.X + rect.Width - margin);
        if (shift != 0)
            view.HorizontalPosition += shift / range;
    }

    /// <summary>How much wider the content is than the view, in canvas units (0 when it fits or is not shown).</summary>
    private float ScrollRange(ScrollView view, out CanvasRect rect)
    {
        rect = default;
        if (view.Content == null || !view.IsActiveAndEnabled || ElementOf(view) is not { } e)
            return 0;
        rect = e.Rect;
        return MathF.Max(0f, view.Content.Resolve(rect, Vector2.One).Width - rect.Width);
    }

    private void HandleWheel()
    {
        var input = _engine.Input;
        if (input.Wheel == 0 || !float.IsFinite(input.Wheel))
            return;
        var under = HandlerAt(input.Pointer);
        var view = under as ScrollView ?? under?.SceneObject.Parent?.GetComponentInParent<ScrollView>();
        // Wheel up (positive) goes back towards the start of the row.
        if (view != null && view.Draggable)
            ScrollBy(view, -input.Wheel * WheelStep);
    }

    /// <summary>Lays out every live canvas for the current window size. Hosts call it again just before drawing.</summary>
    public void Layout()
    {
        // Last pass's widgets stay readable while this one is built, so unchanged subtrees are copied from them.
        (_previous, _elements) = (_elements, _previous);
        _elements.Begin();
        _pass++;
        _sorted.Clear();
        foreach (var c in _registry.Canvases)
            _sorted.Add(c);
        // Insertion sort: few canvases, no allocation, stable by enable order.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Later(_sorted[j], c))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }

            _sorted[j + 1] = c;
        }

        var window = _engine.Input.WindowSize;
        foreach (var canvas in _sorted)
        {
            var root = canvas.SceneObject;
            if (!root.ActiveInHierarchy)
                continue;
            var inputs = InputsFor(canvas, canvas.RectFor(window), Vector2.One, default, false, canvas.ScaleFor(window), false,
                root.Parent?.GetComponent<ScrollView>());
            Visit(root, inputs, StampOf(inputs, ref canvas.RootInputs, ref canvas.RootStamp));
        }

        _elements.End();
    }

    private static bool Later(Canvas a, Canvas b) =>
        a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableSequence > b.EnableSequence);

    // Every live canvas is laid out every frame, but while driving only a few widgets move (the map's arrow, a
    // gauge): an object whose subtree did not change and whose inputs from above are the same gets last pass's
    // widgets copied. A parent hands all its children the same inputs, so it compares them with what it handed
    // them last time once, and names each run of equal inputs by a stamp no other parent uses: a child laid out
    // under the stamp its parent hands it now had the same inputs then (a child moved from another parent never
    // does). Otherwise its components are read in one pass by the part their type plays rather than looked up
    // type by type; the first of each kind counts, as GetComponent finds it.
    private void Visit(SceneObject obj, in LayoutInputs inputs, int stamp)
    {
        int start = _elements.Count;
        if (obj.LayoutDirty || obj.LayoutPass != _pass - 1 || obj.LayoutStamp != stamp)
        {
            LayOut(obj, inputs);
            obj.LayoutStamp = stamp;
        }
        else if (!obj.LayoutBelowDirty)
        {
            _elements.AddRange(_previous.AsSpan().Slice(obj.LayoutStart, obj.LayoutCount));
        }
        else if (obj.LayoutHandsChildren)
        {
            _elements.AddRange(_previous.AsSpan().Slice(obj.LayoutStart, obj.LayoutOwnCount));
            VisitChildren(obj, obj.ChildInputs, obj.ChildStamp);
        }
        else
        {
            LayOut(obj, inputs);
        }

        obj.LayoutDirty = false;
        obj.LayoutBelowDirty = false;
        obj.LayoutPass = _pass;
        obj.LayoutStart = start;
        obj.LayoutCount = _elements.Count - start;
    }

    private void VisitChildren(SceneObject obj, in LayoutInputs handed, int stamp)
    {
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy)
                Visit(child, handed, stamp);
        }
    }

    /// <summary>The stamp of <paramref name="inputs"/>: <paramref name="stamp"/> while they equal <paramref name="last"/>, else a new one, and they become the last.</summary>
    private int StampOf(in LayoutInputs inputs, ref LayoutInputs last, ref int stamp)
    {
        if (stamp == 0 || !last.Same(inputs))
        {
            last = inputs;
            stamp = ++_stamps;
        }

        return stamp;
    }

    private static LayoutInputs InputsFor(Canvas canvas, CanvasRect parent, Vector2 parentScale, CanvasRect clip, bool clipped,
        float canvasScale, bool undrawn, ScrollView? parentView) =>
        parentView == null
            ? new LayoutInputs(canvas, parent, parentScale, clip, clipped, canvasScale, undrawn, null, false, 0f, null)
            : new LayoutInputs(canvas, parent, parentScale, clip, clipped, canvasScale, undrawn,
                parentView, parentView.IsActiveAndEnabled, parentView.HorizontalPosition, parentView.Content);

    private void LayOut(SceneObject obj, in LayoutInputs inputs)
    {
        var canvas = inputs.Canvas;
        var parent = inputs.Parent;
        var parentScale = inputs.ParentScale;
        var clip = inputs.Clip;
        bool clipped = inputs.Clipped;
        bool undrawn = inputs.Undrawn;
        var parentView = inputs.View;
        int ownStart = _elements.Count;
        obj.LayoutOwnCount = 0;
        obj.LayoutHandsChildren = false;
        UiVisibility? visibility = null;
        UiRect? rectComponent = null;
        Canvas? ownCanvas = null;
        ScrollView? view = null;
        var parts = UiPart.None;
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var part = c.UiPart;
            if (part == UiPart.None || c.Destroyed)
                continue;
            parts |= part;
            if ((part & UiPart.Visibility) != 0)
                visibility ??= (UiVisibility)c;
            if ((part & UiPart.Rect) != 0)
                rectComponent ??= (UiRect)c;
            if ((part & UiPart.Canvas) != 0)
                ownCanvas ??= (Canvas)c;
            if ((part & UiPart.ScrollView) != 0)
                view ??= (ScrollView)c;
        }

        // A canvas inside a canvas is laid out on its own, in its own sort order.
        if (ownCanvas != null && ownCanvas.IsActiveAndEnabled && obj != canvas.SceneObject)
            return;
        if (visibility is { IsActiveAndEnabled: true, Drawn: false })
            undrawn = true;
        CanvasRect rect;
        if (rectComponent != null && rectComponent.IsActiveAndEnabled && ownCanvas == null)
            rect = rectComponent.Resolve(parent, parentScale);
        else
            rect = parent;

        // Animation offsets and scale: local position moves, local scale scales about the pivot.
        bool isRoot = obj == canvas.SceneObject;
        var pivot = rectComponent?.Pivot ?? new Vector2(0.5f, 0.5f);
        var own = isRoot ? Vector2.One : new Vector2(obj.LocalScale.X, obj.LocalScale.Y);
        var offset = isRoot ? Vector2.Zero : new Vector2(obj.LocalPosition.X, obj.LocalPosition.Y) * parentScale;
        if (rectComponent != null && parentView != null && parentView.Content == rectComponent && parentView.IsActiveAndEnabled)
        {
            float range = MathF.Max(0f, rect.Width - parent.Width);
            offset.X += parent.X - rect.X - parentView.HorizontalPosition * range;
        }

        var pivotPoint = new Vector2(rect.X, rect.Y) + rect.Size * pivot + offset;
        var size = rect.Size * own;
        rect = new CanvasRect(pivotPoint.X - size.X * pivot.X, pivotPoint.Y - size.Y * pivot.Y, size.X, size.Y);
        var scale = parentScale * own;
        float rotation = isRoot ? 0f : RotationAboutZ(obj.LocalRotation);

        if ((parts & UiPart.Widget) != 0)
        {
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c.UiPart & UiPart.Widget) != 0 && c.IsActiveAndEnabled)
                {
                    _elements.Add(new UiElement
                    {
                        Widget = c,
                        Canvas = canvas,
                        Rect = rect,
                        Scale = scale,
                        Rotation = rotation,
                        Clip = clip,
                        Clipped = clipped,
                        CanvasScale = inputs.CanvasScale,
                        Undrawn = undrawn,
                        Part = c.UiPart,
                    });
                }
            }
        }

        if (view != null && view.IsActiveAndEnabled)
        {
            clip = clipped ? clip.Intersect(rect) : rect;
            clipped = true;
        }

        obj.LayoutOwnCount = _elements.Count - ownStart;
        obj.LayoutHandsChildren = true;
        var handed = InputsFor(canvas, rect, scale, clip, clipped, inputs.CanvasScale, undrawn, view);
        int stamp = StampOf(handed, ref obj.ChildInputs, ref obj.ChildStamp);
        VisitChildren(obj, handed, stamp);
    }

    private static float RotationAboutZ(Quaternion q)
    {
        if (q.X == 0 && q.Y == 0)
            return q.Z == 0 ? 0f : 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        // General rotations: the angle of the turned X axis in the canvas plane.
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    /// <summary>The widget that would take the pointer at <paramref name="windowPoint"/> (the button, slider or scroll view), or null.</summary>
    public Component? HandlerAt(Vector2 windowPoint)
    {
        var window = _engine.Input.WindowSize;
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!CatchesPointer(e.Widget))
                continue;
            var p = e.Canvas.WindowToCanvas(windowPoint, window);
            if (!e.Rect.Contains(p) || (e.Clipped && !e.Clip.Contains(p)))
                continue;
            return FindHandler(e.Widget.SceneObject, e.Canvas.SceneObject);
        }

        return null;
    }

    private static bool CatchesPointer(Component c) => c switch
    {
        ImageWidget image => image.BlocksPointer,
        TextWidget text => text.BlocksPointer,
        _ => true,
    };

    private static Component? FindHandler(SceneObject from, SceneObject canvasRoot)
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsActiveAndEnabled && c is ButtonWidget or SliderWidget or ScrollView)
                    return c;
            }

            if (o == canvasRoot)
                break;
        }

        return null;
    }

    /// <summary>The laid-out rectangle of a widget's object in canvas units, or null when it is not shown.</summary>
    public CanvasRect? RectOf(Component widget)
    {
        foreach (var e in _elements.AsSpan())
            if (e.Widget.SceneObject == widget.SceneObject)
                return e.Rect;
        return null;
    }

    /// <summary>The window pixel at the centre of a widget, or null when it is not shown.</summary>
    public Vector2? WindowCenterOf(Component widget)
    {
        foreach (var e in _elements.AsSpan())
            if (e.Widget.SceneObject == widget.SceneObject)
            {
                var p = e.Rect.Center;
                if (e.Clipped)
                {
                    var r = e.Rect.Intersect(e.Clip);
                    if (r.Width <= 0 || r.Height <= 0)
                        return null;
                    p = r.Center;
                }

                return e.Canvas.CanvasToWindow(p, _engine.Input.WindowSize);
            }

        return null;
    }

    private void HandlePointer()
    {
        var input = _engine.Input;
        var pointer = input.Pointer;
        if (input.PointerWentDown)
        {
            Release();
            var target = HandlerAt(pointer);
            _pressed = target;
            _pressPoint = pointer;
            switch (target)
            {
                case ButtonWidget b when b.Interactable:
                    b.IsPressed = true;
                    break;
                case SliderWidget s when s.Interactable:
                    DragSlider(s, pointer);
                    break;
                case ScrollView v:
                    BeginScroll(v, pointer);
                    break;
            }
        }
        else if (input.PointerHeld && _pressed != null)
        {
            if (!_pressed.IsActiveAndEnabled)
            {
                Release();
                return;
            }

            switch (_pressed)
            {
                case ButtonWidget b:
                    var inScroll = b.SceneObject.Parent?.GetComponentInParent<ScrollView>();
                    float moved = CanvasDistance(b, pointer, _pressPoint);
                    if (inScroll != null && inScroll.IsActiveAndEnabled && inScroll.Draggable && moved > DragThreshold)
                    {
                        b.IsPressed = false;
                        _pressed = inScroll;
                        BeginScroll(inScroll, _pressPoint);
                        Scroll(inScroll, pointer);
                    }
                    else
                    {
                        b.IsPressed = b.Interactable && HandlerAt(pointer) == b;
                    }

                    break;
                case SliderWidget s when s.Interactable:
                    DragSlider(s, pointer);
                    break;
                case ScrollView v:
                    Scroll(v, pointer);
                    break;
            }
        }
        else if (input.PointerWentUp && _pressed != null)
        {
            if (_pressed is ButtonWidget b && b.IsActiveAndEnabled && b.Interactable && HandlerAt(pointer) == b)
            {
                b.IsPressed = false;
                _pressed = null;
                if (b.Click())
                    ButtonClicked?.Invoke(b);
            }

            Release();
        }
        else if (!input.PointerHeld && _pressed != null)
        {
            Release();
        }
    }

    private void Release()
    {
        if (_pressed is ButtonWidget b)
            b.IsPressed = false;
        _pressed = null;
        _dragging = null;
    }

    private float CanvasDistance(Component widget, Vector2 a, Vector2 b)
    {
        var canvas = widget.SceneObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFor(_engine.Input.WindowSize) ?? 1f;
        return Vector2.Distance(a, b) / s;
    }

    private void DragSlider(SliderWidget s, Vector2 pointer)
    {
        foreach (var e in _elements.AsSpan())
        {
            if (e.Widget != s)
                continue;
            var p = e.Canvas.WindowToCanvas(pointer, _engine.Input.WindowSize);
            if (e.Rect.Width > 0)
                s.Normalized = (p.X - e.Rect.X) / e.Rect.Width;
            return;
        }
    }

    private void BeginScroll(ScrollView v, Vector2 pointer)
    {
        _dragging = v;
        _pressPoint = pointer;
        _dragStartPosition = v.HorizontalPosition;
        _dragRange = 0;
        if (v.Content == null)
            return;
        CanvasRect? view = null, content = null;
        foreach (var e in _elements.AsSpan())
        {
            if (e.Widget == v)
                view = e.Rect;
        }

        if (view == null)
            return;
        // The content's own width, whatever its scroll offset.
        var parentScale = Vector2.One;
        content = v.Content.Resolve(view.Value, parentScale);
        var canvas = v.SceneObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFor(_engine.Input.WindowSize) ?? 1f;
        _dragRange = MathF.Max(0f, content.Value.Width - view.Value.Width) * s;
    }

    private void Scroll(ScrollView v, Vector2 pointer)
    {
        if (_dragging != v || !v.Draggable || _dragRange <= 0)
            return;
        // Dragging the content left reveals its right side: the position grows.
        v.HorizontalPosition = _dragStartPosition - (pointer.X - _pressPoint.X) / _dragRange;
    }
}
