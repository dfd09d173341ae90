/*
 * Checks that a NaN position set by game code is kept out of the simulation, where it could spread
 * to other bodies.
 */
using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Engine.Tests.Physics;

public class BadPoseTests
{
    [Fact]
    public void A_pose_that_is_not_a_number_is_refused_with_a_warning_and_the_world_goes_on()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (box, body) = f.Box("box", new Vector3(0, 2, 0));
        var (other, _) = f.Box("other", new Vector3(5, 2, 0));
        f.Steps(5);
        box.Position = new Vector3(float.NaN, 0, 0);
        f.Steps(60);
        Assert.True(RigidBody.IsFinite(body.WorldCenterOfMass), $"the body took the bad pose: {body.WorldCenterOfMass}");
        // The second box must still fall from 2 and come to rest near 0.5, which shows the world
        // kept stepping.
        Assert.InRange(other.Position.Y, 0.45f, 0.55f);
        Assert.Contains(f.Test.Log.Texts, t => t.Contains("box was given a position or rotation that is not a number"));
    }
}
