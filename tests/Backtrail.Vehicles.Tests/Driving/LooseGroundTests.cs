/*
 * Checks that wheel forces act both ways: what carries the vehicle must also press on the body
 * underneath. The scene has no fixed ground, only a floating deck whose top is at y = 0, so the
 * deck's downward speed measures the reaction.
 */
using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Vehicles.Tests.Driving;

public class LooseGroundTests
{
    [Fact]
    public void Wheels_standing_on_a_loose_body_push_it_down_with_the_vehicle_weight()
    {
        RigidBody platform = null!;
        using var t = new Track((t, scene) =>
        {
            // A heavy floating platform without gravity: only the wheels' reaction can move it.
            var deck = scene.CreateObject("deck");
            deck.Position = new Vector3(0, -0.5f, 0);
            deck.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 10) });
            platform = deck.AddComponent(new RigidBody { Mass = 20000f, UseGravity = false, AngularDrag = 5f });
            t.Vehicle = VehicleAssembly.Build(scene, "car", new Vector3(0, 1.0f, 0));
        });
        t.Seconds(1.5);
        Assert.Equal(4, t.Vehicle.GroundedWheels);
        // Makes sure the wheel really stands on the deck's body before its motion is judged.
        Assert.Same(platform, t.Vehicle.Wheels[0].Ground?.AttachedBody);
        // Weight 1200 kg · 9.81 on 20,000 kg: about 0.59 m/s² downwards.
        Assert.True(platform.Velocity.Y < -0.5f, $"the platform should sink under the vehicle, it moves at {platform.Velocity}");
    }
}
