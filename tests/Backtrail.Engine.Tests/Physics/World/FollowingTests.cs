/*
 * Checks that a static collider on a child object follows the parent it has now, using downward
 * rays to find where it stands.
 */
using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Engine.Tests.Physics;

public class FollowingTests
{
    [Fact]
    public void A_static_collider_follows_a_new_parent_it_was_moved_under_and_no_longer_the_old_one()
    {
        using var f = new PhysicsFixture();
        var oldParent = f.Scene.CreateObject("old");
        var newParent = f.Scene.CreateObject("new");
        newParent.Position = new Vector3(20, 0, 0);
        var post = oldParent.CreateChild("post");
        post.AddComponent(new BoxCollider { Size = new Vector3(1, 4, 1) });
        // Steps once so that the post is simulated under its old parent before it changes hands.
        f.Steps(1);

        post.SetParent(newParent, keepWorldPose: false); // now at the new parent's origin
        newParent.Position = new Vector3(20, 0, 30);
        // Both parents move after the switch, so a post still tied to the old one would turn up at
        // x = -50.
        oldParent.Position = new Vector3(-50, 0, 0);
        f.Steps(1);
        Assert.True(f.World.Raycast(new Vector3(20, 10, 30), -Vector3.UnitY, 20, out var hit) && hit.Collider.SceneObject == post,
            "the post should stand under its new parent");
        Assert.False(f.World.Raycast(new Vector3(-50, 10, 0), -Vector3.UnitY, 20, out _), "nothing should follow the old parent");
    }
}
