using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The rigid body the hit collider belongs to, or null for a static collider.</summary>
    public RigidBody? Body => Collider?.Owner; // a default hit (nothing found) has no collider
}

/// <summary>Whether a query sees trigger volumes.</summary>
public enum TriggerQuery
{
    Ignore,
    Hit,
}

public sealed partial class PhysicsWorld
{
    // For each layer, the layers its colliders make contact with (triggers report whatever the layers).
    private readonly int[] _collidesWith = CreateLayerMatrix();

    private static int[] CreateLayerMatrix()
    {
        var matrix = new int[32];
        Array.Fill(matrix, ~0);
        return matrix;
    }

    /// <summary>
    /// Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide
    /// again with <paramref name="ignore"/> false). Rays and trigger reports are not affected. Layers outside 0..31
    /// are refused with an exception.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32u)
            throw new ArgumentOutOfRangeException(nameof(a), a, "layers run from 0 to 31");
        if ((uint)b >= 32u)
            throw new ArgumentOutOfRangeException(nameof(b), b, "layers run from 0 to 31");
        if (ignore)
        {
            _collidesWith[a] &= ~(1 << b);
            _collidesWith[b] &= ~(1 << a);
        }
        else
        {
            _collidesWith[a] |= 1 << b;
            _collidesWith[b] |= 1 << a;
        }
    }

    /// <summary>True when colliders on the two layers make contact.</summary>
    public bool LayersCollide(int a, int b) => (uint)a < 32u && (uint)b < 32u && (_collidesWith[a] & (1 << b)) != 0;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _rayMask;
    private TriggerQuery _rayTriggers;
    private RigidBody? _rayIgnore;
    private Predicate<Collider>? _rayFilter;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (need not be unit length) up
    /// to <paramref name="maxDistance"/> world units and reports the nearest hit: point, normal (facing the ray),
    /// distance and collider. Colliders on layers outside <paramref name="layerMask"/>, triggers unless asked for,
    /// those of <paramref name="ignore"/>, and those <paramref name="filter"/> refuses are passed through.
    /// Triangles hit from behind are not hit. A zero or non-finite direction or distance hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = AllLayers, TriggerQuery triggers = TriggerQuery.Ignore, RigidBody? ignore = null, Predicate<Collider>? filter = null)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-9f) || !(maxDistance > 0) || !RigidBody.IsFinite(origin) || !float.IsFinite(length) || float.IsNaN(maxDistance))
            return false;
        var dir = direction / length;
        if (_tiled.Count > 0)
            BuildTilesAlong(origin, dir, maxDistance);
        _rayMask = layerMask;
        _rayTriggers = triggers;
        _rayIgnore = ignore;
        _rayFilter = filter;
        bool found = TreeRay.Cast(_world.DynamicTree, origin, dir, float.IsInfinity(maxDistance) ? float.MaxValue : maxDistance,
            _rayPre, out var proxy, out JVector normal, out float lambda);
        _rayIgnore = null;
        _rayFilter = null;
        if (!found || proxy is not RigidBodyShape shape || !TryGetOwner(shape, out var collider))
            return false;
        hit = new RaycastHit(origin + dir * lambda, Vector3.Normalize(normal), lambda, collider);
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !TryGetOwner(shape, out var c))
            return false;
        if ((_rayMask & (1 << c.Layer)) == 0)
            return false;
        if (c.IsTrigger && _rayTriggers == TriggerQuery.Ignore)
            return false;
        if (_rayIgnore != null && c.Owner == _rayIgnore)
            return false;
        return _rayFilter == null || _rayFilter(c);
    }
}
