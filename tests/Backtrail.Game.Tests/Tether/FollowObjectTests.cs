/*
 * Tests the FollowObject tether by stepping a small scene and reading the forces it asks for. Tow
 * builds a target and a follower whose bodies are RecordingBody, so forces are listed but move
 * nothing, and the distance stays as a test set it. A test first calls Host.Step to let the
 * components start, changes the state if needed, then calls StepOnce and sums the recorded forces
 * by mode. With the follower on the -Z axis, a positive Z force pulls it toward the target.
 */
using System.Numerics;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Vehicle;

namespace Backtrail.Game.Tests.Tether;

/// <summary>A body that records what is applied to it and moves only when told.</summary>
internal sealed class RecordingBody : RigidBody
{
    public List<(Vector3 Force, ForceMode Mode)> Applied { get; } = new();

    /// <summary>
    /// Does not call the base method, so a recorded force never changes the velocity or position
    /// that a later step sees.
    /// </summary>
    public override void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Applied.Add((force, mode));

    /// <summary>
    /// Adds up only the forces of one mode, which lets a test separate the distance correction from
    /// the sideways drag. Nothing recorded gives zero.
    /// </summary>
    public Vector3 Sum(ForceMode mode)
    {
        var sum = Vector3.Zero;
        foreach (var (f, m) in Applied)
            if (m == mode)
                sum += f;
        return sum;
    }
}

public class FollowObjectTests
{
    /// <summary>
    /// The distance the tether tries to keep. The relative error in the tests is (distance - 10) /
    /// 10.
    /// </summary>
    private const float Rest = 10f;

    /// <summary>A target at the origin facing +Z and a follower behind it on the -Z axis, one physics step a frame.</summary>
    private sealed class Tow : IDisposable
    {
        public Tow(float followerZ, Action<FollowObject>? setup = null, bool collider = true, Vector3? targetVelocity = null, Quaternion? targetRotation = null)
        {
            Log = new EngineLog { WriteToStandardError = false };
            Engine = new GameEngine(new EngineOptions { Log = Log });
            // The frame length equals the fixed step, so one Host.Step makes one physics step.
            Host = new HeadlessHost(Engine, Engine.Time.FixedStep);
            Engine.Scenes.Table.Add(0, "tow", scene =>
            {
                var target = scene.CreateObject("car");
                target.Rotation = targetRotation ?? Quaternion.Identity;
                Target = target.AddComponent(new RecordingBody { Velocity = targetVelocity ?? Vector3.Zero });
                Follower = scene.CreateObject("follower");
                Follower.Position = new Vector3(0f, 0f, followerZ);
                Body = Follower.AddComponent(new RecordingBody());
                if (collider)
                    Follower.AddComponent(new BoxCollider());
                Tether = new FollowObject { attachTo = Target, keepInitialDistance = false, maxDistance = Rest };
                // Runs after the defaults and before the tether joins the follower, so a test's
                // settings override them and are in place when it starts.
                setup?.Invoke(Tether);
                Follower.AddComponent(Tether);
            });
            // Loads scene 0 and so runs the callback above, which fills the Target, Body, Follower
            // and Tether properties.
            Engine.Start();
        }

        public GameEngine Engine { get; }

        public HeadlessHost Host { get; }

        public EngineLog Log { get; }

        public RecordingBody Target { get; private set; } = null!;

        public RecordingBody Body { get; private set; } = null!;

        public SceneObject Follower { get; private set; } = null!;

        public FollowObject Tether { get; private set; } = null!;

        /// <summary>Runs one physics step and returns the distance correction the follower got (along world Z).</summary>
        public void StepOnce()
        {
            // Both records are emptied first, so what a test reads afterwards comes from this step
            // alone.
            Body.Applied.Clear();
            Target.Applied.Clear();
            Host.Step();
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(-10f)] // exactly at rest
    [InlineData(-10.09f)] // within 1 % too far
    [InlineData(-9.91f)] // within 1 % too close
    public void Inside_the_dead_band_the_follower_is_only_turned_and_stripped_of_sideways_drift(float z)
    {
        using var tow = new Tow(z);
        tow.Host.Step(); // start
        tow.Follower.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        // Once the follower faces +Z, a velocity along X is pure sideways drift; the expected -3
        // cancels it in one velocity change.
        tow.Body.Velocity = new Vector3(3f, 0f, 0f);

        tow.StepOnce();

        Assert.True(Vector3.Dot(tow.Follower.Forward, Vector3.UnitZ) > 0.9999f, "the follower faces the target");
        var applied = tow.Body.Sum(ForceMode.VelocityChange);
        Assert.Equal(-3f, applied.X, 4);
        Assert.Equal(0f, applied.Z, 5); // no pull or push
        Assert.Empty(tow.Target.Applied);
    }

