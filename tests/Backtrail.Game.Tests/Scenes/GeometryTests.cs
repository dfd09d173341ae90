/*
 * Checks triangle winding by taking the cross product of two edges as the face direction. The
 * first test draws a primitive into a MeshParts and compares each face with the direction from the
 * primitive's centre and with a stored normal. The second loads a level through the test engine
 * and requires the terrain, road and water triangles to point up, then ties the first terrain
 * chunk's collider to its rendered mesh by their indices.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.World;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>
/// Winding faults show as see-through props in the window and as ground the wheels' rays fall through, so
/// every primitive and the level surfaces are checked to face outwards (or up).
/// </summary>
public class GeometryTests
{
    /// <summary>
    /// The names are the switch cases of the test below; one without a case would run as the
    /// default, the fine jittered ball.
    /// </summary>
    public static TheoryData<string> Primitives() => new() { "box", "tapered", "cylinder", "cone", "ball", "fine ball" };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitive_faces_point_away_from_its_centre_and_match_their_normals(string primitive)
    {
        var centre = new Vector3(3f, 1f, -2f);
        // Rotates first, then translates, so the centre (3, 1, -2) lands near (11.35, 1, 1.66). A
        // primitive that ignored the matrix, or applied it to positions but not normals, would be
        // measured against the wrong directions.
        var m = Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(10f, 0f, 5f);
        var p = new MeshParts();
        switch (primitive)
        {
            case "box": p.Box(m, centre, new Vector3(2f, 1f, 3f), Color4.White); break;
            case "tapered": p.Tapered(m, centre, new Vector3(2f, 1f, 3f), new Vector2(0.6f, 0.5f), Color4.White); break;
            case "cylinder": p.Cylinder(m, centre, 1f, 2f, 9, Color4.White); break;
            case "cone": p.Cone(m, centre, 1f, 2f, 9, Color4.White); break;
            case "ball": p.Ball(m, centre, new Vector3(1f, 0.7f, 1.2f), Color4.White); break;
            default: p.Ball(m, centre, new Vector3(1f), Color4.White, fine: true, jitter: 0.2f, seed: 5); break;
        }

        var worldCentre = Vector3.Transform(centre, m);
        Assert.True(p.TriangleCount > 0);
        for (int t = 0; t < p.Indices.Count; t += 3)
        {
            var a = p.Positions[p.Indices[t]];
            var b = p.Positions[p.Indices[t + 1]];
            var c = p.Positions[p.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // From the transformed centre to the triangle's centroid. This works as an outward
            // direction because these shapes are convex or nearly so around their centre.
            var outward = (a + b + c) / 3f - worldCentre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{primitive}: triangle {t / 3} faces inwards");
            // Looks up the normal of the triangle's first corner only.
            Assert.True(Vector3.Dot(face, p.Normals[p.Indices[t]]) > 0, $"{primitive}: triangle {t / 3}'s normal disagrees with its winding");
        }
    }

    [Fact]
    public void Ground_road_and_water_of_a_built_level_face_up()
    {
        // Filled by the scene callback while Start runs, so it can be read only after that.
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s => built = LevelBuilder.Load(s, LevelLoader.LevelPath(0, 2), "level03", s.Engine.Log)).Start(2);
        int checkedMeshes = 0;
        foreach (string part in new[] { "terrain", "road", "water" })
        {
            var holder = built.Root.FindChild(part);
            Assert.NotNull(holder);
            var renderers = new List<MeshRenderer>();
            holder!.VisitHierarchy(o => o.GetComponents(renderers));
            foreach (var r in renderers)
            {
                var mesh = r.Mesh!;
                for (int t = 0; t < mesh.Indices.Length; t += 3)
                {
                    var a = mesh.Positions[mesh.Indices[t]];
                    var face = Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a);
                    // The comparison is strict, so a vertical or zero-area triangle fails as well
                    // as one facing down.
                    Assert.True(face.Y > 0, $"{part}: triangle {t / 3} faces down");
                }

                checkedMeshes++;
            }
        }

        Assert.True(checkedMeshes >= 3, "terrain chunks, road and water were all built");
        var collider = built.Root.FindChild("terrain")!.GetChild(0)!.GetComponent<MeshCollider>()!;
        // Equal indices give the collider the winding just checked on the rendered chunk.
        Assert.Equal(collider.Indices, built.Root.FindChild("terrain")!.GetChild(0)!.GetComponent<MeshRenderer>()!.Mesh!.Indices);
    }
}
