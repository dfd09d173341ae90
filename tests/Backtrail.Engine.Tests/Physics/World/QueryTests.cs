/*
 * Checks what the physics world answers when asked directly: what a ray hits or skips, which side
 * of a mesh triangle stops it, and the bounds a collider reports. Each test builds its own fixture
 * and places a few objects at round coordinates, so the expected numbers can be worked out by
 * hand. One test also checks that a mesh with a bad index is logged and adds no static collider.
 */
using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void A_ray_reports_point_normal_distance_and_collider_and_skips_what_it_is_told_to()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var (crate, crateBody) = f.Box("crate", new Vector3(0, 3, 0));
        crateBody.IsKinematic = true;
        crate.GetComponent<BoxCollider>()!.Layer = 3;
        var zone = f.Scene.CreateObject("zone");
        zone.Position = new Vector3(0, 6, 0);
        zone.AddComponent(new BoxCollider { IsTrigger = true });

        var from = new Vector3(0, 10, 0);
        Assert.True(f.World.Raycast(from, new Vector3(0, -2, 0), 20, out var hit)); // direction need not be unit length
        Assert.Same(crate, hit.Collider.SceneObject);
        Assert.Same(crateBody, hit.Body);
        // The crate's centre is at 3 and its top half a unit higher, at 3.5; from 10 that is 6.5
        // away. The distance is in world units although the direction has length 2. The zone at 6
        // is nearer, but a trigger is passed by unless asked for.
        Assert.Equal(3.5f, hit.Point.Y, 3);
        Assert.Equal(6.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Normal, Vector3.UnitY) < 1e-3f, $"normal {hit.Normal}");

        Assert.True(f.World.Raycast(from, -Vector3.UnitY, 20, out hit, triggers: TriggerQuery.Hit));
        Assert.Same(zone, hit.Collider.SceneObject);
        // The mask has a bit per layer; clearing bit 3 drops the crate's layer, so the ray goes on
        // to the ground. Ignoring the body and filtering by collider must give the same result.
        Assert.True(f.World.Raycast(from, -Vector3.UnitY, 20, out hit, layerMask: ~(1 << 3)));
        Assert.Same(ground, hit.Collider.SceneObject);
        Assert.True(f.World.Raycast(from, -Vector3.UnitY, 20, out hit, ignore: crateBody));
        Assert.Same(ground, hit.Collider.SceneObject);
        Assert.True(f.World.Raycast(from, -Vector3.UnitY, 20, out hit, filter: c => c.SceneObject != crate));
        Assert.Same(ground, hit.Collider.SceneObject);
        Assert.False(f.World.Raycast(from, -Vector3.UnitY, 5, out _), "the crate is 6.5 away, beyond a 5 unit ray");
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, -1f, 0f)]
    public void A_ray_without_a_direction_hits_nothing(float x, float y, float z)
    {
        using var f = new PhysicsFixture();
        // The ground lies within reach below the start, so only the bad direction can explain a
        // miss.
        f.Ground();
        Assert.False(f.World.Raycast(new Vector3(0, 5, 0), new Vector3(x, y, z), 10, out _));
    }

    [Fact]
    public void Mesh_triangles_are_solid_from_the_front_only()
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("floor");
        var mesh = new MeshCollider();
        // Cross(b - a, c - a) points up for (a, b, c) = ((-5,0,-5), (-5,0,5), (5,0,-5)).
        mesh.SetMesh(new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, -5), new Vector3(5, 0, 5) }, new[] { 0, 1, 2, 2, 1, 3 });
        o.AddComponent(mesh);
        // The point x = 1, z = 1 lies past the x + z = 0 diagonal, so both rays meet the second
        // triangle, which also faces up.
        Assert.True(f.World.Raycast(new Vector3(1, 3, 1), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(0f, hit.Point.Y, 4);
        Assert.False(f.World.Raycast(new Vector3(1, -3, 1), Vector3.UnitY, 10, out _));
    }

    [Fact]
    public void A_broken_mesh_is_reported_and_left_out()
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("broken");
        var mesh = new MeshCollider();
        // Three vertices allow indices 0 to 2, so 7 points at nothing.
        mesh.SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 7 });
        o.AddComponent(mesh);
        f.Steps(1);
        Assert.Equal(0, f.World.StaticColliderCount);
        Assert.Contains(f.Test.Log.Texts, t => t.Contains("MeshCollider on broken") && t.Contains("index 7"));
    }

    [Fact]
    public void World_bounds_follow_position_rotation_and_scale()
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("box");
        o.Position = new Vector3(10, 0, 0);
        o.LocalScale = new Vector3(2, 1, 1);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var box = o.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 4), Center = new Vector3(0, 1, 0) });
        // The centre offset (0, 1, 0) is unchanged by a scale of 1 in Y and by a turn about Y,
        // which puts the centre at (10, 1, 0).
        var b = box.WorldBounds;
        // Scaled: 2 × 2 × 4; turned 90° about Y, the X and Z extents swap.
        Assert.True(Vector3.Distance(b.Center, new Vector3(10, 1, 0)) < 1e-4f, $"centre {b.Center}");
        Assert.True(Vector3.Distance(b.Size, new Vector3(4, 2, 2)) < 1e-4f, $"size {b.Size}");
    }
}
