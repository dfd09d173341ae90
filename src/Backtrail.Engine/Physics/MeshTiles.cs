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
/// Each triangle belongs to the tile that holds the minimum corner of its box (a rule that does not depend on the
/// order of its corners). A tile's Jitter2 mesh also holds the triangles round it that its own could share an edge
/// with, so that the edge smoothing of the narrow phase sees the same neighbours as a mesh of the whole collider
/// would; only the tile's own triangles become shapes. Main thread only.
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

    private readonly JVector[] _vertices; // local space, scaled
    private readonly int[] _indices;
    private readonly float _minX, _minZ, _tile;
    private readonly int _tilesX, _tilesZ;
    private readonly int[] _start;        // tile t's triangles are _order[_start[t] .. _start[t + 1]]
    private readonly int[] _order;
    private readonly BoundingBox[] _bounds; // of each tile's own triangles, local space
    private readonly bool[] _built;
    private readonly float _reach;         // the widest triangle along x or z
    private readonly ulong _firstId;       // shape id of triangle 0; triangle t's is _firstId + t
    private int _pending;
    private int _nextFill;                 // where filling in the rest goes on

    private MeshTiles(JVector[] vertices, int[] indices)
    {
        _vertices = vertices;
        _indices = indices;
        int triangles = indices.Length / 3;
        (_firstId, _) = Jitter2.World.RequestId(triangles);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0;
        for (int t = 0; t < triangles; t++)
        {
            var (lo, hi) = TriangleBox(vertices, indices, t);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            reach = MathF.Max(reach, MathF.Max(hi.X - lo.X, hi.Z - lo.Z));
        }

        _reach = reach;
        float area = MathF.Max((max.X - min.X) * (max.Z - min.Z), 1e-6f);
        // Never narrower than a triangle's reach, so that a tile's neighbours all lie in the eight tiles round it.
        _tile = MathF.Max(MathF.Sqrt(area * TrianglesPerTile / triangles), reach * 1.01f + 1e-4f);
        _minX = min.X;
        _minZ = min.Z;
        _tilesX = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / _tile) + 1);
        _tilesZ = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / _tile) + 1);
        int tiles = _tilesX * _tilesZ;

        var tileOf = new int[triangles];
        _start = new int[tiles + 1];
        for (int t = 0; t < triangles; t++)
        {
            var (lo, _) = TriangleBox(vertices, indices, t);
            tileOf[t] = TileOf(lo);
            _start[tileOf[t] + 1]++;
        }

        for (int k = 0; k < tiles; k++)
            _start[k + 1] += _start[k];
        _order = new int[triangles];
        var fill = (int[])_start.Clone();
        for (int t = 0; t < triangles; t++)
            _order[fill[tileOf[t]]++] = t;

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
                var (a, b) = TriangleBox(vertices, indices, _order[i]);
                lo = Vector3.Min(lo, a);
                hi = Vector3.Max(hi, b);
            }

            _bounds[k] = new BoundingBox(lo, hi);
            _pending++;
        }

        Bounds = new BoundingBox(min, max);
    }

    /// <summary>The box round every triangle, in the collider's local space (scaled).</summary>
    public BoundingBox Bounds { get; }

    /// <summary>True once every tile is in the world.</summary>
    public bool Complete => _pending == 0;

    /// <summary>Tiles with triangles not yet in the world.</summary>
    public int Pending => _pending;

    public int TileCount => _built.Length;

    /// <summary>Tiles put into the world so far.</summary>
    public int BuiltCount
    {
        get
        {
            int n = 0;
            for (int k = 0; k < _built.Length; k++)
                if (_built[k] && _start[k] != _start[k + 1])
                    n++;
            return n;
        }
    }

    /// <summary>Tiles for <paramref name="vertices"/> (local space, already scaled) and <paramref name="indices"/>, which must have been checked.</summary>
    public static MeshTiles Cut(JVector[] vertices, int[] indices) => new(vertices, indices);

    private int TileOf(Vector3 corner)
    {
        int x = Math.Clamp((int)MathF.Floor((corner.X - _minX) / _tile), 0, _tilesX - 1);
        int z = Math.Clamp((int)MathF.Floor((corner.Z - _minZ) / _tile), 0, _tilesZ - 1);
        return z * _tilesX + x;
    }

    private static (Vector3 Min, Vector3 Max) TriangleBox(JVector[] vertices, int[] indices, int t)
    {
        Vector3 a = vertices[indices[3 * t]], b = vertices[indices[3 * t + 1]], c = vertices[indices[3 * t + 2]];
        return (Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
    }

    /// <summary>
    /// Puts every tile whose triangles' box meets <paramref name="box"/> (local space) into the world through
    /// <paramref name="add"/>; returns how many went in.
    /// </summary>
    public int BuildMeeting(BoundingBox box, TileScratch scratch, Action<TriangleShape> add)
    {
        if (_pending == 0 || !box.Intersects(Bounds))
            return 0;
        int x0 = Math.Clamp((int)MathF.Floor((box.Min.X - _minX) / _tile), 0, _tilesX - 1);
        int x1 = Math.Clamp((int)MathF.Floor((box.Max.X - _minX) / _tile), 0, _tilesX - 1);
        int z0 = Math.Clamp((int)MathF.Floor((box.Min.Z - _minZ) / _tile), 0, _tilesZ - 1);
        int z1 = Math.Clamp((int)MathF.Floor((box.Max.Z - _minZ) / _tile), 0, _tilesZ - 1);
        int built = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int k = z * _tilesX + x;
                if (!_built[k] && _bounds[k].Intersects(box))
                {
                    Build(x, z, scratch, add);
                    built++;
                }
            }

        return built;
    }

    /// <summary>
    /// Puts in tiles not yet in, in order, until about <paramref name="triangles"/> triangles went in (at least one
    /// tile); returns how many tiles went in.
    /// </summary>
    public int BuildNext(int triangles, TileScratch scratch, Action<TriangleShape> add)
    {
        int built = 0;
        while (_pending > 0 && triangles > 0)
        {
            while (_built[_nextFill])
                _nextFill++;
            int k = _nextFill;
            triangles -= _start[k + 1] - _start[k];
            Build(k % _tilesX, k / _tilesX, scratch, add);
            built++;
        }

        return built;
    }

    /// <summary>
    /// Puts in every tile the segment from <paramref name="from"/> to <paramref name="to"/> (local space) passes
    /// through or near; returns how many went in.
    /// </summary>
    public int BuildAlong(Vector3 from, Vector3 to, TileScratch scratch, Action<TriangleShape> add)
    {
        if (_pending == 0)
            return 0;
        var box = new BoundingBox(Vector3.Min(from, to), Vector3.Max(from, to));
        if (!box.Intersects(Bounds))
            return 0;
        int x0 = Math.Clamp((int)MathF.Floor((box.Min.X - _minX) / _tile), 0, _tilesX - 1);
        int x1 = Math.Clamp((int)MathF.Floor((box.Max.X - _minX) / _tile), 0, _tilesX - 1);
        int z0 = Math.Clamp((int)MathF.Floor((box.Min.Z - _minZ) / _tile), 0, _tilesZ - 1);
        int z1 = Math.Clamp((int)MathF.Floor((box.Max.Z - _minZ) / _tile), 0, _tilesZ - 1);
        int built = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int k = z * _tilesX + x;
                if (!_built[k] && SegmentMeets(from, to, Grown(_bounds[k])))
                {
                    Build(x, z, scratch, add);
                    built++;
                }
            }

        return built;
    }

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

    private void Build(int tx, int tz, TileScratch scratch, Action<TriangleShape> add)
    {
        int k = tz * _tilesX + tx;
        _built[k] = true;
        _pending--;

        // The tile's own triangles, then those round it whose corner lies within a triangle's reach of the tile.
        scratch.Begin(_vertices.Length);
        for (int i = _start[k]; i < _start[k + 1]; i++)
            scratch.AddTriangle(_vertices, _indices, _order[i]);
        int own = scratch.TriangleCount;
        float loX = _minX + tx * _tile - _reach, hiX = _minX + (tx + 1) * _tile + _reach;
        float loZ = _minZ + tz * _tile - _reach, hiZ = _minZ + (tz + 1) * _tile + _reach;
        for (int z = Math.Max(0, tz - 1); z <= Math.Min(_tilesZ - 1, tz + 1); z++)
            for (int x = Math.Max(0, tx - 1); x <= Math.Min(_tilesX - 1, tx + 1); x++)
            {
                int n = z * _tilesX + x;
                if (n == k)
                    continue;
                for (int i = _start[n]; i < _start[n + 1]; i++)
                {
                    var (lo, _) = TriangleBox(_vertices, _indices, _order[i]);
                    if (lo.X >= loX && lo.X <= hiX && lo.Z >= loZ && lo.Z <= hiZ)
                        scratch.AddTriangle(_vertices, _indices, _order[i]);
                }
            }

        var mesh = new TriangleMesh(scratch.Vertices, scratch.Indices, true);
        // The mesh keeps the triangles in the order given, leaving out degenerate ones: walk both lists together.
        int given = 0;
        for (int t = 0; t < mesh.Indices.Length && given < own; t++)
        {
            while (given < own && !scratch.SameTriangle(given, mesh, t))
                given++;
            if (given == own)
                break;
            var shape = new TriangleShape(mesh, t);
            ShapeIdOf(shape) = _firstId + (ulong)scratch.SourceTriangle(given);
            add(shape);
            given++;
        }

        scratch.End();
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeIdOf(Shape shape);
}

