using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>How a canvas scales its reference resolution to the window.</summary>
public enum CanvasScaling
{
    /// <summary>Scale by window height over reference height; the canvas gets wider or narrower with the window's shape.</summary>
    MatchHeight,

    /// <summary>Scale by the smaller of the width and height factors, so the whole reference area always fits.</summary>
    FitInside,
}

/// <summary>
/// The root of a user interface: its object and descendants carry widgets laid out by <see cref="UiRect"/>s in
/// canvas units. The reference resolution (1280×720 unless set) is scaled to the window; drawing follows the
/// hierarchy (parents before children, earlier siblings first), so later ones lie on top and take the pointer first.
/// Canvases draw in <see cref="SortOrder"/>, ties in the order they were enabled.
/// </summary>
public class Canvas : Component
{
    private Vector2 _reference = new(1280, 720);

    /// <summary>Reference resolution in canvas units; each component at least 1.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => _reference = new Vector2(float.IsFinite(value.X) ? Math.Max(1, value.X) : 1280, float.IsFinite(value.Y) ? Math.Max(1, value.Y) : 720);
    }

    public CanvasScaling Scaling { get; set; } = CanvasScaling.MatchHeight;

    /// <summary>Higher canvases draw over lower ones.</summary>
    public int SortOrder { get; set; }

    internal long EnableSequence { get; private set; }

    // What the layout last handed this canvas's root, and the stamp naming it (0 before its first pass).
    internal LayoutInputs RootInputs;
    internal int RootStamp;

    /// <summary>Window pixels per canvas unit for a window of <paramref name="windowSize"/> pixels (a degenerate window counts as 1×1).</summary>
    public float ScaleFor(Vector2 windowSize)
    {
        float w = Math.Max(1f, windowSize.X), h = Math.Max(1f, windowSize.Y);
        return Scaling == CanvasScaling.MatchHeight ? h / _reference.Y : MathF.Min(w / _reference.X, h / _reference.Y);
    }

    /// <summary>The whole canvas for a window of that size, in canvas units: it covers the window, so it is wider or taller than the reference when the window's shape differs.</summary>
    public CanvasRect RectFor(Vector2 windowSize)
    {
        float s = ScaleFor(windowSize);
        return new CanvasRect(0, 0, Math.Max(1f, windowSize.X) / s, Math.Max(1f, windowSize.Y) / s);
    }

    /// <summary>Converts a window pixel position to canvas units.</summary>
    public Vector2 WindowToCanvas(Vector2 windowPoint, Vector2 windowSize) => windowPoint / ScaleFor(windowSize);

    /// <summary>Converts canvas units to a window pixel position.</summary>
    public Vector2 CanvasToWindow(Vector2 canvasPoint, Vector2 windowSize) => canvasPoint * ScaleFor(windowSize);

    protected override void WhenEnabled()
    {
        var registry = RenderRegistry.Of(Engine);
        EnableSequence = registry.NextEnableSequence();
        registry.Canvases.Add(this);
        UiSystem.Of(Engine);
    }

    protected override void WhenDisabled() => RenderRegistry.Of(Engine).Canvases.RemoveSame(this);
}
