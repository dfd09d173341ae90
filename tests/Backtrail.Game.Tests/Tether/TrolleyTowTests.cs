/*
 * Plays whole levels with AutopilotRun.Play and samples the trolley in its per-frame callback,
 * then checks the samples once the run has ended. The callback only gathers extremes and frame
 * counts, so a broken limit shows up after the run and not at the frame where it happened.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Tether;

/// <summary>The trolley of a mode's fifth level and after, on the real vehicle, terrain and physics, driven by the autopilot.</summary>
public class TrolleyTowTests
{
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(1, 9)]
    [InlineData(2, 4)]
    [InlineData(3, 4)]
    [InlineData(3, 6)]
    public void On_the_fifth_level_the_trolley_trails_the_vehicle_on_the_ground_the_whole_way(int mode, int level)
    {
        float nearest = float.MaxValue, farthest = 0f, deepest = 0f;
        int towed = 0, behind = 0;
        var result = AutopilotRun.Play(mode, level, maxSeconds: 240, keepLog: true, everyFrame: engine =>
        {
            var handler = CollisionManager.instance;
            var trolley = handler?.vehicle_trolli;
            if (handler == null || trolley == null || !trolley.ActiveInHierarchy || !handler.SceneObject.ActiveInHierarchy)
                return;
            var vehicle = handler.SceneObject;
            float d = Vector3.Distance(trolley.Position, vehicle.Position);
            nearest = MathF.Min(nearest, d);
            farthest = MathF.Max(farthest, d);
            towed++;
            // Positive when the vehicle is ahead of the trolley along its own forward direction:
            // vehicle at z 10, trolley at z 5 and forward +Z give 5.
            if (Vector3.Dot(vehicle.Position - trolley.Position, vehicle.Forward) > 0f)
                behind++;
            // The ray starts 20 above the trolley and is 60 long, so it reaches 40 below it.
            // Ground at 3.2 over a trolley at 3.0 gives a depth of 0.2; ground below the trolley
            // gives a negative value and leaves the maximum alone.
            var world = PhysicsWorld.Of(engine)!;
            // Ground only: the ray passes through the bodies of the vehicle and the trolley.
            if (world.Raycast(trolley.Position + new Vector3(0f, 20f, 0f), -Vector3.UnitY, 60f, out var ground,
                    filter: c => c.SceneObject.GetComponentInParent<RigidBody>() == null))
                deepest = MathF.Max(deepest, ground.Point.Y - trolley.Position.Y);
        });

        Assert.True(result.Completed, result.ToString());
        Assert.True(towed > 1000, $"the trolley was on the vehicle for the level ({towed} frames)");
        Assert.DoesNotContain(result.Log!, l => l.StartsWith("Teleport back: "));
        var follow = Assert.Single(result.FollowerRestDistances!);
        // The limits scale with the follower's rest distance: at 5, the nearest sample must lie in
        // 2 to 5 and the farthest in 5 to 10.
        Assert.InRange(nearest, follow * 0.4f, follow);
        Assert.InRange(farthest, follow, follow * 2f);
        Assert.True(behind > towed * 0.95, $"the trolley stays behind the vehicle ({behind} of {towed} frames)");
        Assert.True(deepest < 0.6f, $"the trolley rides on the ground, not in it (deepest {deepest:F2} below)");
    }
}
