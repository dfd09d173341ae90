/*
 * Drives a vehicle on a flat plane and checks the basics: settling, top speed, braking, reversing
 * and recovery from its roof. Each test lets the vehicle drop and settle first, then sets the
 * stick, which keeps its position until it is set again, and reads the result after some simulated
 * seconds. Roll is the vehicle's up direction against world Y: 1 upright, -1 on its roof.
 */
using System.Numerics;

namespace Backtrail.Vehicles.Tests.Driving;

public class FlatGroundTests
{
    private static Track FlatTrack() => new((t, scene) =>
    {
        Track.Flat(scene);
        t.Vehicle = VehicleAssembly.Build(scene, "car", new Vector3(0, 1.2f, 0));
    });

    // Regression: continuous forces applied outside the solver's substeps made a vehicle at rest bob for ever.
    [Fact]
    public void Settles_on_its_wheels_at_rest()
    {
        using var t = FlatTrack();
        t.Seconds(3);
        Assert.Equal(4, t.Vehicle.GroundedWheels);
        Assert.True(t.Vehicle.Body!.Velocity.Length() < 0.05f, $"still moving at {t.Vehicle.Body.Velocity}");
        Assert.True(t.Roll > 0.999f, $"tilted: up·Y = {t.Roll}");
        float y = t.Vehicle.SceneObject.Position.Y;
        // The spawn height is the upper limit, so the vehicle must not rest higher than it was
        // dropped from.
        Assert.InRange(y, 0.6f, 1.2f);
    }

    [Fact]
    public void Full_throttle_reaches_a_plausible_top_speed_and_the_brake_stops_it()
    {
        using var t = FlatTrack();
        t.Seconds(1);
        t.Stick(0, 1);
        t.Seconds(4);
        float after4 = t.Vehicle.Speed;
        t.Seconds(26);
        float top = t.Vehicle.Speed;
        Assert.True(after4 > 12f, $"only {after4:0.0} u/s after 4 s of full throttle");
        Assert.InRange(top, 25f, 35f);

        t.Stick(0, -1); // pulled back while rolling forward: the brake
        // The same stick position reverses a vehicle at rest, so the run ends as soon as the speed
        // falls below 0.2 instead of after a fixed time.
        bool stopped = t.Host.RunUntil(() => t.Vehicle.Speed < 0.2f, 8);
        Assert.True(stopped, $"still at {t.Vehicle.Speed:0.0} u/s after 8 s of braking");
        Assert.True(t.Vehicle.AppliedBrake > 0.99f || t.Vehicle.Speed < 0.2f);
        Assert.True(t.Roll > 0.98f, "rolled over while braking");
    }

    [Fact]
    public void Pulling_back_from_rest_reverses()
    {
        using var t = FlatTrack();
        t.Seconds(1);
        var start = t.Vehicle.SceneObject.Position;
        t.Stick(0, -1);
        t.Seconds(4);
        Assert.True(t.Vehicle.Speed < -3f, $"speed {t.Vehicle.Speed:0.0} after 4 s pulled back");
        // Projected on the heading, so driving backwards comes out negative wherever the vehicle
        // points.
        float moved = Vector3.Dot(t.Vehicle.SceneObject.Position - start, t.Vehicle.SceneObject.Forward);
        Assert.True(moved < -5f, $"moved {moved:0.0} along its heading");
        Assert.Equal(-1, t.Vehicle.Gear);
    }

    [Fact]
    public void Reset_puts_an_overturned_vehicle_back_on_its_wheels_with_its_heading()
    {
        using var t = FlatTrack();
        var car = t.Vehicle.SceneObject;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        // Concatenate applies the first rotation first: the half turn about Z leaves the forward
        // axis alone, and the yaw then gives it the heading to be kept.
        car.Rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI), heading); // on its roof
        car.Position = new Vector3(5, 1.5f, 5);
        t.Seconds(3);
        // Confirms the starting condition, or a vehicle that had righted itself would pass without
        // the reset doing anything.
        Assert.True(t.Roll < -0.9f, "the vehicle should lie on its roof before the reset");
        Assert.Equal(0, t.Vehicle.GroundedWheels);

        t.Vehicle.ResetVehicle();
        t.Seconds(2);
        Assert.True(t.Roll > 0.999f, $"not upright after the reset: up·Y = {t.Roll}");
        Assert.Equal(4, t.Vehicle.GroundedWheels);
        var forward = Vector3.Transform(Vector3.UnitZ, heading);
        // 0.99 allows the heading to drift by about 8°.
        Assert.True(Vector3.Dot(car.Forward, forward) > 0.99f, $"heading lost: {car.Forward} against {forward}");
    }
}
