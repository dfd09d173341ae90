using System.Numerics;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Rendering;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>Meshes too big for 16-bit indices are split into chunks that keep every triangle exactly.</summary>
public class MeshChunkTests
{
    [Theory]
    [InlineData(8, 8, 1000)]     // fits: one chunk, the mesh itself
    [InlineData(40, 40, 1000)]   // 1,681 vertices into chunks of 1,000
    [InlineData(300, 300, 65535)] // a terrain larger than 16-bit indices allow
    public void Chunks_respect_the_vertex_limit_and_hold_every_triangle(int cellsX, int cellsZ, int limit)
    {
        var terrain = MeshData.Terrain(cellsX, cellsZ, 1f, Vector3.Zero, (x, z) => MathF.Sin(x * 0.1f) + z * 0.01f);

        var chunks = GpuMesh.Split(terrain, limit);

        Assert.All(chunks, c => Assert.True(c.VertexCount <= limit, $"a chunk has {c.VertexCount} vertices"));
        Assert.Equal(terrain.TriangleCount, chunks.Sum(c => c.TriangleCount));
        if (terrain.VertexCount <= limit)
            Assert.Same(terrain, Assert.Single(chunks));

        // Every triangle comes through with the same corners, in order.
        var original = Triangles(terrain).ToList();
        var split = chunks.SelectMany(Triangles).ToList();
        Assert.Equal(original, split);
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(MeshData m)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
            yield return (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
    }
}