/// <summary>Reused buffers for cutting one tile's mesh out of a collider's, so that a tile makes no garbage of its own.</summary>
internal sealed class TileScratch
{
    private int[] _remap = Array.Empty<int>();   // source vertex to tile vertex, -1 when not in the tile
    private int[] _sources = new int[1024];      // tile vertex to source vertex
    private JVector[] _vertices = new JVector[1024];
    private int[] _indices = new int[3072];
    private int[] _triangles = new int[1024];    // tile triangle to source triangle
    private int _vertexCount, _indexCount;

    public int TriangleCount => _indexCount / 3;

    public int SourceTriangle(int i) => _triangles[i];

    /// <summary>True when triangle <paramref name="i"/> of the tile has the same corners as triangle <paramref name="t"/> of <paramref name="mesh"/>.</summary>
    public bool SameTriangle(int i, TriangleMesh mesh, int t)
    {
        ref readonly var tri = ref mesh.Indices[t];
        JVector a = _vertices[_indices[3 * i]], b = _vertices[_indices[3 * i + 1]], c = _vertices[_indices[3 * i + 2]];
        return Has(mesh.Vertices[tri.IndexA], a, b, c) && Has(mesh.Vertices[tri.IndexB], a, b, c) && Has(mesh.Vertices[tri.IndexC], a, b, c);
    }

