/*
 * Plays level index 1 of mode 0 to its end and judges the stones by two samples. Start heights
 * come from the first callback that finds the stones active; positions and speeds are overwritten
 * on each later one, so the asserts see the last values recorded.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Triggers;

/// <summary>The second level's stone trigger on the real scene and physics.</summary>
public class StoneFallTests
{
    [Fact]
    public void The_stone_trigger_drops_physics_stones_at_their_marker_and_they_settle_near_it()
    {
        SceneObject? stones = null;
        var startHeight = new Dictionary<SceneObject, float>();
        var last = new Dictionary<SceneObject, Vector3>();
        var lastSpeed = new Dictionary<SceneObject, float>();
        var result = AutopilotRun.Play(0, 1, maxSeconds: 240, everyFrame: _ =>
        {
            var game = GameManager.instance;
            if (game == null || !game.stones_.ActiveInHierarchy)
                return;
            // Runs once, because stones is set here. Children without a RigidBody stay out of
            // startHeight, and so out of the checks after the run, which is why the count is
            // asserted first.
            if (stones == null)
            {
                stones = game.stones_;
                foreach (var stone in stones.Children)
                    if (stone.GetComponent<RigidBody>() != null)
                        startHeight[stone] = stone.Position.Y;
            }

            foreach (var stone in startHeight.Keys)
            {
                last[stone] = stone.Position;
                lastSpeed[stone] = stone.GetComponent<RigidBody>()!.Velocity.Length();
            }
        });

        Assert.True(result.Completed, result.ToString());
        Assert.NotNull(stones);
        Assert.True(startHeight.Count >= 5, "the stones are physics bodies");
        var marker = stones!.Position; // placed on the level's "stones" marker when shown
        foreach (var (stone, y0) in startHeight)
        {
            Assert.True(last[stone].Y < y0 - 3f, $"{stone.Name} fell from {y0:F1} to {last[stone].Y:F1}");
            // Y is zeroed on both points so that the fall does not count as distance: a stone at
            // (3, 0, 4) under a marker at (0, 10, 0) is 5 away.
            float away = Vector3.Distance(last[stone] with { Y = 0 }, marker with { Y = 0 });
            Assert.True(away < 25f, $"{stone.Name} settles near the marker, not {away:F1} m away");
            Assert.True(lastSpeed[stone] < 0.5f, $"{stone.Name} has come to rest ({lastSpeed[stone]:F2} m/s)");
        }
    }
}
