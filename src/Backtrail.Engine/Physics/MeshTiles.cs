using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Physics;

/// <summary>
/// A large static triangle mesh cut into square tiles on its local ground plane, so that its triangles can go into
/// the Jitter2 world a tile at a time, when something comes near them, rather than all at a scene load. A level's
/// ground is some 29,000 triangles, of which a drive touches a narrow band; putting them all into the world one by
/// one was most of a scene load.
/// <para>
/// Each triangle belongs to the tile that holds the minimum corner of its box. The tiles' shapes all refer to one
/// Jitter2 mesh of the whole collider, made when its first tile goes in, so that the edge smoothing of the narrow
/// phase sees the same neighbours as when every triangle went in at once. That mesh only reads the collider's
/// triangles, so it is kept for the next load of the same ground (a restart). Main thread only.
/// </para>
/// <para>
/// Jitter2 orders the two shapes of a pair, and the contacts it solves, by shape id, which it hands out as shapes
/// are made. The ids a whole mesh's triangles would have had are taken when the mesh is cut, and each triangle's
/// shape gets its own when its tile goes in, so that contacts are solved in exactly the order they were when every
/// triangle went in at the load.
/// </para>
/// </summary>
internal sealed class MeshTiles
{
    /// <summary>Meshes with more triangles than this are put in by tiles; smaller ones go in whole.</summary>
    public const int TiledAbove = 512;

    // About this many triangles a tile: a few tenths of a millisecond to put in, a few tiles round a vehicle.
    private const int TrianglesPerTile = 128;

    private readonly int[] _indices;
    private readonly float _minX, _minZ, _tile;
    private readonly int _tilesX, _tilesZ;
    private readonly int[] _start;        // tile t's triangles are _order[_start[t] .. _start[t + 1]]
    private readonly int[] _order;
    private readonly BoundingBox[] _bounds; // of each tile's own triangles, local space
    private readonly bool[] _built;
    private ulong _firstId;                // shape id of triangle 0; triangle t's is _firstId + t
    private readonly Whole _whole;
    private int _pending;
    private int _pendingTriangles;
    private int _nextFill;                 // where filling in the rest goes on

