/*
 * Drives a vehicle over ground that is not flat or not straightforward: a ramp, a slalom course
 * and rolling mesh terrain. The tests build the ground in a Track callback, let the vehicle
 * settle, and then steer by a fixed stick or, in the slalom, by a controller that runs inside the
 * RunUntil condition. These conditions also collect extremes such as greatest height or least
 * clearance, because the end state alone would hide a brief failure on the way.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Vehicles.Tests.Driving;

public class TerrainTests
{
    private const float RampDegrees = 12f;
    private const float RampLength = 24f;

    /// <summary>A ramp whose top surface starts flush with the ground at z = 0 and rises along +Z.</summary>
    private static void Ramp(Scene scene)
    {
        float a = RampDegrees * MathF.PI / 180f;
        var ramp = scene.CreateObject("ramp");
        ramp.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        // Starts from the top surface's lower edge at the origin and goes 1 down through the box,
        // half its thickness, and 12 along the slope, half its length. At 12° the centre is at
        // about y = 1.52, z = 11.95.
        ramp.Position = new Vector3(0, -MathF.Cos(a) + RampLength * 0.5f * MathF.Sin(a), MathF.Sin(a) + RampLength * 0.5f * MathF.Cos(a));
        ramp.AddComponent(new BoxCollider { Size = new Vector3(10f, 2f, RampLength) });
    }

    [Fact]
    public void Climbs_a_moderate_ramp_from_a_standstill_at_its_foot()
    {
        using var t = new Track((t, scene) =>
        {
            Track.Flat(scene);
            Ramp(scene);
            t.Vehicle = VehicleAssembly.Build(scene, "car", new Vector3(0, 1.2f, -4f));
        });
        t.Seconds(1);
        t.Stick(0, 1);
        float top = RampLength * MathF.Sin(RampDegrees * MathF.PI / 180f);
        float highest = 0;
        bool climbed = t.Host.RunUntil(() =>
        {
            // Recorded while driving, since the vehicle may already be dropping off the far end
            // when the run stops.
            highest = MathF.Max(highest, t.Vehicle.SceneObject.Position.Y);
            return t.Vehicle.SceneObject.Position.Z > RampLength * 0.9f;
        }, 12);
        Assert.True(climbed, $"got no further than z = {t.Vehicle.SceneObject.Position.Z:0.0}, height {highest:0.0}");
        // The ramp is 24 · sin 12° ≈ 5.0 high, so the vehicle has to get above about 4.2.
        Assert.True(highest > top * 0.85f, $"highest point {highest:0.0} for a ramp {top:0.0} high");
        Assert.True(t.Roll > 0.9f, "tipped over on the ramp");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void Parked_on_the_ramp_with_the_handbrake_it_stays_put(float heading)
    {
        float a = RampDegrees * MathF.PI / 180f;
        using var t = new Track((t, scene) =>
        {
            Track.Flat(scene);
            Ramp(scene);
            // Halfway up, a little above the surface, facing up the ramp or across it.
            var at = new Vector3(0, 12f * MathF.Sin(a) + 1.3f, 12f * MathF.Cos(a));
            t.Vehicle = VehicleAssembly.Build(scene, "car", at, heading);
            // The heading turns first and the tilt second, so the vehicle lies parallel to the
            // slope whether it faces up or across.
            t.Vehicle.SceneObject.Rotation = Quaternion.Concatenate(t.Vehicle.SceneObject.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
        });
        t.Stick(0, 0, handbrake: 1f);
        t.Seconds(2);
        // Measured only after two seconds, so the drop and the settling of the suspension do not
        // count as creeping.
        var parked = t.Vehicle.SceneObject.Position;
        Assert.Equal(4, t.Vehicle.GroundedWheels);
        t.Seconds(5);
        float crept = Vector3.Distance(parked, t.Vehicle.SceneObject.Position);
        Assert.True(crept < 0.3f, $"crept {crept:0.00} m down the ramp in 5 s");
        // Resting on the slope already gives cos 12° ≈ 0.98, so the limit has to lie below that.
        Assert.True(t.Roll > 0.95f, "tipped over while parked");
    }

    [Fact]
    public void Stays_upright_through_a_slalom()
    {
        const int gates = 8;
        const float spacing = 26f;
        using var t = new Track((t, scene) =>
        {
            Track.Flat(scene);
            for (int i = 0; i < gates; i++)
            {
                var cone = scene.CreateObject("cone" + i);
                cone.Position = new Vector3(0, 0.5f, (i + 1) * spacing);
                cone.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 1f, 0.4f), IsTrigger = true });
            }

            t.Vehicle = VehicleAssembly.Build(scene, "car", new Vector3(0, 1.2f, 0));
        });
        t.Seconds(1);
        var car = t.Vehicle.SceneObject;
        float lowestUp = 1f;
        int passed = 0;
        // Weave: pass cone i on the right when i is even, on the left when odd, steering at a point beside it.
        bool done = t.Host.RunUntil(() =>
        {
            lowestUp = MathF.Min(lowestUp, t.Roll);
            var p = car.Position;
            // A loop rather than a single check, so that no cone is skipped if several are passed
            // between two calls.
            while (passed < gates && p.Z > (passed + 1) * spacing)
            {
                float side = passed % 2 == 0 ? 1f : -1f;
                // Checked at the moment of crossing; 0.5 is clear of the cone's half width of 0.2.
                Assert.True(p.X * side > 0.5f, $"passed cone {passed} on the wrong side (x = {p.X:0.0})");
                passed++;
            }

            // Returns before steering, as there is no further cone to aim at.
            if (passed >= gates)
                return true;
            float aimSide = passed % 2 == 0 ? 2.5f : -2.5f;
            var aim = new Vector3(aimSide, 0, (passed + 1) * spacing);
            var to = aim - p;
            // Angles are measured from +Z towards +X, for both the heading and the aim, so their
            // difference is the turn still needed.
            float heading = MathF.Atan2(car.Forward.X, car.Forward.Z);
            float wanted = MathF.Atan2(to.X, to.Z);
            float error = wanted - heading;
            // Steers in proportion to the error and against the present turn rate, which damps
            // swinging from side to side. From the origin the first aim point (2.5, 26) is 0.096
            // rad off, giving a stick of about 0.19. Above 13 the vehicle coasts.
            t.Stick(Math.Clamp(error * 2f - t.Vehicle.Body!.AngularVelocity.Y * 0.3f, -1f, 1f), t.Vehicle.Speed < 13f ? 0.8f : 0f);
            return false;
        }, 60);
        Assert.True(done, $"passed {passed} of {gates} cones");
        Assert.True(lowestUp > 0.85f, $"leaned to up·Y = {lowestUp:0.00} in the slalom");
    }

    [Theory]
    [InlineData("gentle rolls at top speed", 0.3f, 0f, 25f)]
    [InlineData("bumps", 0.6f, 0.12f, 15f)]
    public void Never_falls_through_mesh_terrain_after_a_drop_and_at_speed(string name, float roll, float ripple, float minimumSpeed)
    {
        // Shapes the mesh and also serves as the reference for the clearance. Without ripple the
        // rolls shrink to 0.3 · 0.3 = 0.09 high; with it they reach 0.6 plus 0.12.
        float Height(float x, float z) => roll * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f) * (ripple > 0 ? 1f : 0.3f) + ripple * MathF.Sin(z * 1.1f);
        using var t = new Track((t, scene) =>
        {
            Track.Terrain(scene, 160, 2.5f, Height);
            t.Vehicle = VehicleAssembly.Build(scene, "car", new Vector3(0, 25f, -190f)); // dropped from 25 m
        });
        var car = t.Vehicle.SceneObject;
        float lowest = float.MaxValue;
        // Set before the first frame, so the landing is watched as well as the drive.
        t.Host.AfterEachFrame = _ =>
        {
            var p = car.Position;
            lowest = MathF.Min(lowest, p.Y - Height(p.X, p.Z));
        };
        // Falling 25 m takes about 2.3 s; the rest is for bouncing out and settling.
        t.Seconds(5);
        Assert.Equal(4, t.Vehicle.GroundedWheels);
        t.Stick(0, 1);
        float fastest = 0;
        // Reaching z = 180 only ends the run early; speed, clearance and posture decide the
        // result.
        t.Host.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, t.Vehicle.Speed);
            return car.Position.Z > 180f;
        }, 25);
        Assert.True(fastest > minimumSpeed, $"{name}: only {fastest:0.0} u/s");
        Assert.True(lowest > 0.1f, $"{name}: the body's origin came within {lowest:0.00} of the ground (or below it)");
        Assert.True(t.Roll > 0.9f, $"{name}: not upright after the run");
    }
}
