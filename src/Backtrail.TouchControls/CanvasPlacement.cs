using System.Numerics;

namespace Backtrail.TouchControls;

/// <summary>Which corner of the canvas an on-screen control is placed from.</summary>
public enum CanvasAnchor
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Centre,
}

/// <summary>
/// Where an on-screen control sits: an offset in canvas pixels from one corner of a canvas of
/// <see cref="ReferenceHeight"/> pixels high, scaled with the window's height so it keeps its size on any screen.
/// Canvas and window coordinates start at the top left, y down.
/// </summary>
public static class CanvasPlacement
{
    /// <summary>Canvas height the offsets and sizes are given for.</summary>
    public const float ReferenceHeight = 720f;

    /// <summary>Canvas pixels to window pixels.</summary>
    public static float Scale(Vector2 window) => window.Y > 0 ? window.Y / ReferenceHeight : 1f;

    /// <summary>The window-pixel position of a point placed <paramref name="offset"/> from <paramref name="anchor"/> (offsets point inwards).</summary>
    public static Vector2 ToWindow(CanvasAnchor anchor, Vector2 offset, Vector2 window)
    {
        float s = Scale(window);
        var o = offset * s;
        return anchor switch
        {
            CanvasAnchor.TopLeft => o,
            CanvasAnchor.TopRight => new Vector2(window.X - o.X, o.Y),
            CanvasAnchor.BottomLeft => new Vector2(o.X, window.Y - o.Y),
            CanvasAnchor.BottomRight => new Vector2(window.X - o.X, window.Y - o.Y),
            _ => window * 0.5f + o,
        };
    }
}
