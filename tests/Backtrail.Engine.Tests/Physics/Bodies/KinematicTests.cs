/*
 * Checks two ways of moving a kinematic body: small moves through MovePosition in each step, which
 * must give it a velocity and push what it meets, and one large change of its object's position,
 * which must place it there without any velocity.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Physics;

public class KinematicTests
{
    /// <summary>Moves its kinematic body along +X at 3 units per second, as a moving platform or a gate would.</summary>
    private sealed class Slider : Component
    {
        protected override void EveryPhysicsStep() =>
            GetComponent<RigidBody>()!.MovePosition(SceneObject.Position + new Vector3(3f * Time.FixedStep, 0, 0));
    }

    [Fact]
    public void A_kinematic_body_moved_each_step_travels_with_velocity_and_pushes_a_box_in_its_way()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var pusher = f.Scene.CreateObject("pusher");
        // The box spans y 0.1 to 1.1, clear of the ground, whose top is at 0.
        pusher.Position = new Vector3(0, 0.6f, 0);
        pusher.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 3) });
        var body = pusher.AddComponent(new RigidBody { IsKinematic = true });
        var (box, _) = f.Box("box", new Vector3(2.5f, 0.5f, 0));
        f.Steps(10);
        // Added only after the first ten steps, so the travel checked below comes from the next
        // 100 alone: 100 × 3 × 0.02 = 6 units.
        pusher.AddComponent(new Slider());
        f.Steps(100); // 2 s: the pusher goes 6 units

        Assert.Equal(6f, pusher.Position.X, 1);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, pusher.Position) < 0.05f, "the body should be where its object is");
        Assert.Equal(3f, body.Velocity.X, 2);
        // Touching unit boxes have centres 1 apart; 0.9 leaves a little room for overlap.
        Assert.True(box.Position.X > pusher.Position.X + 0.9f, $"the box at {box.Position.X} should have been pushed ahead of the pusher at {pusher.Position.X}");
    }

    [Fact]
    public void A_kinematic_body_moved_far_jumps_there()
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("gate");
        o.AddComponent(new BoxCollider());
        var body = o.AddComponent(new RigidBody { IsKinematic = true });
        f.Steps(2);
        o.Position = new Vector3(100, 0, 0);
        f.Steps(1);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, o.Position) < 1e-3f);
        // Taken as motion, 100 units in one 0.02 s step would be 5000 units per second.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}
