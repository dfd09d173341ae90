using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>
/// An anchored rectangle within the parent's rectangle (or the canvas), in canvas units with Y downwards.
/// Anchors and pivot run 0..1 from the parent's top left. The rectangle spans the anchors plus
/// <see cref="Size"/>, and its pivot sits at <see cref="Position"/> from the anchors' point under the pivot.
/// The object's local position (X, Y) adds to that offset and its local scale (X, Y) scales the rectangle
/// about its pivot, which is how animations move and pulse widgets. An object with widgets but no rectangle
/// fills its parent.
/// </summary>
public class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _position;
    private Vector2 _size = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>Offset of the pivot from the anchors' reference point, in canvas units.</summary>
    public Vector2 Position { get => _position; set => Set(ref _position, value); }

    /// <summary>Size added to the span between the anchors (the whole size when both anchors are equal).</summary>
    public Vector2 Size { get => _size; set => Set(ref _size, value); }

    // Widgets that follow something still (a coin's dot on the map) set the same value every frame: that is no
    // change to lay out again. Set before the component is added too, while the scene is assembled.
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        SceneObject?.MarkLayoutDirty();
    }

    /// <summary>Places a rectangle of <paramref name="size"/> at one anchor point; its pivot defaults to the same point, so (0, 0) puts the top-left corner at <paramref name="position"/> from the parent's top left.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the margins (left, top, right, bottom).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>
    /// This rectangle inside <paramref name="parent"/> with <paramref name="scale"/> (the parents' accumulated
    /// scale), before the object's own local scale.
    /// </summary>
    public CanvasRect Resolve(CanvasRect parent, Vector2 scale)
    {
        var pMin = new Vector2(parent.X, parent.Y) + AnchorMin * parent.Size;
        var pMax = new Vector2(parent.X, parent.Y) + AnchorMax * parent.Size;
        var size = pMax - pMin + Size * scale;
        var reference = Vector2.Lerp(pMin, pMax, Pivot);
        var pivot = reference + Position * scale;
        var corner = pivot - size * Pivot;
        return new CanvasRect(corner.X, corner.Y, size.X, size.Y);
    }
}
