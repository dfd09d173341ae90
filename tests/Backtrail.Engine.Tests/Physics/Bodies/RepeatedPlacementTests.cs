using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Physics;

/// <summary>
/// A body teleported twice to the same pose between two steps is put there once: the second push is left out. That
/// may not change anything the simulation does, and a push after a step, even to the pose the body already has, must
/// still reach Jitter2, which drops the body's contacts at every teleport.
/// </summary>
public class RepeatedPlacementTests
{
    /// <summary>Turns its body towards a slowly circling heading every step, as a towed trolley is turned, and pulls it along.</summary>
    private sealed class Turner : Component
    {
        public bool Still; // keeps the same heading: every push after the first is to the pose the body has

        protected override void EveryPhysicsStep()
        {
            var rb = GetComponent<RigidBody>()!;
            float heading = Still ? 0.4f : 0.4f + 0.6f * (float)Time.Time;
            rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
            rb.AddForce(Vector3.Transform(new Vector3(0, 0, 6f), SceneObject.Rotation) * Time.FixedStep, ForceMode.VelocityChange);
            if (Time.FrameCount % 7 == 0)
                rb.MovePosition(SceneObject.Position); // and now and then put where it is, once more
        }
    }

    private static (PhysicsFixture World, List<SceneObject> Bodies) Scene(bool skipping)
    {
        var f = new PhysicsFixture();
        f.World.SkipsRepeatedPlacement = skipping;
        f.Ground(size: 1000f);
        var bodies = new List<SceneObject>();
        foreach (var (name, x, still) in new[] { ("turning", 0f, false), ("still", 6f, true) })
        {
            var (o, _) = f.Box(name, new Vector3(x, 0.7f, 0), mass: 180f, size: new Vector3(1.9f, 1.2f, 2.4f));
            o.AddComponent(new Turner { Still = still });
            bodies.Add(o);
        }

        var (swept, sweptBody) = f.Box("swept", new Vector3(-6, 0.7f, 0), size: new Vector3(1, 1, 2));
        sweptBody.ContinuousCollision = true;
        swept.AddComponent(new Turner());
        bodies.Add(swept);
        return (f, bodies);
    }

    [Fact]
    public void Bodies_turned_every_step_move_exactly_as_when_every_push_reaches_Jitter2()
    {
        var (skipping, left) = Scene(skipping: true);
        var (pushing, right) = Scene(skipping: false);
        using (skipping)
        using (pushing)
        {
            for (int step = 0; step < 300; step++)
            {
                skipping.Steps(1);
                pushing.Steps(1);
                for (int i = 0; i < left.Count; i++)
                    Assert.True(left[i].Position == right[i].Position && left[i].Rotation == right[i].Rotation,
                        $"{left[i].Name} at step {step} is {Vector3.Distance(left[i].Position, right[i].Position):G3} away from where it is when every push reaches Jitter2");
            }

            // It happened: repeated pushes were left out, and the boxes were dragged along the ground, not lifted off it.
            Assert.True(skipping.World.RepeatedPlacementsSkipped > 100, $"only {skipping.World.RepeatedPlacementsSkipped} pushes were left out");
            Assert.Equal(0, pushing.World.RepeatedPlacementsSkipped);
            foreach (var o in left)
                Assert.InRange(o.Position.Y, 0.3f, 1.0f);
            Assert.True(left[0].Position.Length() > 1f, $"the turning box only got to {left[0].Position}");
        }
    }
}
