/*
 * Checks that interpolation changes only the pose an object shows, not the simulation beneath it.
 * Thrown builds the same spinning box in a fresh world with interpolation on or off. One test runs
 * both worlds side by side and compares them each frame; the other moves the object by hand
 * between steps and expects its body to go along.
 */
using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Engine.Tests.Physics;

public class InterpolationTests
{
    private static (PhysicsFixture F, RigidBody Body) Thrown(bool interpolate)
    {
        // Frames of 1/60 s do not line up with steps of 0.02 s, so frames end at varying points
        // between two steps.
        var f = new PhysicsFixture(frameSeconds: 1f / 60f);
        f.World.Interpolate = interpolate;
        var (_, body) = f.Box("box", new Vector3(0, 20, 0));
        body.Velocity = new Vector3(3, 0, 1);
        body.AngularVelocity = new Vector3(0, 2, 0);
        return (f, body);
    }

    [Fact]
    public void Shown_poses_lie_between_steps_and_the_simulation_is_the_same_with_or_without()
    {
        var (plain, plainBody) = Thrown(false);
        var (smooth, smoothBody) = Thrown(true);
        using var _a = plain;
        using var _b = smooth;
        int between = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            plain.Steps(1);
            smooth.Steps(1);
            Assert.Equal(plainBody.WorldCenterOfMass, smoothBody.WorldCenterOfMass); // bit for bit
            var stepped = plainBody.SceneObject.Position;
            var shown = smoothBody.SceneObject.Position;
            if (shown != stepped)
            {
                between++;
                // Drawn up to one step behind: within one step's travel of the stepped pose, never ahead of it.
                float travel = plainBody.Velocity.Length() * 0.02f + 1e-4f;
                Assert.True(Vector3.Distance(shown, stepped) <= travel, $"frame {frame}: shown {shown}, stepped {stepped}");
                // The box flies along +X, so a pose ahead of the simulation would have the larger
                // X.
                Assert.True(shown.X <= stepped.X + 1e-5f, $"frame {frame}: shown ahead of the simulation");
            }
        }

        // Without this the test would pass even if nothing were interpolated, since equal poses
        // skip the checks above.
        Assert.True(between > 30, $"only {between} of 90 frames showed an in-between pose");
    }

    [Fact]
    public void A_teleport_by_game_code_between_steps_is_kept()
    {
        var (f, body) = Thrown(true);
        using var _f = f;
        f.Steps(10);
        f.Test.Host.Script = null;
        var at = new Vector3(50, 5, 50);
        body.SceneObject.Position = at;
        f.Steps(1);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, at) < 0.2f, $"the body is at {body.WorldCenterOfMass}, not near {at}");
    }
}
