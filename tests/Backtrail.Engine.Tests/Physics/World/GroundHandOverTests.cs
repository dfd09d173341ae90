using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Backtrail.Engine.Tests.Physics.World;

/// <summary>
/// A ground that takes over the Jitter2 mesh of another ground of the same triangle list (the last level's chunk of
/// the same size, its world let go of) must collide exactly as a ground that made its own; a mesh still in a world
/// in use is never handed on.
/// </summary>
public class GroundHandOverTests
{
    private const int Cells = 40; // 3,200 triangles: put in by tiles

    /// <summary>A hilly grid of <see cref="Cells"/> cells; <paramref name="hills"/> sets its heights.</summary>
    private static Vector3[] Heights(float hills)
    {
        var v = new Vector3[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
                v[z * (Cells + 1) + x] = new Vector3(x - Cells / 2, hills * MathF.Sin(x * 0.31f + hills) * MathF.Cos(z * 0.17f), z - Cells / 2);
        return v;
    }

    private static int[] Grid()
    {
        var indices = new List<int>();
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }

        return indices.ToArray();
    }

    /// <summary>A world on a scene holding the ground of <paramref name="vertices"/> and <paramref name="indices"/>, and a box and a ball set going over it.</summary>
    private static PhysicsFixture Level(Vector3[] vertices, int[] indices)
    {
        var f = new PhysicsFixture();
        f.Engine.Scenes.Table.Add(2, "level", s => Build(s, vertices, indices));
        f.Engine.Scenes.LoadNow(2);
        return f;
    }

    private static void Build(Scene s, Vector3[] vertices, int[] indices)
    {
        var ground = s.CreateObject("ground");
        ground.Position = new Vector3(3, -1, 2);
        ground.LocalScale = new Vector3(1.5f, 1f, 1.5f);
        var mesh = new MeshCollider();
        mesh.SetMesh(vertices, indices);
        ground.AddComponent(mesh);
        TiledMeshTests.Body(s, "box", new Vector3(0, 4, 0), new Vector3(7, 0, 3));
        TiledMeshTests.Body(s, "ball", new Vector3(-12, 4, 8), new Vector3(-2, 0, -9));
    }

    private static MeshCollider GroundOf(PhysicsFixture f) => f.Scene.AllObjects.First(o => o.Name == "ground").GetComponent<MeshCollider>()!;

    private static TriangleMesh MeshOf(PhysicsFixture f) => ((TriangleShape)GroundOf(f).StaticBody!.Shapes[0]).Mesh;

    /// <summary>Runs until the ground is whole, so that every triangle has its shape.</summary>
    private static void Fill(PhysicsFixture f)
    {
        for (int i = 0; i < 200 && f.World.TilesWaiting > 0; i++)
            f.Steps(1);
        f.Steps(1);
        Assert.Equal(0, f.World.TilesWaiting);
    }

