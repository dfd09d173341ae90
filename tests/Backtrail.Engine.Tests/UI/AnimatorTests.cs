/*
 * Runs each animation kind for 0.3 s of real time with the time scale at zero, then disables the
 * animator and compares the pose with the one the scene was built with.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>Animators loop their motion while enabled, keep going while the game is paused, and put the object back when disabled.</summary>
public class AnimatorTests
{
    [Theory]
    [InlineData(AnimationKind.Pulse)]
    [InlineData(AnimationKind.Scale)]
    [InlineData(AnimationKind.Bob)]
    [InlineData(AnimationKind.Spin)]
    public void Animates_while_paused_and_restores_the_pose_when_disabled(AnimationKind kind)
    {
        Animator? animator = null;
        using var t = new TestEngine(scene =>
        {
            var o = scene.CreateObject("star");
            // Position and scale differ from the defaults, so an animator that reset them to zero
            // and one, instead of putting back what it found, would fail.
            o.LocalPosition = new Vector3(3, 4, 0);
            o.LocalScale = new Vector3(2, 2, 2);
            animator = o.AddComponent<Animator>();
            animator.Animation = kind;
            animator.Speed = 1f;
            animator.Amount = 0.5f;
        });
        var o = animator!.SceneObject;
        t.Engine.Time.Scale = 0f;

        t.Host.RunSeconds(0.3);
        // One changed part is enough, because the kinds need not move the same part of the pose.
        bool moved = o.LocalScale != new Vector3(2, 2, 2) || o.LocalPosition != new Vector3(3, 4, 0) || o.LocalRotation != Quaternion.Identity;
        // No frame runs after this, so the pose has to be back by the time the setter returns.
        animator.Enabled = false;

        Assert.True(moved, $"{kind} should move its object on real time while the game is paused");
        Assert.Equal(new Vector3(2, 2, 2), o.LocalScale);
        Assert.Equal(new Vector3(3, 4, 0), o.LocalPosition);
        Assert.Equal(Quaternion.Identity, o.LocalRotation);
    }
}