    private static bool Has(JVector v, JVector a, JVector b, JVector c) => v == a || v == b || v == c;

    public ReadOnlySpan<JVector> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public void Begin(int sourceVertices)
    {
        if (_remap.Length < sourceVertices)
        {
            _remap = new int[sourceVertices];
            Array.Fill(_remap, -1);
        }

        _vertexCount = 0;
        _indexCount = 0;
    }

    public void AddTriangle(JVector[] vertices, int[] indices, int t)
    {
        if (_indexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
            Array.Resize(ref _triangles, _indices.Length / 3 + 1);
        }

        _triangles[_indexCount / 3] = t;
        for (int c = 0; c < 3; c++)
        {
            int source = indices[3 * t + c];
            int local = _remap[source];
            if (local < 0)
            {
                if (_vertexCount == _vertices.Length)
                {
                    Array.Resize(ref _vertices, _vertices.Length * 2);
                    Array.Resize(ref _sources, _sources.Length * 2);
                }

                local = _remap[source] = _vertexCount;
                _sources[_vertexCount] = source;
                _vertices[_vertexCount++] = vertices[source];
            }

            _indices[_indexCount++] = local;
        }
    }

    /// <summary>Forgets the tile's vertices, leaving the remap table clear for the next.</summary>
    public void End()
    {
        for (int i = 0; i < _vertexCount; i++)
            _remap[_sources[i]] = -1;
        _vertexCount = 0;
        _indexCount = 0;
    }
}
