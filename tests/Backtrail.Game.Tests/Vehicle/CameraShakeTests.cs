/*
 * Checks the camera shake by stepping a small engine frame by frame and comparing the camera's
 * local pose with the pose it started from. Build makes the usual rig, a holder that carries
 * CameraShake with the camera as its child, and runs it one step before handing it over. Tests
 * then start a shake with ShakeCamera or StartRoutine, advance the host, and read the pose or the
 * routine's IsFinished. CameraShake.Instance is static and outlives a single engine, so the tests
 * that read it first create or clear it.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Game.Vehicle;

namespace Backtrail.Game.Tests.Vehicle;

public class CameraShakeTests
{
    private static readonly Vector3 StartPosition = new(0.5f, 2f, -6f);
    private static readonly Quaternion StartRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);

    private sealed class Rig
    {
        public GameTestEngine Game = null!;
        public CameraShake Shake = null!;
        public SceneObject Camera = null!;
    }

    /// <summary>
    /// The fields are filled inside the scene callback, so the rig is complete once Start and the
    /// first Step have run. The default seed is fixed, so a failing run can be repeated.
    /// </summary>
    private static Rig Build(int seed = 7919)
    {
        var rig = new Rig();
        rig.Game = new GameTestEngine(s =>
        {
            var holder = s.CreateObject("camera holder");
            rig.Camera = holder.CreateChild("camera");
            rig.Camera.LocalPosition = StartPosition;
            rig.Camera.LocalRotation = StartRotation;
            rig.Shake = holder.AddComponent(new CameraShake { CameraTransform = rig.Camera, RandomSeed = seed });
        });
        rig.Game.Start(2);
        rig.Game.Host.Step();
        return rig;
    }

    /// <summary>Largest tilt about any one local axis, in degrees, of <paramref name="q"/> relative to <paramref name="from"/>.</summary>
    private static float TiltDegrees(Quaternion from, Quaternion q)
    {
        // With the inverse on the left, q becomes a turn measured from the starting pose: equal
        // rotations give the identity, W = 1 and an angle of 0.
        var d = Quaternion.Inverse(from) * q;
        // q and -q are the same rotation. Taking the one with W >= 0 gives the shorter way round;
        // W = -1 would otherwise read as 360 degrees instead of 0.
        if (d.W < 0) d = Quaternion.Negate(d);
        // W is the cosine of half the angle, hence the factor 2. Rounding can push it slightly
        // over 1, where Acos gives NaN, so it is clamped first. The result is the whole combined
        // angle, not a figure per axis.
        float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f)) * 180f / MathF.PI;
        return angle;
    }

    [Fact]
    public void A_stone_shake_eases_in_and_out_within_its_strength_and_restores_the_pose_exactly()
    {
        var rig = Build();
        using var _g = rig.Game;
        Routine routine = rig.Shake.StartRoutine(rig.Shake.CameraShakeSequence(0.5f, 0.5f));
        float dt = rig.Game.Host.FrameSeconds;
        const float shakeTime = 0.5f;

        bool moved = false;
        float t = 0f, tin = 0f, tout = 0f;
        // The limit of one second, twice the shake, makes a shake that does not end fail the
        // IsFinished check below instead of looping forever.
        while (!routine.IsFinished && t < 1f)
        {
            rig.Game.Host.Step();
            t += dt;
            // The finishing step has already put the pose back, so the envelope no longer applies,
            // but its frame time stays counted in t.
            if (routine.IsFinished)
                break;
            // The envelope from the delays alone: weight rises to 1 over the first half, falls back over the second.
            float weight;
            // Each half has its own clock, so each starts from zero. For 0.5 s, t = 0.125 gives 2
            // * 0.125 / 0.5 = 0.5 on the way up, and 0.125 s into the second half gives 1 - 0.5 =
            // 0.5 on the way down.
            if (t / shakeTime <= 0.5f) { tin += dt; weight = Math.Min(1f, 2f * tin / shakeTime); }
            else { tout += dt; weight = 1f - Math.Min(1f, 2f * tout / shakeTime); }

            var offset = rig.Camera.LocalPosition - StartPosition;
            Assert.True(MathF.Abs(offset.X) < 1e-6f && MathF.Abs(offset.Z) < 1e-6f, $"only the height moves, got {offset} at {t:0.000} s");
            Assert.True(MathF.Abs(offset.Y) <= 0.25f * weight + 1e-5f, $"lift {offset.Y} over {0.25f * weight} at {t:0.000} s");
            // Three axes of at most 0.5 degrees each, weighted: the combined angle stays within sqrt(3) of that.
            float tilt = TiltDegrees(StartRotation, rig.Camera.LocalRotation);
            Assert.True(tilt <= 0.5f * MathF.Sqrt(3f) * weight + 1e-3f, $"tilt {tilt} degrees at {t:0.000} s");
            // A camera that stands still would pass the bounds above, so real movement is recorded
            // separately.
            moved |= MathF.Abs(offset.Y) > 1e-3f;
        }

        Assert.True(moved, "the camera never moved");
        Assert.True(routine.IsFinished, "the shake ended");
        Assert.InRange(t, 0.5f - 1e-4f, 0.5f + 2 * dt);
        // Compared without tolerance: undoing the offsets by arithmetic would leave rounding
        // errors and fail here.
        Assert.Equal(StartPosition, rig.Camera.LocalPosition);
        Assert.Equal(StartRotation, rig.Camera.LocalRotation);
    }

    [Fact]
    public void A_second_shake_restores_the_displaced_pose_it_started_from()
    {
        var rig = Build();
        using var _g = rig.Game;
        rig.Shake.ShakeCamera(0.5f, 0.5f);
        rig.Game.Host.RunSeconds(0.2);
        var displacedPosition = rig.Camera.LocalPosition;
        var displacedRotation = rig.Camera.LocalRotation;
        // If the first shake had not moved the camera yet, the final checks could not tell the
        // displaced pose from the start pose.
        Assert.NotEqual(StartPosition, displacedPosition);

        var second = rig.Shake.StartRoutine(rig.Shake.CameraShakeSequence(0.5f, 0.5f));
        // The first shake ends about 0.3 s into this run and restores the start pose. The second
        // ends at about 0.5 s and writes last, so its own saved pose is the one that remains.
        rig.Game.Host.RunSeconds(0.7);

        Assert.True(second.IsFinished);
        Assert.Equal(0, rig.Game.Engine.RoutineCount);
        Assert.Equal(displacedPosition, rig.Camera.LocalPosition);
        Assert.Equal(displacedRotation, rig.Camera.LocalRotation);
    }

    [Fact]
    public void A_paused_shake_neither_progresses_nor_ends_but_keeps_jittering()
    {
        var rig = Build();
        using var _g = rig.Game;
        var routine = rig.Shake.StartRoutine(rig.Shake.CameraShakeSequence(0.5f, 0.5f));
        rig.Game.Host.RunSeconds(0.2);
        rig.Game.Engine.Time.Scale = 0f;

        // The pause falls at about 0.2 s, where the weight is near 2 * 0.2 / 0.5 = 0.8. The jitter
        // is therefore large enough for fresh random offsets to show as distinct heights.
        var heights = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            rig.Game.Host.Step();
            heights.Add(rig.Camera.LocalPosition.Y);
        }

        Assert.False(routine.IsFinished, "a second paused does not end a 0.5 s shake");
        Assert.True(heights.Count > 30, $"only {heights.Count} distinct poses in 60 paused frames");
        rig.Game.Engine.Time.Scale = 1f;
        // 0.2 s before the pause plus 0.4 s now passes the 0.5 s the shake needs.
        rig.Game.Host.RunSeconds(0.4);
        Assert.True(routine.IsFinished);
        Assert.Equal(StartPosition, rig.Camera.LocalPosition);
    }

    [Fact]
    public void A_shake_of_no_time_shows_nothing()
    {
        var rig = Build();
        using var _g = rig.Game;

        var routine = rig.Shake.StartRoutine(rig.Shake.CameraShakeSequence(0f, 0.5f));

        // No host step lies between the start and these checks, so the routine must run up to its
        // first wait within StartRoutine itself.
        Assert.True(routine.IsFinished, "ends at its first loop test, inside the start call");
        Assert.Equal(StartPosition, rig.Camera.LocalPosition);
        Assert.Equal(StartRotation, rig.Camera.LocalRotation);
    }

    [Fact]
    public void The_shake_is_published_when_created_and_repeats_with_the_same_seed()
    {
        // Each call builds and disposes its own engine, so the two runs have the seed in common
        // but no scene state.
        Vector3[] Run()
        {
            var rig = Build(seed: 42);
            using var _g = rig.Game;
            Assert.Same(rig.Shake, CameraShake.Instance);
            rig.Shake.ShakeCamera(0.5f, 0.5f);
            var poses = new Vector3[20];
            for (int i = 0; i < poses.Length; i++)
            {
                rig.Game.Host.Step();
                poses[i] = rig.Camera.LocalPosition;
            }

            return poses;
        }

        var first = Run();
        Assert.Equal(first, Run());
        // Two runs of one constant pose would also be equal, so variety is checked as well.
        Assert.True(first.Distinct().Count() > 10, "the poses vary from frame to frame");
    }

    [Fact]
    public void The_shake_instance_is_set_before_any_component_of_the_scene_starts()
    {
        CameraShake? seen = null;
        using var game = new GameTestEngine(s =>
        {
            s.CreateObject("asks first").AddComponent(new StartProbe { Seen = x => seen = x });
            s.CreateObject("shake").AddComponent(new CameraShake { CameraTransform = s.CreateObject("cam") });
        });
        // Drops an instance left by an earlier test, which would otherwise satisfy the probe. The
        // probe's object is created before the shake's, so the order of creation does not help it
        // either.
        CameraShake.Instance = null;
        game.Start(2);
        game.Host.Step();
        Assert.NotNull(seen);
    }

    // Regression: a shake started from a trigger counted the fixed physics step, not the frame, as its first step.
    [Theory]
    [InlineData(1f / 16f)] // several physics steps a frame
    [InlineData(1f / 64f)] // frames without a physics step in between
    public void A_shake_started_inside_a_physics_step_counts_frame_time_from_its_first_step(float frameSeconds)
    {
        const float shakeTime = 0.5f;
        CameraShake shake = null!;
        SceneObject camera = null!;
        var starter = new ShakeInPhysicsStep();
        using var game = new GameTestEngine(s =>
        {
            var holder = s.CreateObject("camera holder");
            camera = holder.CreateChild("camera");
            camera.LocalPosition = StartPosition;
            shake = holder.AddComponent(new CameraShake { CameraTransform = camera });
            starter.Shake = shake;
            starter.ShakeTime = shakeTime;
            s.CreateObject("stone trigger").AddComponent(starter);
        }, frameSeconds);
        game.Start(2);
        game.Host.RunUntil(() => starter.Started != null, 1);
        var routine = starter.Started!.Value;
        long startFrame = starter.StartFrame;

        game.Host.RunUntil(() => routine.IsFinished, 2);

        // The shake counts one frame time per step from the frame it starts in, and ends at the first step that
        // finds the whole time counted: ceil(shake / frame) steps of shaking, then the restoring step.
        long expected = (long)MathF.Ceiling(shakeTime / frameSeconds);
        Assert.True(routine.IsFinished, "the shake ended");
        Assert.Equal(expected, game.Engine.Time.FrameCount - startFrame);
        Assert.Equal(StartPosition, camera.LocalPosition);
    }

    /// <summary>Starts one shake from inside a physics step, as the stone trigger does.</summary>
    private sealed class ShakeInPhysicsStep : Component
    {
        public CameraShake Shake = null!;
        public float ShakeTime;
        public Routine? Started;
        public long StartFrame;

        protected override void EveryPhysicsStep()
        {
            // Several physics steps can fall into one frame, so the test on Started keeps this to
            // a single shake.
            if (Started != null || Time.FrameCount < 3)
                return;
            StartFrame = Time.FrameCount;
            Started = Shake.StartRoutine(Shake.CameraShakeSequence(ShakeTime, 0.5f));
        }
    }

    private sealed class StartProbe : Component
    {
        public Action<CameraShake?> Seen = _ => { };

        /// <summary>
        /// Reads the static at the moment this component starts; reading it after the step would
        /// not show whether it was set in time.
        /// </summary>
        protected override void WhenStarted() => Seen(CameraShake.Instance);
    }
}