    private MeshTiles(JVector[] vertices, int[] indices, Whole whole)
    {
        _indices = indices;
        _whole = whole;
        int triangles = indices.Length / 3;
        (_firstId, _) = Jitter2.World.RequestId(triangles);
        // Each triangle's box once, for the three passes below: working room only, as long as the cut, rented
        // rather than a ground's worth of garbage every load.
        var boxes = System.Buffers.ArrayPool<Vector3>.Shared.Rent(2 * triangles);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0;
        for (int t = 0; t < triangles; t++)
        {
            var (lo, hi) = TriangleBox(vertices, indices, t);
            boxes[2 * t] = lo;
            boxes[2 * t + 1] = hi;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            reach = MathF.Max(reach, MathF.Max(hi.X - lo.X, hi.Z - lo.Z));
        }

        float area = MathF.Max((max.X - min.X) * (max.Z - min.Z), 1e-6f);
        // Never narrower than a triangle, or a tile would hold next to nothing.
        _tile = MathF.Max(MathF.Sqrt(area * TrianglesPerTile / triangles), reach * 1.01f + 1e-4f);
        _minX = min.X;
        _minZ = min.Z;
        _tilesX = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / _tile) + 1);
        _tilesZ = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / _tile) + 1);
        int tiles = _tilesX * _tilesZ;

        var tileOf = System.Buffers.ArrayPool<int>.Shared.Rent(triangles);
        _start = new int[tiles + 1];
        for (int t = 0; t < triangles; t++)
        {
            tileOf[t] = TileOf(boxes[2 * t]);
            _start[tileOf[t] + 1]++;
        }

        for (int k = 0; k < tiles; k++)
            _start[k + 1] += _start[k];
        _order = new int[triangles];
        var fill = (int[])_start.Clone();
        for (int t = 0; t < triangles; t++)
            _order[fill[tileOf[t]]++] = t;
        System.Buffers.ArrayPool<int>.Shared.Return(tileOf);

        _bounds = new BoundingBox[tiles];
        _built = new bool[tiles];
        for (int k = 0; k < tiles; k++)
        {
            if (_start[k] == _start[k + 1])
            {
                _built[k] = true; // nothing to put in
                continue;
            }

            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (int i = _start[k]; i < _start[k + 1]; i++)
            {
                int t = _order[i];
                lo = Vector3.Min(lo, boxes[2 * t]);
                hi = Vector3.Max(hi, boxes[2 * t + 1]);
            }

            _bounds[k] = new BoundingBox(lo, hi);
            _pending++;
            _pendingTriangles += _start[k + 1] - _start[k];
        }

        System.Buffers.ArrayPool<Vector3>.Shared.Return(boxes);
        Bounds = new BoundingBox(min, max);
    }

    /// <summary>The Jitter2 world the tiles go into; their shapes are made for it.</summary>
    public Jitter2.World? Into { get; set; }

    /// <summary>The box round every triangle, in the collider's local space (scaled).</summary>
    public BoundingBox Bounds { get; }

    /// <summary>True once every tile is in the world.</summary>
    public bool Complete => _pending == 0;

    /// <summary>Tiles with triangles not yet in the world.</summary>
    public int Pending => _pending;

    /// <summary>Triangles of the tiles not yet in the world (degenerate ones, which never go in, included).</summary>
    public int PendingTriangles => _pendingTriangles;

    /// <summary>
    /// Tiles for a collider's <paramref name="source"/> vertices with <paramref name="scale"/> applied and its
    /// <paramref name="indices"/>, which must have been checked, to go into <paramref name="world"/> (null: a world
    /// not known yet, whose mesh is then never handed on).
    /// </summary>
    public static MeshTiles Cut(Vector3[] source, int[] indices, Vector3 scale, Jitter2.World? world = null)
    {
        // By the vertices: meshes of one shape (a level's ground chunks of one size) share their index array.
        if (!Meshes.TryGetValue(source, out var whole) || whole.Indices != indices || whole.Scale != scale)
        {
            whole = new Whole(source, indices, scale);
            Meshes.AddOrUpdate(source, whole);
        }

        var vertices = whole.VerticesFor(world);
        whole.MakeSoon(world);
        return new MeshTiles(vertices, indices, whole);
    }

    // The Jitter2 mesh of a collider's triangles, by its vertex array, while the collider's arrays live.
    private static readonly ConditionalWeakTable<Vector3[], Whole> Meshes = new();

    /// <summary>
    /// A collider's triangles as Jitter2 reads them: the Jitter2 mesh (a <see cref="TriangleShells.Shell"/>) is made
    /// the first time a tile needs it, or taken over at the cut from a mesh of the same triangle list that no world
    /// in use holds any more (another level's ground chunk of the same size), its vertices and normals made this
    /// collider's.
    /// </summary>
    private sealed class Whole(Vector3[] source, int[] indices, Vector3 scale)
    {
        private TriangleShells.Shell? _shell;
        private JVector[]? _scaled;

        public int[] Indices { get; } = indices;

        public Vector3 Scale { get; } = scale;

        /// <summary>Each triangle's place in the Jitter2 mesh, or -1 for one the mesh left out as degenerate.</summary>
        public int[] Place => _shell!.Place;

        /// <summary>The vertices, scaled, in the order of <see cref="Indices"/>, for the tiles going into <paramref name="world"/>.</summary>
        public JVector[] VerticesFor(Jitter2.World? world)
        {
            lock (this)
            {
                if (!TriangleShells.Keep(this, _shell, world))
                    _shell = world == null ? null : TriangleShells.TakeOver(this, source, Indices, Scale, world);
                return _shell?.Vertices ?? (_scaled ??= MeshCollider.Scaled(source, Scale));
            }
        }

        /// <summary>
        /// Makes the Jitter2 mesh for <paramref name="world"/> unless this collider holds one; any thread. Under this
        /// object's lock, so a caller that needs the mesh while a worker is making it waits for that rather than
        /// making it twice.
        /// </summary>
        public void Make(Jitter2.World? world)
        {
            lock (this)
            {
                if (TriangleShells.Keep(this, _shell, world))
                    return;
                _shell = TriangleShells.Make(this, _scaled ?? MeshCollider.Scaled(source, Scale), Indices, world);
                _scaled = null; // the mesh holds the same vertices from now on
            }
        }

        private int _queued;

        /// <summary>
        /// Unless this collider holds a mesh (one taken over at the cut), starts making it on a worker thread:
        /// finding every triangle's neighbours is several milliseconds for a ground chunk, which a load's remaining
        /// work and the first frames then hide, and the chunks of a level's ground are made side by side. The tiles
        /// that need it first take the lock in <see cref="Make"/>; a mesh the worker could not make is made (and
        /// fails) there again.
        /// </summary>
        public void MakeSoon(Jitter2.World? world)
        {
            if (TriangleShells.Keep(this, _shell, world) || Interlocked.Exchange(ref _queued, 1) != 0)
                return;
            ThreadPool.UnsafeQueueUserWorkItem(static job =>
            {
                try
                {
                    job.Whole.Make(job.World);
                }
                catch (Exception)
                {
                    // Left unmade: the main thread's own Make fails the same way where the tiles go in, and reports it there.
                }
                finally
                {
                    // Another ground may take the mesh over later, and this one need it made again.
                    Volatile.Write(ref job.Whole._queued, 0);
                }
            }, (Whole: this, World: world), preferLocal: false);
        }

        /// <summary>The shape of triangle <paramref name="t"/>, at <paramref name="place"/> in the mesh, on no body, for <paramref name="world"/>.</summary>
        public TriangleShape ShapeFor(int t, int place, Jitter2.World? world) => _shell!.ShapeFor(t, place, world);
    }

    private int TileOf(Vector3 corner) => Row(corner.Z) * _tilesX + Column(corner.X);

    private static (Vector3 Min, Vector3 Max) TriangleBox(JVector[] vertices, int[] indices, int t)
    {
        Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
        return (Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
    }

    /// <summary>
    /// Puts every tile whose triangles' box meets <paramref name="box"/> (local space) into the world through
    /// <paramref name="add"/>; returns how many went in.
    /// </summary>
    public int BuildMeeting(BoundingBox box, Action<TriangleShape> add) =>
        _pending == 0 || !box.Intersects(Bounds) ? 0 : BuildCovered(box, default, default, alongSegment: false, add);

    /// <summary>
    /// Puts in tiles not yet in, in order, until about <paramref name="triangles"/> triangles went in (at least one
    /// tile); returns how many tiles went in.
    /// </summary>
    public int BuildNext(int triangles, Action<TriangleShape> add)
    {
        int built = 0;
        while (_pending > 0 && triangles > 0)
        {
            while (_built[_nextFill])
                _nextFill++;
            int k = _nextFill;
            triangles -= _start[k + 1] - _start[k];
            Build(k, add);
            built++;
        }

        return built;
    }

    /// <summary>
    /// Puts in every tile the segment from <paramref name="from"/> to <paramref name="to"/> (local space) passes
    /// through or near; returns how many went in.
    /// </summary>
    public int BuildAlong(Vector3 from, Vector3 to, Action<TriangleShape> add)
    {
        var box = new BoundingBox(Vector3.Min(from, to), Vector3.Max(from, to));
        return _pending == 0 || !box.Intersects(Bounds) ? 0 : BuildCovered(box, from, to, alongSegment: true, add);
    }

    // The tiles under box that are not in yet and meet it (or, along a segment, the segment itself).
    private int BuildCovered(BoundingBox box, Vector3 from, Vector3 to, bool alongSegment, Action<TriangleShape> add)
    {
        int x0 = Column(box.Min.X), x1 = Column(box.Max.X), z0 = Row(box.Min.Z), z1 = Row(box.Max.Z);
        int built = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int k = z * _tilesX + x;
                if (_built[k] || !(alongSegment ? SegmentMeets(from, to, Grown(_bounds[k])) : _bounds[k].Intersects(box)))
                    continue;
                Build(k, add);
                built++;
            }

        return built;
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / _tile), 0, _tilesX - 1);

    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / _tile), 0, _tilesZ - 1);

    // A little room round a tile's box, so that a ray along one of its faces is not missed by rounding.
    private static BoundingBox Grown(BoundingBox b)
    {
        var pad = new Vector3(0.01f) + (b.Max - b.Min) * 1e-4f;
        return new BoundingBox(b.Min - pad, b.Max + pad);
    }

    private static bool SegmentMeets(Vector3 from, Vector3 to, BoundingBox b)
    {
        // Slab test of the segment against the box.
        float enter = 0f, leave = 1f;
        var d = to - from;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Axis(from, axis), dir = Axis(d, axis), lo = Axis(b.Min, axis), hi = Axis(b.Max, axis);
            if (MathF.Abs(dir) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }

            float t0 = (lo - o) / dir, t1 = (hi - o) / dir;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave)
                return false;
        }

        return true;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private void Build(int k, Action<TriangleShape> add)
    {
        _built[k] = true;
        _pending--;
        _pendingTriangles -= _start[k + 1] - _start[k];
        _whole.Make(Into);
        var place = _whole.Place;
        lock (_whole)
        {
            for (int i = _start[k]; i < _start[k + 1]; i++)
            {
                int t = _order[i];
                if (place[t] < 0)
                    continue;
                var shape = _whole.ShapeFor(t, place[t], Into);
                ShapeIdOf(shape) = _firstId + (ulong)t;
                add(shape);
            }
        }
    }

    /// <summary>
    /// Gives the triangles the ids a mesh cut now would give them, <paramref name="built"/> (the shapes of the tiles
    /// in so far) included: the mesh's shapes then sort against everything else exactly as if it went in now.
    /// </summary>
    public void TakeNewIds(ReadOnlySpan<RigidBodyShape> built)
    {
        (ulong first, _) = Jitter2.World.RequestId(_indices.Length / 3);
        for (int i = 0; i < built.Length; i++)
            ShapeIdOf(built[i]) = first + (ShapeIdOf(built[i]) - _firstId);
        _firstId = first;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    internal static extern ref ulong ShapeIdOf(Shape shape);
}
