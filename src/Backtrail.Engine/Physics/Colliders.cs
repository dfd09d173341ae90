using System.Numerics;

namespace Backtrail.Engine.Physics;

/// <summary>A box collider, centred on <see cref="Center"/> in local space.</summary>
public class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    /// <summary>Full size along each local axis, before the object's scale.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere collider.</summary>
public class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along local Y.</summary>
public class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Total height including the caps.</summary>
    public float Height { get; set; } = 2f;
}

/// <summary>A static triangle mesh (terrain, roads), in local space.</summary>
public class MeshCollider : Collider
{
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    /// <summary>Triangle indices, three per triangle, counter-clockwise seen from the front.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();
}
