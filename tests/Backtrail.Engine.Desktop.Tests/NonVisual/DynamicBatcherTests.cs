/*
 * Compares DynamicBatcher's pending arrays with MeshData.Combine, which serves as the reference
 * for the same mesh, matrix and tint. The batcher writes positions and normals already mirrored,
 * so the reference values go through WorldRenderer.Mirror before they are compared. Each pose runs
 * on a new batcher, with Begin called before Add.
 */
using System.Numerics;
using Backtrail.Engine.Desktop.Rendering;
using Backtrail.Engine.Rendering;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

/// <summary>Moving meshes batched on the CPU land where, and shade as, the merged static path puts them.</summary>
public class DynamicBatcherTests
{
    /// <summary>
    /// The leftmost matrix applies first, so scale comes before rotation and translation. The
    /// uneven scale catches normals merely turned by the matrix, and the negative one catches
    /// errors tied to a flipped handedness.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Poses => new()
    {
        { "turned and moved", Matrix4x4.CreateFromYawPitchRoll(0.8f, 0.2f, -0.4f) * Matrix4x4.CreateTranslation(3, 1, -7) },
        { "evenly scaled", Matrix4x4.CreateScale(2.5f) * Matrix4x4.CreateRotationY(1.1f) * Matrix4x4.CreateTranslation(-4, 0, 9) },
        { "squashed", Matrix4x4.CreateScale(3f, 0.5f, 1.5f) * Matrix4x4.CreateRotationX(0.7f) * Matrix4x4.CreateTranslation(0, 2, 0) },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(5, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Batched_vertices_match_the_merged_mesh_mirrored(string pose, Matrix4x4 toWorld)
    {
        var mesh = MeshData.ForShape(MeshShape.Sphere);
        var tint = new Color4(1f, 0.5f, 0.25f);
        var oracle = MeshData.Combine(new[] { (mesh, toWorld, tint) });
        var batcher = new DynamicBatcher();
        batcher.Begin();

        batcher.Add(mesh, toWorld, tint, default(Material));

        var p = batcher.PendingPositions;
        var n = batcher.PendingNormals;
        // Positions are packed as three floats a vertex, hence the i * 3 offsets below.
        Assert.Equal(oracle.VertexCount * 3, p.Length);
        for (int i = 0; i < oracle.VertexCount; i++)
        {
            var expectedP = WorldRenderer.Mirror(oracle.Positions[i]);
            var expectedN = WorldRenderer.Mirror(oracle.Normals[i]);
            Assert.True(Vector3.Distance(expectedP, new Vector3(p[i * 3], p[i * 3 + 1], p[i * 3 + 2])) < 1e-4f, $"{pose}: vertex {i} misplaced");
            Assert.True(Vector3.Distance(expectedN, new Vector3(n[i * 3], n[i * 3 + 1], n[i * 3 + 2])) < 1e-3f, $"{pose}: normal {i} wrong");
        }

        // Colours are four bytes a vertex, rounded: 0.5 * 255 = 127.5 gives 128, and 0.25 * 255 =
        // 63.75 gives 64.
        Assert.Equal(new byte[] { 255, 128, 64, 255 }, batcher.PendingColors[..4].ToArray());
        var indices = batcher.PendingIndices;
        // Only one mesh was added, so its indices start at 0 and match the reference without an
        // offset.
        for (int i = 0; i < oracle.Indices.Length; i++)
            Assert.Equal(oracle.Indices[i], indices[i]);
    }
}