    /// <summary>
    /// The expected values follow 2 × |e|^power with the sign of e. At z = -15, e is 0.5, giving
    /// 1.0 for power 1 and 0.5 for power 2. At z = -8, e is -0.2, and squaring keeps the push away:
    /// -0.08.
    /// </summary>
    [Theory]
    [InlineData(-12f, 1, 0.4f)] // e = 0.2, pulled toward the target
    [InlineData(-15f, 1, 1.0f)] // e = 0.5
    [InlineData(-8f, 1, -0.4f)] // too close: pushed away
    [InlineData(-12f, 2, 0.08f)] // squared error: small errors are corrected gently
    [InlineData(-15f, 2, 0.5f)]
    [InlineData(-8f, 2, -0.08f)]
    public void The_correction_grows_with_the_relative_error_raised_to_the_falloff_power(float z, int power, float expected)
    {
        using var tow = new Tow(z, t => t.falloffPower = power);
        tow.Host.Step();
        tow.StepOnce();
        Assert.Equal(expected, tow.Body.Sum(ForceMode.VelocityChange).Z, 4);
    }

    /// <summary>
    /// The full correction at z = -12 is 0.4. A reflected share of 0.25 leaves 0.3 for the follower
    /// and gives the target -0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 0f)]
    [InlineData(1f, 0f, -0.4f)]
    [InlineData(0.25f, 0.3f, -0.1f)]
    public void The_reflected_share_of_the_correction_pushes_the_target_the_other_way(float reflect, float followerGets, float targetGets)
    {
        using var tow = new Tow(-12f, t =>
        {
            t.reflectForce = reflect;
            // Impulse keeps the correction apart from the sideways drag, which is applied as a
            // velocity change.
            t.forceMode = ForceMode.Impulse;
        });
        tow.Host.Step();
        tow.StepOnce();
        Assert.Equal(followerGets, tow.Body.Sum(ForceMode.Impulse).Z, 4);
        Assert.Equal(targetGets, tow.Target.Sum(ForceMode.Impulse).Z, 4);
        Assert.Equal(Vector3.Zero, tow.Target.Sum(ForceMode.VelocityChange)); // the sideways drag stays on the follower
    }

    /// <summary>
    /// At 610 the error is (610 - 10) / 10 = 60, just on the limit, and at 615 it is 60.5. At 0.05
    /// it is -0.995: coming too close can never bring it below -1, so the limit is out of reach on
    /// that side.
    /// </summary>
    [Theory]
    [InlineData(-610f, false)] // 61 times the rest distance: error 60, not beyond it
    [InlineData(-615f, true)]
    [InlineData(-0.05f, false)] // far too close is never teleported
    public void A_follower_more_than_61_rest_distances_away_is_teleported_behind_the_target(float z, bool teleported)
    {
        // A quarter turn points the target along +X, so behind it is (-10, 0, 0). That tells the
        // target's own axis apart from the line between the two bodies, which runs along Z.
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var velocity = new Vector3(1f, 2f, 3f);
        using var tow = new Tow(z, targetVelocity: velocity, targetRotation: yaw);
        tow.Host.Step();
        // Puts the follower back at the tested distance, in case the starting step has already
        // teleported it.
        tow.Follower.Position = new Vector3(0f, 0f, z);
        tow.Body.Velocity = Vector3.Zero;

        tow.StepOnce();

        Assert.Equal(teleported, tow.Log.Texts.Contains("Teleport back: follower"));
        if (teleported)
        {
            var behind = -Vector3.Transform(Vector3.UnitZ, yaw) * Rest;
            Assert.True(Vector3.Distance(behind, tow.Follower.Position) < 1e-4f, $"the follower stands on the target's backward axis, not at {tow.Follower.Position}");
            Assert.Equal(velocity, tow.Body.Velocity);
            Assert.Equal(0f, tow.Body.Sum(ForceMode.VelocityChange).Length(), 4); // no correction in that step
        }
        else
        {
            Assert.NotEqual(0f, tow.Body.Sum(ForceMode.VelocityChange).Length());
        }
    }

