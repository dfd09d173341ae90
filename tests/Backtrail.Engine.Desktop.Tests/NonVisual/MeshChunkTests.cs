/*
 * Checks the two ways GpuMesh cuts a mesh: Split by vertex limit and SplitIntoTiles by square
 * ground cell. Both tests cut a generated terrain, then compare triangles before and after through
 * the Triangles helper. That helper yields corner positions rather than indices, because a piece
 * may number its vertices differently.
 */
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
        // A terrain has (cellsX + 1) * (cellsZ + 1) vertices: 81, 1,681 and 90,601 for the three
        // rows.
        var terrain = MeshData.Terrain(cellsX, cellsZ, 1f, Vector3.Zero, (x, z) => MathF.Sin(x * 0.1f) + z * 0.01f);

        var chunks = GpuMesh.Split(terrain, limit);

        Assert.All(chunks, c => Assert.True(c.VertexCount <= limit, $"a chunk has {c.VertexCount} vertices"));
        Assert.Equal(terrain.TriangleCount, chunks.Sum(c => c.TriangleCount));
        // A mesh within the limit must come back as the same instance, not as a copy.
        if (terrain.VertexCount <= limit)
            Assert.Same(terrain, Assert.Single(chunks));

        // Every triangle comes through with the same corners, in order.
        var original = Triangles(terrain).ToList();
        var split = chunks.SelectMany(Triangles).ToList();
        Assert.Equal(original, split);
    }

    [Fact]
    public void Cutting_into_ground_cells_keeps_every_triangle_in_the_cell_of_its_centre()
    {
        var terrain = MeshData.Terrain(50, 30, 2f, new Vector3(-40, 0, -20), (x, z) => x * 0.1f);

        var tiles = GpuMesh.SplitIntoTiles(terrain, 32f);

        // Across, -40 / 32 = -1.25 floors to -2 and 60 / 32 = 1.875 floors to 1, giving four
        // columns; in depth, -20 to 40 gives three rows.
        Assert.Equal(4 * 3, tiles.Count); // 100 x 60 from (-40, -20): cells -2..1 across, -1..1 deep
        Assert.Equal(terrain.TriangleCount, tiles.Sum(t => t.Mesh.TriangleCount));
        foreach (var (tile, mesh) in tiles)
            foreach (var (a, b, c) in Triangles(mesh))
            {
                var centre = (a + b + c) / 3f;
                // Floor, unlike a plain cast, puts negative centres in the right cell: -0.5 goes
                // to -1, not 0.
                Assert.Equal(tile, ((int)MathF.Floor(centre.X / 32f), (int)MathF.Floor(centre.Z / 32f)));
            }

        // Tiles regroup the triangles, so both lists are sorted by the text of their corners
        // before the exact comparison.
        var original = Triangles(terrain).OrderBy(Key).ToList();
        var cut = tiles.SelectMany(t => Triangles(t.Mesh)).OrderBy(Key).ToList();
        Assert.Equal(original, cut);
    }

    private static string Key((Vector3 A, Vector3 B, Vector3 C) t) => $"{t.A}{t.B}{t.C}";

    /// <summary>
    /// Takes the indices three at a time, keeping triangle order and corner order, which the
    /// in-order comparison of chunks relies on.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(MeshData m)
    {
        for (int i = 0; i < m.Indices.Length; i += 3)
            yield return (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
    }
}