    [Fact]
    public void A_ground_taking_over_another_grounds_mesh_collides_as_one_that_made_its_own()
    {
        Assert.True(TriangleShells.Works, "this Jitter2 lacks what handing a mesh on needs");
        var indices = Grid();
        var second = Heights(2.5f);

        // The first level's ground, filled in, then the next level on the same engine: its ground is another
        // level's heights on the same triangle list.
        using var handed = Level(Heights(1.2f), indices);
        Fill(handed);
        var firstMesh = MeshOf(handed);
        var firstShapes = GroundOf(handed).StaticBody!.Shapes.ToHashSet();
        handed.Engine.Scenes.Table.Add(3, "next", s => Build(s, second, indices));
        handed.Engine.Scenes.LoadNow(3);

        // The oracle: the same heights on a copy of the list, which nothing else holds, so its mesh is its own.
        using var own = Level((Vector3[])second.Clone(), (int[])indices.Clone());
        Fill(handed);
        Fill(own);
        var mesh = MeshOf(handed);
        Assert.Same(firstMesh, mesh);
        Assert.NotSame(mesh, MeshOf(own));
        Assert.Contains(GroundOf(handed).StaticBody!.Shapes, firstShapes.Contains);

        // What Jitter2 made of the heights, to the bit: vertices, triangles, neighbours and normals.
        var want = MeshOf(own);
        Assert.True(want.Vertices.SequenceEqual(mesh.Vertices), "the vertices differ from a mesh made of them");
        Assert.Equal(want.Indices.Length, mesh.Indices.Length);
        for (int k = 0; k < want.Indices.Length; k++)
        {
            var (w, g) = (want.Indices[k], mesh.Indices[k]);
            Assert.True(w.IndexA == g.IndexA && w.IndexB == g.IndexB && w.IndexC == g.IndexC
                && w.NeighborA == g.NeighborA && w.NeighborB == g.NeighborB && w.NeighborC == g.NeighborC && w.Normal == g.Normal,
                $"triangle {k} differs from a mesh made of the same heights");
        }

        // Every shape's box and every body's path, to the bit.
        var wantShapes = GroundOf(own).StaticBody!.Shapes;
        var gotShapes = GroundOf(handed).StaticBody!.Shapes;
        Assert.Equal(wantShapes.Count, gotShapes.Count);
        for (int i = 0; i < wantShapes.Count; i++)
            Assert.True(wantShapes[i].WorldBoundingBox.Min == gotShapes[i].WorldBoundingBox.Min && wantShapes[i].WorldBoundingBox.Max == gotShapes[i].WorldBoundingBox.Max,
                $"shape {i}'s box is not the one made of the same heights");
        for (int step = 0; step < 200; step++)
        {
            handed.Steps(1);
            own.Steps(1);
            foreach (var name in new[] { "box", "ball" })
            {
                var (g, w) = (handed.Engine.FindObject(name)!, own.Engine.FindObject(name)!);
                Assert.True(g.Position == w.Position && g.Rotation == w.Rotation,
                    $"the {name} at step {step} is {Vector3.Distance(g.Position, w.Position):G3} away from where it is on a ground that made its own mesh");
            }
        }

        Assert.True(handed.Engine.FindObject("box")!.Position.Y > -6f, "the box fell through the ground");
        var from = new Vector3(5.3f, 20, -6.6f); // off the grid's lines, which Jitter2's ray test can slip between
        Assert.True(own.World.Raycast(from, -Vector3.UnitY, 50, out var hit));
        Assert.True(handed.World.Raycast(from, -Vector3.UnitY, 50, out var got));
        Assert.Equal(hit.Point, got.Point);
    }

    [Fact]
    public void The_next_world_fills_its_ground_into_what_the_last_world_grew()
    {
        // The tree's nodes and proxies, the triangles' shapes: a world grows them all to its ground's size, and the
        // world of the next load takes them over rather than growing its own again.
        var indices = Grid();
        using var f = Level(Heights(1.2f), indices);
        Fill(f);
        f.Engine.Scenes.Table.Add(3, "next", s => Build(s, Heights(2.5f), indices));
        f.Engine.Scenes.LoadNow(3);
        Assert.True(f.World.TilesWaiting > 0, "the next ground went in whole at the load: nothing left to fill");
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fill(f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes < 16_000, $"filling the next world's ground allocated {bytes} bytes");
    }

    [Fact]
    public void A_mesh_in_a_world_still_in_use_is_not_handed_on()
    {
        var indices = Grid();
        var heights = Heights(1.2f);
        using var first = Level(heights, indices);
        Fill(first);
        var vertices = MeshOf(first).Vertices.ToArray();

        // Another engine, as tests and benchmarks run side by side, on other heights of the same list.
        using var second = Level(Heights(2.5f), indices);
        Fill(second);
        Assert.NotSame(MeshOf(first), MeshOf(second));
        Assert.True(vertices.AsSpan().SequenceEqual(MeshOf(first).Vertices), "the first world's ground changed under it");
        Assert.True(first.World.Raycast(new Vector3(18.3f, 20, 15.7f), -Vector3.UnitY, 50, out var hit));
        Assert.Same(GroundOf(first), hit.Collider);
    }

    [Fact]
    public void Heights_that_would_make_another_mesh_make_their_own()
    {
        var indices = Grid();
        using var f = Level(Heights(1.2f), indices);
        Fill(f);
        var firstMesh = MeshOf(f);

        // Two corners at one point: Jitter2 would merge them, and drop the triangle between them.
        var merged = Heights(2.5f);
        merged[1] = merged[0];
        f.Engine.Scenes.Table.Add(3, "next", s => Build(s, merged, indices));
        f.Engine.Scenes.LoadNow(3);
        Fill(f);
        var mesh = MeshOf(f);
        Assert.NotSame(firstMesh, mesh);
        Assert.Equal(indices.Length / 3 - 1, mesh.Indices.Length);
        Assert.Equal(indices.Length / 3 - 1, GroundOf(f).StaticBody!.Shapes.Count);
    }
}
