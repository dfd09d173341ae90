using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Rendering;

/// <summary>
/// A camera looking along its object's forward (+Z) axis. Of the live cameras the one with the highest
/// <see cref="Depth"/> draws; between equal depths the one enabled last.
/// </summary>
public class Camera : Component
{
    private float _fov = 60f;

    /// <summary>Vertical field of view in degrees, kept within 1..179.</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Near clip distance in world units.</summary>
    public float Near { get; set; } = 0.3f;

    /// <summary>Far clip distance in world units.</summary>
    public float Far { get; set; } = 1500f;

    /// <summary>Priority among live cameras; higher draws.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// When set, the camera draws into this part of the window over the main view (a rear-view mirror, say):
    /// left, top, width and height as shares of the window, 0..1. Such a camera never becomes the main view;
    /// give it the same width and height shares so that its picture keeps the window's proportions.
    /// </summary>
    public Vector4? Inset { get; set; }

    internal long EnableSequence { get; private set; }

    public Vector3 Position => SceneObject.Position;

    public Vector3 Forward => SceneObject.Forward;

    public Vector3 Up => SceneObject.Up;

    protected override void WhenEnabled()
    {
        var registry = RenderRegistry.Of(Engine);
        EnableSequence = registry.NextEnableSequence();
        registry.Cameras.Add(this);
    }

    protected override void WhenDisabled() => RenderRegistry.Of(Engine).Cameras.RemoveSame(this);
}
