using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Physics;

/// <summary>
/// A large static mesh goes into the simulation a tile at a time, as things come near it; every ray and every
/// contact must come out exactly as with all its triangles in from the start.
/// </summary>
public class TiledMeshTests
{
    private const int Cells = 64; // 8,192 triangles, well above what goes in whole

    /// <summary>Rolling ground of <see cref="Cells"/> by <see cref="Cells"/> unit cells, moved, turned and scaled so that its local space is not the world's.</summary>
    internal static SceneObject Ground(Scene scene)
    {
        var (vertices, indices) = RollingGround();
        return Ground(scene, vertices, indices);
    }

    /// <summary>The ground's object made with the given arrays (the same arrays again give the same mesh).</summary>
    internal static SceneObject Ground(Scene scene, Vector3[] vertices, int[] indices)
    {
        var o = scene.CreateObject("ground");
        o.Position = new Vector3(7, -2, -3);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        o.LocalScale = new Vector3(1.5f, 1f, 1.5f);
        var mesh = new MeshCollider();
        mesh.SetMesh(vertices, indices);
        o.AddComponent(mesh);
        return o;
    }

    /// <summary>The rolling ground's vertices and up-facing triangles.</summary>
    internal static (Vector3[] Vertices, int[] Indices) RollingGround()
    {
        var vertices = new Vector3[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
            for (int x = 0; x <= Cells; x++)
                vertices[z * (Cells + 1) + x] = new Vector3(x - Cells / 2, 1.5f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.23f), z - Cells / 2);
        var indices = new List<int>();
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]); // up-facing
            }

        return (vertices, indices.ToArray());
    }

    internal static PhysicsFixture World(bool byTiles)
    {
        var f = new PhysicsFixture();
        f.World.LargeMeshesByTiles = byTiles;
        Ground(f.Scene);
        return f;
    }

    public static TheoryData<string, Vector3, Vector3, float> Rays => new()
    {
        { "straight down at a far corner", new Vector3(-40, 20, 35), -Vector3.UnitY, 60f },
        { "a long slant across the ground", new Vector3(-50, 6, -50), new Vector3(1, -0.08f, 1), 200f },
        { "without an end, grazing the waves", new Vector3(-60, 0.3f, 10), new Vector3(1, 0, 0.1f), float.PositiveInfinity },
        { "from beside the ground, beyond its box", new Vector3(80, 3, 0), new Vector3(-1, -0.1f, 0), 100f },
        { "from underneath, through the backs", new Vector3(5, -10, 5), Vector3.UnitY, 30f },
        { "too short to reach", new Vector3(0, 20, 0), -Vector3.UnitY, 5f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_finds_what_it_finds_with_every_triangle_in(string ray, Vector3 origin, Vector3 direction, float distance)
    {
        using var whole = World(byTiles: false);
        using var tiled = World(byTiles: true);
        Assert.Equal(0, tiled.World.TilesBuilt);
        AssertSameHit(whole, tiled, ray, origin, direction, distance);
    }

    /// <summary>The ray hits in <paramref name="tiled"/> exactly what it hits in <paramref name="whole"/>, or misses in both.</summary>
    internal static void AssertSameHit(PhysicsFixture whole, PhysicsFixture tiled, string ray, Vector3 origin, Vector3 direction, float distance)
    {
        bool expected = whole.World.Raycast(origin, direction, distance, out var want);
        bool found = tiled.World.Raycast(origin, direction, distance, out var got);

        Assert.Equal(expected, found);
        Assert.True(want.Point == got.Point && want.Normal == got.Normal && want.Distance == got.Distance,
            $"{ray}: {got} against {want}");
        Assert.Equal(want.Collider?.SceneObject.Name, got.Collider?.SceneObject.Name);
    }

    [Fact]
    public void Bodies_rolling_over_tile_seams_move_exactly_as_with_every_triangle_in()
    {
        using var whole = World(byTiles: false);
        using var tiled = World(byTiles: true);
        var bodies = new List<(RigidBody Whole, RigidBody Tiled)>();
        foreach (var (name, start, push) in new[]
                 {
                     ("box", new Vector3(0, 3, 0), new Vector3(9, 0, 4)),
                     ("ball", new Vector3(-20, 3, 10), new Vector3(-3, 0, -11)),
                     ("slider", new Vector3(15, 3, -25), new Vector3(0, 0, 14)),
                 })
        {
            bodies.Add((Body(whole, name, start, push), Body(tiled, name, start, push)));
        }

        int waitingAtFirst = tiled.World.TilesWaiting;
        int neededAtFirst = 0;
        for (int step = 0; step < 250; step++)
        {
            whole.Steps(1);
            tiled.Steps(1);
            if (step == 0)
                neededAtFirst = tiled.World.TilesBuilt;
            foreach (var (w, t) in bodies)
            {
                Assert.True(w.SceneObject.Position == t.SceneObject.Position && w.SceneObject.Rotation == t.SceneObject.Rotation,
                    $"{w.SceneObject.Name} at step {step} is {Vector3.Distance(t.SceneObject.Position, w.SceneObject.Position):G3} away from where it is with every triangle in");
            }
        }

        // It happened: the bodies travelled over many tiles, on the ground.
        foreach (var (w, _) in bodies)
            Assert.True(w.SceneObject.Position.Y > -6f, $"{w.SceneObject.Name} fell through to {w.SceneObject.Position}");
        var (_, box) = bodies[0];
        Assert.True(Vector3.Distance(box.SceneObject.Position, new Vector3(0, 3, 0)) > 10f, $"the box only got to {box.SceneObject.Position}");
        // Only the tiles round the bodies and a few more went in at the first step; the rest followed within the run.
        Assert.InRange(neededAtFirst, 1, waitingAtFirst / 2);
        Assert.Equal(0, tiled.World.TilesWaiting);
        // And the tree was rebuilt round the whole ground on the way, with the bodies moving on exactly as before.
        Assert.Equal(1, tiled.World.TreeRebuilds);
    }

    [Fact]
    public void The_fill_linking_tiles_itself_leaves_what_Jitter2_adding_them_would()
    {
        // The same tiled ground twice, one world filling in through Jitter2's own adding: the fill's own linking
        // must leave the same proxies, shapes and candidate pairs, and every body must move exactly alike.
        using var own = World(byTiles: true);
        using var jitter = World(byTiles: true);
        jitter.World.QuietFill = false;
        Assert.True(own.World.QuietFill, "this Jitter2 lacks what the fill's own linking needs");
        var bodies = new List<(RigidBody Own, RigidBody Jitter)>();
        foreach (var (name, start, push) in new[] { ("box", new Vector3(0, 3, 0), new Vector3(9, 0, 4)), ("ball", new Vector3(-20, 3, 10), new Vector3(-3, 0, -11)) })
            bodies.Add((Body(own, name, start, push), Body(jitter, name, start, push)));

        bool checkedMidway = false;
        for (int step = 0; step < 150; step++)
        {
            own.Steps(1);
            jitter.Steps(1);
            var (a, b) = (own.World.Jitter.DynamicTree, jitter.World.Jitter.DynamicTree);
            Assert.Equal(b.Proxies.Count, a.Proxies.Count);
            Assert.Equal(b.Proxies.ActiveCount, a.Proxies.ActiveCount);
            Assert.Equal(b.HashSetInfo.Count, a.HashSetInfo.Count);
            foreach (var (o, j) in bodies)
                Assert.True(o.SceneObject.Position == j.SceneObject.Position && o.SceneObject.Rotation == j.SceneObject.Rotation,
                    $"{o.SceneObject.Name} at step {step} is {Vector3.Distance(o.SceneObject.Position, j.SceneObject.Position):G3} away from where it is with Jitter2 adding the tiles");
            if (!checkedMidway && own.World.TilesWaiting > 0 && own.World.TrianglesLinkedQuietly > 0)
            {
                // Before the rebuild, with tiles hung beside the root.
                TreeRebuildTests.AssertSound(a);
                checkedMidway = true;
            }
        }

        Assert.True(checkedMidway, "no tile was linked while others still waited");
        Assert.Equal(0, own.World.TilesWaiting);
        Assert.Equal(1, own.World.TreeRebuilds);
        Assert.Equal(0, jitter.World.TrianglesLinkedQuietly);
        var ground = own.Scene.AllObjects.First(o => o.Name == "ground").GetComponent<MeshCollider>()!;
        var shapes = ground.StaticBody!.Shapes;
        Assert.Equal(jitter.Scene.AllObjects.First(o => o.Name == "ground").GetComponent<MeshCollider>()!.StaticBody!.Shapes.Count, shapes.Count);
        foreach (var shape in shapes)
            Assert.Same(ground.StaticBody, shape.RigidBody);
        TreeRebuildTests.AssertSound(own.World.Jitter.DynamicTree);
    }

    [Fact]
    public void A_fresh_worlds_tree_makes_its_room_for_the_whole_fill_at_the_first_tile()
    {
        // Regression: the tree's array of nodes doubled its way up as the tiles went in, copying itself each time.
        using var f = World(byTiles: true);
        Body(f, "box", new Vector3(0, 3, 0), new Vector3(9, 0, 4));
        var tree = f.World.Jitter.DynamicTree;
        f.Steps(1);
        Assert.True(f.World.TilesBuilt > 0 && f.World.TilesWaiting > 0, "the first step put some tiles in and left others");
        var nodes = TreeRebuilder.NodesOf(tree);
        for (int step = 0; step < 200 && f.World.TilesWaiting > 0; step++)
        {
            f.Steps(1);
            Assert.True(ReferenceEquals(nodes, TreeRebuilder.NodesOf(tree)), $"step {step}: the tree's {nodes.Length} nodes grew to {TreeRebuilder.NodesOf(tree).Length}");
        }

        Assert.Equal(0, f.World.TilesWaiting);
        Assert.Equal(1, f.World.TreeRebuilds);
        TreeRebuildTests.AssertSound(tree);
    }

    private static RigidBody Body(PhysicsFixture f, string name, Vector3 start, Vector3 push) => Body(f.Scene, name, start, push);

    /// <summary>A box, a ball or a slider set going over the ground.</summary>
    internal static RigidBody Body(Scene scene, string name, Vector3 start, Vector3 push)
    {
        var o = scene.CreateObject(name);
        o.Position = start;
        if (name == "ball")
            o.AddComponent(new SphereCollider { Radius = 0.6f });
        else
            o.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 0.8f, 2f) });
        var rb = o.AddComponent(new RigidBody { Mass = 2f });
        rb.Velocity = push;
        return rb;
    }

    [Fact]
    public void A_large_mesh_taken_out_and_put_back_is_found_again()
    {
        using var f = World(byTiles: true);
        var ground = f.Scene.AllObjects.First(o => o.Name == "ground").GetComponent<MeshCollider>()!;
        var from = new Vector3(10, 20, 10);
        Assert.True(f.World.Raycast(from, -Vector3.UnitY, 50, out var before));

        ground.Enabled = false;
        Assert.False(f.World.Raycast(from, -Vector3.UnitY, 50, out _), "the mesh is out");
        ground.Enabled = true;
        Assert.True(f.World.Raycast(from, -Vector3.UnitY, 50, out var after));
        Assert.Equal(before.Point, after.Point);
        Assert.Same(ground, after.Collider);
    }
}
