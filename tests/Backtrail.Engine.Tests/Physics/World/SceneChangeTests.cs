/*
 * Drives real scene loads through a physics fixture and compares the simulation before and after
 * them. Each test registers a level as scene 2, runs it, loads scene 1, which brings no bodies or
 * static colliders of its own, and then checks what is left or loads scene 2 again. The
 * large-ground tests step until no tiles wait before they measure, because the ground's triangles
 * enter the world over several steps.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Physics.World;

/// <summary>What a scene change does to the simulation: the old scene's bodies and colliders go, survivors stay live.</summary>
public class SceneChangeTests
{
    private static void Terrain(Scene scene)
    {
        // A triangle-mesh floor and a box on it, as a level has.
        var floor = scene.CreateObject("floor");
        // Both triangles are wound to face up: corners 0, 2, 1 give edges (0, 0, 40) and (40, 0,
        // 0), whose cross product points along +Y.
        floor.AddComponent(new MeshCollider
        {
            Vertices = [new(-20, 0, -20), new(20, 0, -20), new(-20, 0, 20), new(20, 0, 20)],
            Indices = [0, 2, 1, 1, 2, 3],
        });
        var box = scene.CreateObject("box");
        box.Position = new Vector3(0, 3, 0);
        box.AddComponent(new BoxCollider { Size = Vector3.One });
        // Only the box gets a rigid body, so BodyCount is 1 with this level loaded although the
        // floor has a collider too.
        box.AddComponent(new RigidBody { Mass = 1f });
    }

    /// <summary>On the terrain scene, loaded once the physics world is in.</summary>
    private static PhysicsFixture Started()
    {
        // The caller owns the fixture and must dispose it.
        var physics = new PhysicsFixture();
        physics.Engine.Scenes.Table.Add(2, "terrain", Terrain);
        physics.Engine.Scenes.LoadNow(2);
        return physics;
    }

    [Fact]
    public void The_next_scene_starts_from_an_empty_world_and_simulates_as_the_first_did()
    {
        using var physics = Started();
        physics.Steps(100);
        float restedFirst = physics.Engine.FindObject("box")!.Position.Y;

        physics.Engine.Scenes.LoadNow(1);
        Assert.Equal(0, physics.World.BodyCount);
        Assert.Equal(0, physics.World.StaticColliderCount);
        // The ray would cross the floor's plane after 10 of its 50 units, so a floor still in the
        // collision tree would be hit even with the counts at zero.
        Assert.False(physics.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out _), "the old floor is gone");

        physics.Engine.Scenes.LoadNow(2);
        physics.Steps(100);
        Assert.Equal(1, physics.World.BodyCount);
        // Heights are compared to three decimals, not bit for bit.
        Assert.Equal(restedFirst, physics.Engine.FindObject("box")!.Position.Y, 3);
    }

    [Fact]
    public void A_body_kept_across_the_load_goes_on_simulating_without_the_old_floor()
    {
        using var physics = Started();
        physics.Steps(100);
        var box = physics.Engine.FindObject("box")!;
        // The box must be marked before the load, or it would go with its scene.
        box.KeepAcrossLoads();
        float rested = box.Position.Y;

        physics.Engine.Scenes.LoadNow(1);
        physics.Steps(50);

        Assert.Equal(1, physics.World.BodyCount);
        Assert.Equal(0, physics.World.StaticColliderCount);
        // A drop of more than 2 units is far beyond any settling, so only a missing floor explains
        // it.
        Assert.True(box.Position.Y < rested - 2f, $"with its floor unloaded the kept box falls (at {box.Position.Y:0.00}, rested at {rested:0.00})");
    }

    [Fact]
    public void A_level_loaded_after_another_does_not_grow_the_tree_again()
    {
        var (vertices, indices) = TiledMeshTests.RollingGround();
        using var physics = new PhysicsFixture();
        physics.Engine.Scenes.Table.Add(2, "ground", s => TiledMeshTests.Ground(s, vertices, indices));
        long Filled()
        {
            physics.Engine.Scenes.LoadNow(2);
            // Counting starts after the load, so making the scene's objects is left out and only
            // the fill's steps are measured, on this thread alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 100 && physics.World.TilesWaiting > 0; frame++)
                physics.Steps(1);
            // A fill cut off at 100 frames would have allocated less and could pass the limit
            // unfairly.
            Assert.Equal(0, physics.World.TilesWaiting);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        long first = Filled();
        physics.Engine.Scenes.LoadNow(1);
        long second = Filled();

        // Filling in 8,192 triangles makes their shapes (about 1 MB); growing the tree's nodes to hold them, doubling,
        // made 2 MB more, which the second fill no longer makes: the old world's nodes are handed to the new one.
        Assert.True(second < 2_000_000, $"the first fill made {first:N0} bytes, the second {second:N0}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the old scene's colliders then go one by one, out of a world that stays
    public void A_level_shown_again_after_another_takes_its_ground_shapes_over_and_plays_the_same(bool aBodyKeptAcrossLoads)
    {
        var (vertices, indices) = TiledMeshTests.RollingGround();
        using var physics = new PhysicsFixture();
        if (aBodyKeptAcrossLoads)
        {
            var floater = physics.Scene.CreateObject("floater");
            // The ground is 96 units wide about (7, -3), so its corners lie some 68 units out. At
            // 500, and without gravity, the floater keeps a body in the world but touches nothing.
            floater.Position = new Vector3(500, 50, 500);
            floater.AddComponent(new SphereCollider());
            floater.AddComponent(new RigidBody { UseGravity = false });
            floater.KeepAcrossLoads();
        }

        physics.Engine.Scenes.Table.Add(2, "ground", s =>
        {
            TiledMeshTests.Ground(s, vertices, indices);
            TiledMeshTests.Body(s, "box", new Vector3(0, 3, 0), new Vector3(9, 0, 4));
        });
        (HashSet<Jitter2.Collision.Shapes.RigidBodyShape> Shapes, Vector3 Box, long Bytes) Played()
        {
            physics.Engine.Scenes.LoadNow(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 100 && physics.World.TilesWaiting > 0; frame++)
                physics.Steps(1);
            // Read before the 60 further steps, so that they do not count towards the fill.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, physics.World.TilesWaiting);
            physics.Steps(60);
            var ground = physics.Engine.FindObject("ground")!.GetComponent<MeshCollider>()!;
            var body = ground.StaticBody!;
            // A shape taken over from the earlier load must now belong to the new static body, not
            // the old one.
            foreach (var shape in body.Shapes)
                Assert.Same(body, shape.RigidBody);
            // The set is a copy that compares by reference, so it outlasts the scene and tells the
            // same shape from an equal one.
            return (new HashSet<Jitter2.Collision.Shapes.RigidBodyShape>(body.Shapes, ReferenceEqualityComparer.Instance),
                physics.Engine.FindObject("box")!.Position, bytes);
        }

        var first = Played();
        physics.Engine.Scenes.LoadNow(1);
        var again = Played();

        Assert.True(first.Shapes.SetEquals(again.Shapes), "the ground's triangles are new shapes again");
        // Regression: 8,192 new triangle shapes were about 800 KB of garbage at every load of the level.
        Assert.True(again.Bytes < 300_000, $"the fill made {again.Bytes:N0} bytes, the first {first.Bytes:N0}");
        // Exact equality: the box already moves while the tiles go in, so the fill must also
        // unfold alike both times.
        Assert.True(first.Box == again.Box, $"the box came to {again.Box} against {first.Box} the first time");
        // The ground's heights run from -3.5 to -0.5 (1.5 either side of -2). Above 1 the box
        // would not have come down from 3, and below -6 it would have fallen through.
        Assert.True(first.Box.Y > -6f && first.Box.Y < 1f, $"the box did not come to rest on the ground: {first.Box}");
    }

    [Fact]
    public void Grounds_sharing_one_index_array_each_take_their_own_shapes_over()
    {
        // Regression: a level's ground chunks of one size share their indices, and the meshes kept by that array
        // pushed each other out, so every load made every chunk's Jitter2 mesh and shapes again.
        var (vertices, indices) = TiledMeshTests.RollingGround();
        // Equal vertices in a separate array; the second index array is dropped so that both
        // grounds use the first.
        var (otherVertices, _) = TiledMeshTests.RollingGround();
        using var physics = new PhysicsFixture();
        physics.Engine.Scenes.Table.Add(2, "grounds", s =>
        {
            TiledMeshTests.Ground(s, vertices, indices);
            // Turned by 0.5 radians, a ground spans about 130 units along X, so a shift of 200
            // keeps the two apart.
            TiledMeshTests.Ground(s, otherVertices, indices).Position += new Vector3(200, 0, 0);
        });
        List<Jitter2.Collision.Shapes.RigidBodyShape> Filled()
        {
            physics.Engine.Scenes.LoadNow(2);
            for (int frame = 0; frame < 100 && physics.World.TilesWaiting > 0; frame++)
                physics.Steps(1);
            Assert.Equal(0, physics.World.TilesWaiting);
            var shapes = new List<Jitter2.Collision.Shapes.RigidBodyShape>();
            // Both objects are named "ground", so a lookup by name could not tell them apart;
            // walking the scene gathers the shapes of both.
            foreach (var o in physics.Engine.Scenes.Current!.AllObjects)
                if (o.GetComponent<MeshCollider>() is { StaticBody: { } body })
                    shapes.AddRange(body.Shapes);
            return shapes;
        }

        var first = Filled();
        physics.Engine.Scenes.LoadNow(1);
        var again = Filled();

        // Three indices make a triangle and there are two grounds: 2 * 24,576 / 3 = 16,384 shapes.
        Assert.Equal(2 * indices.Length / 3, first.Count);
        Assert.True(new HashSet<Jitter2.Collision.Shapes.RigidBodyShape>(first, ReferenceEqualityComparer.Instance).SetEquals(again),
            "the grounds' triangles are new shapes again");
    }
}
