using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>
/// Draws many small moving meshes in a few draw calls: each frame their vertices are moved to world space on
/// the CPU (mirrored in X like everything else), tinted with their material colour, and streamed into a few
/// large buffers on the card. A draw call costs far more than moving a few hundred vertices under software
/// rendering. The buffers are made once; a steady frame allocates nothing.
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
    private int _used;
    private int _vertexCount;
    private int _indexCount;

    /// <summary>Draw calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin()
    {
        _used = 0;
        _vertexCount = 0;
        _indexCount = 0;
        DrawCalls = 0;
    }

    /// <summary>Adds one mesh moved by <paramref name="toWorld"/> (row vectors) and tinted by <paramref name="tint"/>.</summary>
    public void Add(MeshData data, in Matrix4x4 toWorld, Color4 tint, Material material)
    {
        int vc = data.VertexCount;
        var idx = data.Indices;
        if (_vertexCount + vc > MaxVertices || _indexCount + idx.Length > MaxIndices)
            Flush(material);

        // Normals go through the inverse transpose so that squashed shapes keep their shading right.
        Matrix4x4.Invert(toWorld, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var positions = data.Positions;
        var normals = data.Normals;
        var colors = data.Colors;
        int baseVertex = _vertexCount;
        for (int i = 0; i < vc; i++)
        {
            var p = Vector3.Transform(positions[i], toWorld);
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            float len = n.Length();
            if (len > 1e-12f)
                n /= len;
            int k = (baseVertex + i) * 3;
            _positions[k] = -p.X;
            _positions[k + 1] = p.Y;
            _positions[k + 2] = p.Z;
            _normals[k] = -n.X;
            _normals[k + 1] = n.Y;
            _normals[k + 2] = n.Z;
            var c = colors == null ? tint : new Color4(colors[i].R * tint.R, colors[i].G * tint.G, colors[i].B * tint.B, colors[i].A * tint.A);
            int j = (baseVertex + i) * 4;
            _colors[j] = GpuMesh.ToByte(c.R);
            _colors[j + 1] = GpuMesh.ToByte(c.G);
            _colors[j + 2] = GpuMesh.ToByte(c.B);
            _colors[j + 3] = GpuMesh.ToByte(c.A);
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

    /// <summary>Draws what was added since the last flush, with <paramref name="material"/> (its colour should be white).</summary>
    public void Flush(Material material)
    {
        if (_indexCount == 0)
            return;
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
