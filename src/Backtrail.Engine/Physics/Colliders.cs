using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>A box collider, centred on <see cref="Center"/> in local space.</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Full size along each local axis, before the object's scale. Each side is kept at 0.001 or more.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Max(value, new Vector3(0.001f)); ShapeChanged(); }
    }

    public override BoundingBox LocalBounds() => new(_center - _size * 0.5f, _center + _size * 0.5f);

    internal override ShapeRecipe Recipe => new(GetType(), _size, _center);

    internal override bool BuildShapes(Vector3 scale, List<(RigidBodyShape Shape, Vector3 Offset)> into)
    {
        var s = ScaledSize(scale);
        into.Add((new BoxShape(s.X, s.Y, s.Z), _center * scale));
        return true;
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale, out Vector3 offset)
    {
        offset = _center * scale;
        if (shape is not BoxShape box)
            return false;
        box.Size = ScaledSize(scale);
        return true;
    }

    private Vector3 ScaledSize(Vector3 scale) => Vector3.Max(_size * Vector3.Abs(scale), new Vector3(0.001f));
}

/// <summary>A sphere collider; the object's largest scale axis scales the radius.</summary>
public class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    /// <summary>Radius before the object's scale, 0.001 or more.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = float.IsFinite(value) ? Math.Max(0.001f, value) : 0.5f; ShapeChanged(); }
    }

    public override BoundingBox LocalBounds() => new(_center - new Vector3(_radius), _center + new Vector3(_radius));

    internal override ShapeRecipe Recipe => new(GetType(), new Vector3(_radius, 0, 0), _center);

    internal override bool BuildShapes(Vector3 scale, List<(RigidBodyShape Shape, Vector3 Offset)> into)
    {
        into.Add((new SphereShape(ScaledRadius(scale)), _center * scale));
        return true;
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale, out Vector3 offset)
    {
        offset = _center * scale;
        if (shape is not SphereShape sphere)
            return false;
        sphere.Radius = ScaledRadius(scale);
        return true;
    }

    private float ScaledRadius(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return Math.Max(0.001f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }
}

/// <summary>A capsule along local Y.</summary>
public class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius
    {
        get => _radius;
        set { _radius = float.IsFinite(value) ? Math.Max(0.001f, value) : 0.5f; ShapeChanged(); }
    }

    /// <summary>Total height including the caps; never less than twice the radius.</summary>
    public float Height
    {
        get => _height;
        set { _height = float.IsFinite(value) ? Math.Max(0.002f, value) : 2f; ShapeChanged(); }
    }

    public override BoundingBox LocalBounds()
    {
        float half = MathF.Max(_height * 0.5f, _radius);
        return new BoundingBox(_center - new Vector3(_radius, half, _radius), _center + new Vector3(_radius, half, _radius));
    }

    internal override ShapeRecipe Recipe => new(GetType(), new Vector3(_radius, _height, 0), _center);

    internal override bool BuildShapes(Vector3 scale, List<(RigidBodyShape Shape, Vector3 Offset)> into)
    {
        var (r, length) = ScaledSizes(scale);
        RigidBodyShape shape = length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
        into.Add((shape, _center * scale));
        return true;
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale, out Vector3 offset)
    {
        offset = _center * scale;
        var (r, length) = ScaledSizes(scale);
        switch (shape)
        {
            case CapsuleShape capsule when length > 1e-4f:
                capsule.Radius = r;
                capsule.Length = length;
                return true;
            case SphereShape sphere when !(length > 1e-4f):
                sphere.Radius = r;
                return true;
            default:
                return false;
        }
    }

    private (float Radius, float Length) ScaledSizes(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = Math.Max(0.001f, _radius * MathF.Max(a.X, a.Z));
        return (r, MathF.Max(0f, _height * a.Y - 2f * r));
    }
}

/// <summary>
/// A static triangle mesh (terrain, roads), in local space. The front of a triangle (a, b, c) is the side its
/// normal <c>Vector3.Cross(b - a, c - a)</c> points to: rays and contacts from behind are ignored, so ground
/// meshes must be wound with that normal pointing up. Only static: on an object with a rigid body it is skipped
/// with a warning.
/// </summary>
public class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private BoundingBox _bounds;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); _bounds = ComputeBounds(_vertices); ShapeChanged(); }
    }

    /// <summary>Triangle indices, three per triangle; see the class notes for which side is the front.</summary>
    public int[] Indices
    {
        get => _indices;
        set { _indices = value ?? Array.Empty<int>(); ShapeChanged(); }
    }

    /// <summary>Sets vertices and indices together, building the collider once.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? Array.Empty<Vector3>();
        _indices = indices ?? Array.Empty<int>();
        _bounds = ComputeBounds(_vertices);
        ShapeChanged();
    }

    public override BoundingBox LocalBounds() => _bounds;

    internal override ShapeRecipe Recipe => new(GetType(), default, default, _vertices, _indices);

    internal string? Validate()
    {
        if (_indices.Length == 0 || _indices.Length % 3 != 0)
            return $"needs a multiple of three indices, has {_indices.Length}";
        foreach (int i in _indices)
            if ((uint)i >= (uint)_vertices.Length)
                return $"index {i} is outside the {_vertices.Length} vertices";
        foreach (var v in _vertices)
            if (!RigidBody.IsFinite(v))
                return "has a vertex that is not a finite number";
        return null;
    }

    /// <summary>True when the mesh is large enough to go into the world a tile at a time (see <see cref="MeshTiles"/>).</summary>
    internal bool GoesInByTiles => _indices.Length / 3 > MeshTiles.TiledAbove;

    /// <summary>The mesh cut into tiles with <paramref name="scale"/> applied for <paramref name="world"/>, or null (after logging why) when it cannot be simulated.</summary>
    internal MeshTiles? CutTiles(Vector3 scale, Jitter2.World world) => Usable() ? MeshTiles.Cut(_vertices, _indices, scale, world) : null;

    // False (after logging why) when the mesh cannot take part in physics.
    private bool Usable()
    {
        string? problem = Validate();
        if (problem != null)
            Log.Error($"MeshCollider on {SceneObject.Name} {problem}; it takes no part in physics");
        return problem == null;
    }

    private JVector[]? ScaledVertices(Vector3 scale) => Usable() ? Scaled(_vertices, scale) : null;

    /// <summary>A copy of <paramref name="source"/> with <paramref name="scale"/> applied, as Jitter2 reads vertices.</summary>
    internal static JVector[] Scaled(Vector3[] source, Vector3 scale)
    {
        var vertices = new JVector[source.Length];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = source[i] * scale;
        return vertices;
    }

    internal override bool BuildShapes(Vector3 scale, List<(RigidBodyShape Shape, Vector3 Offset)> into)
    {
        var vertices = ScaledVertices(scale);
        if (vertices == null)
            return false;
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(vertices, _indices, true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"MeshCollider on {SceneObject.Name} cannot be built: {e.Message}");
            return false;
        }

        foreach (var t in TriangleShape.CreateAllShapes(mesh))
            into.Add((t, Vector3.Zero));
        return true;
    }

    private static BoundingBox ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0)
            return default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return new BoundingBox(min, max);
    }
}
