using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>
/// A mesh on the graphics card, split into chunks of at most 65,535 vertices because raylib's indices are
/// 16-bit. Positions and normals are mirrored in X on upload: our world is left-handed (+X right, +Z forward)
/// and OpenGL's is right-handed, so the mirror makes the screen show the world the right way round.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>Most vertices in one chunk.</summary>
    public const int MaxChunkVertices = 65535;

    private readonly List<Chunk> _chunks = new();

    public readonly struct Chunk
    {
        public Chunk(Mesh mesh, Vector3 center, float radius)
        {
            Mesh = mesh;
            Center = center;
            Radius = radius;
        }

        public Mesh Mesh { get; }

        /// <summary>Bounding sphere in the mesh's own (unmirrored) space.</summary>
        public Vector3 Center { get; }

        public float Radius { get; }
    }

    public IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>Version of the source mesh when uploaded.</summary>
    public int Version { get; init; }

    /// <summary>Bounding sphere of the whole mesh in its own space.</summary>
    public Vector3 Center { get; private set; }

    public float Radius { get; private set; }

    public int TriangleCount { get; private set; }

    /// <summary>Uploads <paramref name="data"/>, chunked as needed. An empty mesh gives no chunks.</summary>
    public static GpuMesh Upload(MeshData data)
    {
        var gpu = new GpuMesh { Version = data.Version };
        var (min, max) = data.Bounds();
        gpu.Center = (min + max) * 0.5f;
        gpu.Radius = (max - min).Length() * 0.5f;
        gpu.TriangleCount = data.TriangleCount;
        foreach (var chunk in Split(data, MaxChunkVertices))
            gpu.AddChunk(chunk.Positions, chunk.Normals, chunk.Colors, chunk.Indices, chunk.VertexCount, chunk.Indices.Length);
        return gpu;
    }

    /// <summary>
    /// Splits a mesh into meshes of at most <paramref name="maxVertices"/> vertices each, by whole triangles in
    /// their order, each vertex copied into the chunks that use it. A mesh that fits is returned as it is.
    /// </summary>
    public static List<MeshData> Split(MeshData data, int maxVertices)
    {
        var result = new List<MeshData>();
        if (data.TriangleCount == 0)
            return result;
        if (data.VertexCount <= maxVertices)
        {
            result.Add(data);
            return result;
        }

        var map = new int[data.VertexCount];
        var stamp = new int[data.VertexCount];
        int chunkId = 1;
        var p = new List<Vector3>(maxVertices);
        var n = new List<Vector3>(maxVertices);
        var c = data.Colors == null ? null : new List<Color4>(maxVertices);
        var idx = new List<int>(maxVertices * 3);
        var src = data.Indices;
        for (int t = 0; t < src.Length; t += 3)
        {
            if (p.Count + 3 > maxVertices)
            {
                result.Add(new MeshData(p.ToArray(), n.ToArray(), idx.ToArray(), c?.ToArray()));
                p.Clear();
                n.Clear();
                c?.Clear();
                idx.Clear();
                chunkId++;
            }

            for (int k = 0; k < 3; k++)
            {
                int v = src[t + k];
                if (stamp[v] != chunkId)
                {
                    stamp[v] = chunkId;
                    map[v] = p.Count;
                    p.Add(data.Positions[v]);
                    n.Add(data.Normals[v]);
                    c?.Add(data.Colors![v]);
                }

                idx.Add(map[v]);
            }
        }

        if (idx.Count > 0)
            result.Add(new MeshData(p.ToArray(), n.ToArray(), idx.ToArray(), c?.ToArray()));
        return result;
    }

    /// <summary>
    /// Cuts a mesh into square cells of <paramref name="cell"/> on the X-Z plane, each triangle going to the cell
    /// of its centre, so that the parts out of view can be skipped. Vertices are copied into each cell that uses them.
    /// </summary>
    public static List<((int X, int Z) Tile, MeshData Mesh)> SplitIntoTiles(MeshData data, float cell)
    {
        var byTile = new Dictionary<(int, int), List<int>>();
        var idx = data.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var centre = (data.Positions[idx[t]] + data.Positions[idx[t + 1]] + data.Positions[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(centre.X / cell), (int)MathF.Floor(centre.Z / cell));
            if (!byTile.TryGetValue(key, out var list))
                byTile[key] = list = new List<int>();
            list.Add(t);
        }

        var result = new List<((int, int), MeshData)>(byTile.Count);
        var map = new int[data.VertexCount];
        var stamp = new int[data.VertexCount];
        int id = 0;
        foreach (var (key, triangles) in byTile)
        {
            id++;
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            var c = data.Colors == null ? null : new List<Color4>();
            var indices = new int[triangles.Count * 3];
            int k = 0;
            foreach (int t in triangles)
                for (int j = 0; j < 3; j++)
                {
                    int v = idx[t + j];
                    if (stamp[v] != id)
                    {
                        stamp[v] = id;
                        map[v] = p.Count;
                        p.Add(data.Positions[v]);
                        n.Add(data.Normals[v]);
                        c?.Add(data.Colors![v]);
                    }

                    indices[k++] = map[v];
                }

            result.Add((key, new MeshData(p.ToArray(), n.ToArray(), indices, c?.ToArray())));
        }

        return result;
    }

    private void AddChunk(Vector3[] positions, Vector3[] normals, Color4[]? colors, int[] indices, int vertexCount, int indexCount)
    {
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = indexCount / 3,
        };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCount * sizeof(ushort)));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < vertexCount; i++)
        {
            var v = positions[i];
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            mesh.Vertices[i * 3] = -v.X;
            mesh.Vertices[i * 3 + 1] = v.Y;
            mesh.Vertices[i * 3 + 2] = v.Z;
            var nn = normals[i];
            mesh.Normals[i * 3] = -nn.X;
            mesh.Normals[i * 3 + 1] = nn.Y;
            mesh.Normals[i * 3 + 2] = nn.Z;
            var col = colors == null ? Color4.White : colors[i];
            mesh.Colors[i * 4] = ToByte(col.R);
            mesh.Colors[i * 4 + 1] = ToByte(col.G);
            mesh.Colors[i * 4 + 2] = ToByte(col.B);
            mesh.Colors[i * 4 + 3] = ToByte(col.A);
        }

        for (int i = 0; i < indexCount; i++)
            mesh.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        _chunks.Add(new Chunk(mesh, (min + max) * 0.5f, (max - min).Length() * 0.5f));
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var c in _chunks)
            Raylib.UnloadMesh(c.Mesh);
        _chunks.Clear();
    }
}
