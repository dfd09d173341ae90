/*
 * Drives the same scripted run twice in separate worlds and demands identical poses. Drive builds
 * a new track and vehicle on each call, so the two runs share no state and differ only if the
 * simulation itself is not repeatable.
 */
using System.Numerics;

namespace Backtrail.Vehicles.Tests.Determinism;

public class ReplayTests
{
    private static List<(Vector3 Position, Quaternion Rotation)> Drive()
    {
        var poses = new List<(Vector3, Quaternion)>();
        using var t = new Track((t, scene) =>
        {
            Track.Terrain(scene, 40, 2.5f, (x, z) => 0.4f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f));
            t.Vehicle = VehicleAssembly.Build(scene, "car", new Vector3(0, 2f, -30f));
        });
        // A recorded run: accelerate, weave, handbrake turn, brake, reverse.
        for (int step = 0; step < 600; step++)
        {
            float s = step * 0.02f;
            // The 600 steps cover 12 s: full throttle to 6 s, braking to 8, half throttle to 10,
            // then reverse.
            float throttle = s < 6 ? 1f : s < 8 ? -1f : s < 10 ? 0.5f : -0.8f;
            t.Stick(MathF.Sin(s * 1.3f), throttle, s is > 4.5f and < 5.2f ? 1f : 0f);
            t.Steps(1);
            poses.Add((t.Vehicle.SceneObject.Position, t.Vehicle.SceneObject.Rotation));
        }

        return poses;
    }

    [Fact]
    public void Replaying_the_same_inputs_gives_the_same_pose_at_every_step()
    {
        var first = Drive();
        var second = Drive();
        // Guards against two runs that agree only because the vehicle never moved.
        float travelled = Vector3.Distance(first[0].Position, first[300].Position);
        Assert.True(travelled > 20f, $"the run should really drive; it moved {travelled:0.0} m");
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"step {i}: {first[i]} then {second[i]}");
    }
}