    [Fact]
    public void The_rest_distance_is_the_separation_at_start_and_stays_fixed()
    {
        using var tow = new Tow(-7f, t => t.keepInitialDistance = true);
        tow.Host.Step();
        // The starting gap of 7 has replaced the 10 that Tow set.
        Assert.Equal(7f, tow.Tether.maxDistance, 4);
        // Widens the gap to 12, which would show if the rest distance were measured again.
        tow.Target.SceneObject.Position = new Vector3(0f, 0f, 5f);
        tow.StepOnce();
        Assert.Equal(7f, tow.Tether.maxDistance, 4);
    }

    [Fact]
    public void Start_sets_the_drags_and_places_the_centre_of_mass_below_the_middle_of_the_active_colliders()
    {
        // Starts without the default collider, so only the ones added below enter the average.
        using var tow = new Tow(-10f, collider: false, setup: _ => { });
        // Built after the scene went live: the follower starts with its next frame.
        var f = tow.Follower;
        f.AddComponent(new BoxCollider { Center = new Vector3(0f, 1f, 0f) });
        var wheel = f.CreateChild("wheel");
        wheel.LocalPosition = new Vector3(0f, 0f, 2f);
        wheel.AddComponent(new SphereCollider());
        var spare = f.CreateChild("spare");
        spare.LocalPosition = new Vector3(50f, 0f, 0f);
        spare.AddComponent(new SphereCollider());
        // If this inactive child were counted, its offset of 50 would pull the average far along
        // X.
        spare.SetActive(false);

        tow.Host.Step();

        Assert.Equal(5f, tow.Body.Drag);
        Assert.Equal(0.05f, tow.Body.AngularDrag);
        // World centres (0, 1, -10) and (0, 0, -8): average (0, 0.5, -9), lowered by 0.2.
        var expected = new Vector3(0f, 0.3f, 1f);
        // CenterOfMass is relative to the body: the world point (0, 0.3, -9) less the follower's
        // position (0, 0, -10) gives (0, 0.3, 1).
        Assert.True(Vector3.Distance(expected, tow.Body.CenterOfMass) < 1e-4f, $"centre of mass {tow.Body.CenterOfMass}");
    }

    [Fact]
    public void Without_a_collider_the_centre_of_mass_is_left_alone_and_the_tether_still_pulls()
    {
        using var tow = new Tow(-12f, collider: false);
        // A distinctive value, set before the tether starts, so that any write to it would be
        // noticed.
        tow.Body.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        tow.Host.Step();
        Assert.Equal(new Vector3(0f, -0.5f, 0f), tow.Body.CenterOfMass);
        Assert.Contains(tow.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no collider"));
        tow.StepOnce();
        Assert.Equal(0.4f, tow.Body.Sum(ForceMode.VelocityChange).Z, 4);
    }

    /// <summary>
    /// The first row measures a separation of 0 at start; the others stand 10 away and are given a
    /// rest distance of 0 or -3. Since the error is divided by the rest distance, none of these has
    /// a usable correction.
    /// </summary>
    [Theory]
    [InlineData(true, 0f)] // starts on the target: no separation to keep
    [InlineData(false, 0f)]
    [InlineData(false, -3f)]
    public void Without_a_positive_rest_distance_the_tether_switches_itself_off(bool keepInitial, float rest)
    {
        using var tow = new Tow(keepInitial ? 0f : -10f, t =>
        {
            t.keepInitialDistance = keepInitial;
            t.maxDistance = rest;
        });
        tow.Host.Step();
        tow.StepOnce();
        Assert.False(tow.Tether.Enabled);
        Assert.Empty(tow.Body.Applied);
        Assert.Contains(tow.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("rest distance"));
    }

    [Fact]
    public void Without_a_target_the_tether_switches_itself_off()
    {
        // The target object is still in the scene; only the tether's reference to it is cleared.
        using var tow = new Tow(-10f, t => t.attachTo = null);
        tow.Host.Step();
        tow.StepOnce();
        Assert.False(tow.Tether.Enabled);
        Assert.Empty(tow.Body.Applied);
    }
}
