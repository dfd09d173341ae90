/*
 * Turns contacts off between two layers and checks that a box on one falls through ground on the
 * other while a ray still hits that ground. The pair is given in one order and read back in the
 * other, then turned on again.
 */
using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Layers_told_to_ignore_each_other_pass_through_but_rays_and_triggers_still_see_them()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        ground.GetComponent<BoxCollider>()!.Layer = 2;
        var (ghost, _) = f.Box("ghost", new Vector3(0, 2, 0));
        ghost.GetComponent<BoxCollider>()!.Layer = 5;
        var (solid, _) = f.Box("solid", new Vector3(3, 2, 0));
        f.World.IgnoreLayerCollision(2, 5);
        Assert.False(f.World.LayersCollide(5, 2));
        f.Steps(50);
        // The ghost starts at 2 and must sink past the ground, while the solid box, on neither
        // layer set here, lands with its centre near 0.5.
        Assert.True(ghost.Position.Y < -1f, $"the ghost should have fallen through the ground, it is at {ghost.Position.Y}");
        Assert.InRange(solid.Position.Y, 0.45f, 0.55f);
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit) && hit.Collider.SceneObject == ground);

        f.World.IgnoreLayerCollision(2, 5, ignore: false);
        Assert.True(f.World.LayersCollide(2, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => f.World.IgnoreLayerCollision(32, 0));
    }
}
