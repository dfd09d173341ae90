/*
 * Checks generated meshes by walking their index arrays three at a time and taking the cross
 * product of two edges, whose direction shows which side a triangle faces. Closed shapes are
 * compared with the direction away from the origin, while terrain and roads go through
 * AssertFacesUp, which looks at the sign of Y. The remaining checks cover counts, heights, road
 * width, merging and bad indices. No engine is started, since a mesh is plain data once built.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;

namespace Backtrail.Engine.Tests.Rendering;

/// <summary>Generated meshes wind their front faces outwards (what both the renderer and the physics expect) and keep their shape.</summary>
public class MeshDataTests
{
    /// <summary>
    /// The facing test measures from the origin, so a shape added here must be convex and hold the
    /// origin inside it.
    /// </summary>
    public static TheoryData<string, MeshData> ClosedShapes => new()
    {
        { "box", MeshData.Box(new Vector3(2, 1, 3)) },
        { "sphere", MeshData.Sphere(0.5f, 12, 8) },
        { "cylinder", MeshData.Cylinder(0.5f, 2f, 12) },
        { "cone", MeshData.Cone(0.5f, 1f, 12) },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_with_matching_normals(string name, MeshData mesh)
    {
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = mesh.Positions[idx[i]], b = mesh.Positions[idx[i + 1]], c = mesh.Positions[idx[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so neither dot product would
            // mean anything.
            if (face.LengthSquared() < 1e-10f)
                continue; // the cone's tip
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {i / 3} faces inwards");
            // The sum of the corner normals needs no scaling, because only the sign of its dot
            // product with the face is read.
            var normal = mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name}: triangle {i / 3} has normals against its face");
        }
    }

    [Fact]
    public void Terrain_faces_up_follows_its_height_function_and_takes_bad_heights_as_zero()
    {
        var mesh = MeshData.Terrain(4, 3, 2f, new Vector3(-4, 1, 10), (x, z) => x == -2 ? float.NaN : x * 0.5f + z);

        Assert.Equal(5 * 4, mesh.VertexCount);
        Assert.Equal(4 * 3 * 2, mesh.TriangleCount);
        foreach (var p in mesh.Positions)
        {
            // The expected height uses the vertex's own X and Z, so the height function must
            // receive coordinates with the origin already added. The origin's Y of 1 is added to
            // the result, which is why a NaN height ends at 1 and not at 0.
            float expected = p.X == -2 ? 1f : p.X * 0.5f + p.Z + 1f;
            Assert.Equal(expected, p.Y, 4);
        }

        AssertFacesUp(mesh, "terrain");
    }

    [Fact]
    public void A_road_is_as_wide_as_asked_lifted_and_facing_up_along_a_winding_line()
    {
        var line = new List<Vector3> { new(0, 0, 0), new(0, 0, 10), new(5, 1, 20), new(5, 1, 20), new(15, 2, 25) };

        var road = MeshData.Road(line, width: 6f, lift: 0.1f);

        Assert.Equal(4 * 2, road.VertexCount); // the repeated point is skipped
        for (int i = 0; i < road.VertexCount; i += 2)
        {
            Assert.Equal(6f, Vector3.Distance(road.Positions[i], road.Positions[i + 1]), 3);
            var middle = (road.Positions[i] + road.Positions[i + 1]) / 2f;
            // Each point gives two vertices, so i / 2 counts the points kept. The last pair, i =
            // 6, maps to line[4] because line[3] repeats line[2] and was skipped.
            Assert.Equal(line[i == 0 ? 0 : i == 2 ? 1 : i == 4 ? 2 : 4].Y + 0.1f, middle.Y, 3);
        }

        AssertFacesUp(road, "road");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_road_of_fewer_than_two_points_is_empty(int points)
    {
        var road = MeshData.Road(Enumerable.Repeat(new Vector3(1, 2, 3), points).ToList(), 4f);
        Assert.Equal(0, road.TriangleCount);
    }

    [Fact]
    public void Combining_moves_tints_and_keeps_a_mirrored_part_facing_outwards()
    {
        var box = MeshData.Box(Vector3.One);
        // With row vectors the left matrix applies first: the box is mirrored about its own centre
        // and then moved. A negative scale on one axis reverses the winding, so Combine has to
        // turn the triangles back.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);

        var merged = MeshData.Combine(new[] { (box, Matrix4x4.Identity, Color4.White), (box, mirrored, new Color4(1, 0, 0)) });

        Assert.Equal(48, merged.VertexCount);
        // A box has 24 vertices, so vertex 30 belongs to the second, red part.
        Assert.Equal(new Color4(1, 0, 0), merged.Colors![30]);
        var idx = merged.Indices;
        // The first box takes 36 indices (12 triangles), so the loop starts at the mirrored one.
        for (int i = 36; i < idx.Length; i += 3)
        {
            Vector3 a = merged.Positions[idx[i]], b = merged.Positions[idx[i + 1]], c = merged.Positions[idx[i + 2]];
            // Taking the translation off again puts the box around the origin, as the outward
            // check needs.
            var centroid = (a + b + c) / 3f - new Vector3(10, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid) > 0, $"mirrored triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Indices_outside_the_vertices_are_refused_with_a_clear_message()
    {
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        var e = Assert.Throws<ArgumentException>(() => new MeshData(new Vector3[3], new Vector3[3], new[] { 0, 1, 3 }));
        Assert.Contains("index 3", e.Message);
    }

    private static void AssertFacesUp(MeshData mesh, string name)
    {
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector3 a = mesh.Positions[idx[i]], b = mesh.Positions[idx[i + 1]], c = mesh.Positions[idx[i + 2]];
            // The comparison is strict, so a triangle without area fails here as well.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"{name}: triangle {i / 3} faces down");
        }
    }
}
