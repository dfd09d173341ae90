using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Engine.Tests.Physics;

public class CentreOfMassTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_automatic_centre_of_mass_is_the_colliders_centre_whichever_is_enabled_first(bool colliderFirst)
    {
        using var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("body");
        var box = new BoxCollider { Center = new Vector3(0, 0, 2), Size = new Vector3(1, 1, 2) };
        var body = new RigidBody { UseGravity = false };
        if (colliderFirst)
        {
            o.AddComponent(box);
            o.AddComponent(body);
        }
        else
        {
            o.AddComponent(body);
            o.AddComponent(box);
        }

        Assert.Equal(new Vector3(0, 0, 2), body.CenterOfMass);
        Assert.Equal(new Vector3(0, 0, 2), body.WorldCenterOfMass);
        // A push through the centre of mass does not turn it.
        body.AddForceAtPosition(new Vector3(5, 0, 0), new Vector3(0, 0, 2));
        f.Steps(1);
        Assert.True(body.AngularVelocity.Length() < 1e-4f, $"turned: {body.AngularVelocity}");
    }

    [Fact]
    public void Setting_the_same_centre_of_mass_again_keeps_the_body_and_a_new_one_moves_it()
    {
        // Regression: a vehicle switched back on after a cut scene set its own centre of mass again, and the
        // body was taken out of the world and made anew a second time (1.6 KB each time).
        using var f = new PhysicsFixture();
        var (_, body) = f.Box("body", new Vector3(0, 5, 0));
        body.UseGravity = false;
        body.CenterOfMass = new Vector3(0, -0.2f, 0.1f);
        f.Steps(1);
        ulong simulated = body.Body!.RigidBodyId;

        body.CenterOfMass = new Vector3(0, -0.2f, 0.1f);
        Assert.Equal(simulated, body.Body!.RigidBodyId);

        body.CenterOfMass = new Vector3(0, -0.3f, 0.1f);
        Assert.NotEqual(simulated, body.Body!.RigidBodyId); // made anew, so with an id of its own
        Assert.Equal(new Vector3(0, -0.3f, 0.1f), body.CenterOfMass);
        Assert.Equal(new Vector3(0, 4.7f, 0.1f), body.WorldCenterOfMass);
    }
}
