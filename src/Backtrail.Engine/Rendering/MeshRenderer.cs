using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Rendering;

/// <summary>
/// Draws a shape or a generated mesh on its object with a material colour, while live. A static renderer is
/// merged by the host with the other static ones of the same scene into a few large meshes (level geometry:
/// terrain, road, trees, rocks): set <see cref="Static"/> before the object goes live and do not move it
/// afterwards (moving needs <see cref="MarkStaticChanged"/>). Dynamic renderers are drawn each frame from their
/// object's pose.
/// </summary>
public class MeshRenderer : Component
{
    private bool _registered;
    private bool _static;

    public MeshShape Shape { get; set; } = MeshShape.Box;

    /// <summary>The generated mesh drawn when <see cref="Shape"/> is <see cref="MeshShape.Generated"/> (setting it selects that shape).</summary>
    public MeshData? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (value != null)
                Shape = MeshShape.Generated;
        }
    }

    private MeshData? _mesh;

    /// <summary>Material colour; multiplies vertex colours. Alpha below 1 draws see-through (water).</summary>
    public Color4 Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            MarkStaticChanged();
        }
    }

    private Color4 _color = Color4.White;

    /// <summary>Size of the shape in the object's local units (the unit shapes are 1 across).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object, in local units.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>When true the renderer is merged into the level's static meshes.</summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static == value)
                return;
            if (_registered)
                Unregister();
            _static = value;
            if (IsActiveAndEnabled)
                Register();
        }
    }

    /// <summary>Draws a soft dark blob on the ground below the object (vehicles).</summary>
    public bool CastsShadow { get; set; }

    /// <summary>The mesh drawn: the generated one or the shared unit shape; null when a generated renderer has none yet.</summary>
    public MeshData? DrawnMesh => Shape == MeshShape.Generated ? _mesh : MeshData.ForShape(Shape);

    /// <summary>Local-to-world matrix of the drawn mesh (row vectors): size and offset, then the object's pose.</summary>
    public Matrix4x4 MeshToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset);
            return local * SceneObject.LocalToWorld;
        }
    }

    /// <summary>Tells the host that a static renderer moved or changed; the merged meshes are rebuilt.</summary>
    public void MarkStaticChanged()
    {
        if (_static && _registered)
            RenderRegistry.Of(Engine).StaticChanged();
    }

    protected override void WhenEnabled() => Register();

    protected override void WhenDisabled() => Unregister();

    private void Register()
    {
        if (_registered)
            return;
        _registered = true;
        var registry = RenderRegistry.Of(Engine);
        if (_static)
        {
            registry.Static.Add(this);
            registry.StaticChanged();
        }
        else
        {
            registry.Dynamic.Add(this);
        }
    }

    private void Unregister()
    {
        if (!_registered)
            return;
        _registered = false;
        var registry = RenderRegistry.Of(Engine);
        if (_static)
        {
            registry.Static.RemoveSame(this);
            registry.StaticChanged();
        }
        else
        {
            registry.Dynamic.RemoveSame(this);
        }
    }
}
