using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>
/// Draws many small moving meshes in a few draw calls: each frame their vertices are moved to world space on
/// the CPU (mirrored in X like everything else), tinted with their material colour, and streamed into a few
/// large buffers on the card. Under software rendering a draw call costs more than moving a few dozen vertices, so
/// this pays for crowds of small shapes; the world renderer weighs the two each frame. The buffers are made once; a
/// steady frame allocates nothing.
/// </summary>
internal sealed unsafe class DynamicBatcher : IDisposable
{
    /// <summary>Meshes with more vertices than this are drawn on their own.</summary>
    public const int SmallMesh = 1024;

    private const int MaxVertices = 65535;
    private const int MaxIndices = MaxVertices * 3;
    private const int PositionBuffer = 0, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;

    private readonly List<Mesh> _pool = new();
    private readonly float[] _positions = new float[MaxVertices * 3];
    private readonly float[] _normals = new float[MaxVertices * 3];
    private readonly byte[] _colors = new byte[MaxVertices * 4];
    private readonly ushort[] _indices = new ushort[MaxIndices];
    private readonly Dictionary<MeshData, (int Version, bool White)> _white = new(ReferenceEqualityComparer.Instance);
    private int _used;
    private int _vertexCount;
    private int _indexCount;

    /// <summary>Vertices waiting for the next flush: positions and normals as x, y, z (mirrored), colours as RGBA bytes.</summary>
    internal ReadOnlySpan<float> PendingPositions => _positions.AsSpan(0, _vertexCount * 3);

    internal ReadOnlySpan<float> PendingNormals => _normals.AsSpan(0, _vertexCount * 3);

    internal ReadOnlySpan<byte> PendingColors => _colors.AsSpan(0, _vertexCount * 4);

    internal ReadOnlySpan<ushort> PendingIndices => _indices.AsSpan(0, _indexCount);

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        _used = 0;
        _vertexCount = 0;
        _indexCount = 0;
        DrawCalls = 0;
        FlushMilliseconds = 0;
    }

    /// <summary>Adds one mesh moved by <paramref name="toWorld"/> (row vectors) and tinted by <paramref name="tint"/>.</summary>
    public void Add(MeshData data, in Matrix4x4 toWorld, Color4 tint, Material material)
    {
        int vc = data.VertexCount;
        var idx = data.Indices;
        if (_vertexCount + vc > MaxVertices || _indexCount + idx.Length > MaxIndices)
            Flush(material);

        // Normals go through the inverse transpose so that squashed shapes keep their shading right; for an
        // evenly scaled object that is the matrix itself divided by the scale, which saves a root per vertex.
        var r0 = new Vector3(toWorld.M11, toWorld.M12, toWorld.M13);
        var r1 = new Vector3(toWorld.M21, toWorld.M22, toWorld.M23);
        var r2 = new Vector3(toWorld.M31, toWorld.M32, toWorld.M33);
        float s0 = r0.LengthSquared(), s1 = r1.LengthSquared(), s2 = r2.LengthSquared();
        bool even = MathF.Abs(s0 - s1) < 1e-4f * s0 && MathF.Abs(s0 - s2) < 1e-4f * s0 && s0 > 1e-12f;
        Matrix4x4 normalMatrix;
        if (even)
        {
            normalMatrix = toWorld * (1f / MathF.Sqrt(s0));
        }
        else
        {
            Matrix4x4.Invert(toWorld, out var inverse);
            normalMatrix = Matrix4x4.Transpose(inverse);
        }

        var positions = data.Positions;
        var normals = data.Normals;
        var colors = IsAllWhite(data) ? null : data.Colors;
        byte tr = GpuMesh.ToByte(tint.R), tg = GpuMesh.ToByte(tint.G), tb = GpuMesh.ToByte(tint.B), ta = GpuMesh.ToByte(tint.A);
        int baseVertex = _vertexCount;
        for (int i = 0; i < vc; i++)
        {
            var p = Vector3.Transform(positions[i], toWorld);
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            if (!even)
            {
                float len = n.Length();
                if (len > 1e-12f)
                    n /= len;
            }

            int k = (baseVertex + i) * 3;
            _positions[k] = -p.X;
            _positions[k + 1] = p.Y;
            _positions[k + 2] = p.Z;
            _normals[k] = -n.X;
            _normals[k + 1] = n.Y;
            _normals[k + 2] = n.Z;
            int j = (baseVertex + i) * 4;
            if (colors == null)
            {
                _colors[j] = tr;
                _colors[j + 1] = tg;
                _colors[j + 2] = tb;
                _colors[j + 3] = ta;
            }
            else
            {
                var c = colors[i];
                _colors[j] = GpuMesh.ToByte(c.R * tint.R);
                _colors[j + 1] = GpuMesh.ToByte(c.G * tint.G);
                _colors[j + 2] = GpuMesh.ToByte(c.B * tint.B);
                _colors[j + 3] = GpuMesh.ToByte(c.A * tint.A);
            }
        }

        // A mirrored object would turn inside out; keep its front in front.
        bool flip = toWorld.GetDeterminant() < 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            _indices[_indexCount++] = (ushort)(baseVertex + idx[i]);
            _indices[_indexCount++] = (ushort)(baseVertex + idx[flip ? i + 2 : i + 1]);
            _indices[_indexCount++] = (ushort)(baseVertex + idx[flip ? i + 1 : i + 2]);
        }

        _vertexCount += vc;
    }

    private bool IsAllWhite(MeshData data)
    {
        if (data.Colors == null)
            return true;
        if (_white.TryGetValue(data, out var w) && w.Version == data.Version)
            return w.White;
        bool white = true;
        foreach (var c in data.Colors)
            if (c != Color4.White)
            {
                white = false;
                break;
            }

        if (_white.Count > 4096)
            _white.Clear(); // meshes of past levels; cheap to look at again
        _white[data] = (data.Version, white);
        return white;
    }

    /// <summary>Draws what was added since the last flush, with <paramref name="material"/> (its colour should be white).</summary>
    public void Flush(Material material)
    {
        if (_indexCount == 0)
            return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            FlushNow(material);
        }
        finally
        {
            FlushMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    /// <summary>Time spent handing batches to the card since <see cref="Begin"/>.</summary>
    public double FlushMilliseconds { get; private set; }

    private void FlushNow(Material material)
    {
        if (_used == _pool.Count)
            _pool.Add(CreateBuffer());
        var mesh = _pool[_used++];
        fixed (float* p = _positions)
            Raylib.UpdateMeshBuffer(mesh, PositionBuffer, p, _vertexCount * 3 * sizeof(float), 0);
        fixed (float* n = _normals)
            Raylib.UpdateMeshBuffer(mesh, NormalBuffer, n, _vertexCount * 3 * sizeof(float), 0);
        fixed (byte* c = _colors)
            Raylib.UpdateMeshBuffer(mesh, ColorBuffer, c, _vertexCount * 4, 0);
        fixed (ushort* i = _indices)
            Raylib.UpdateMeshBuffer(mesh, IndexBuffer, i, _indexCount * sizeof(ushort), 0);
        // Draw only the part filled this time.
        mesh.VertexCount = _vertexCount;
        mesh.TriangleCount = _indexCount / 3;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        DrawCalls++;
        _vertexCount = 0;
        _indexCount = 0;
    }

    private static Mesh CreateBuffer()
    {
        var mesh = new Mesh { VertexCount = MaxVertices, TriangleCount = MaxIndices / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(MaxVertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(MaxVertices * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(MaxVertices * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(MaxIndices * sizeof(ushort)));
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _pool)
            Raylib.UnloadMesh(m);
        _pool.Clear();
    }
}
