/*
 * Tests the moving and switched visuals of a vehicle in small scenes run by a test engine: wheel
 * turning, constant spin, lights, forward effects, the selected-vehicle display and the explosion
 * flash. Each test builds its objects in the scene callback, keeps references through captured
 * locals, starts scene 2, then changes state and steps frames by hand. Wheel and rim turns are
 * measured from one frame to the next by TurnAboutX, while LightRig builds the car shared by the
 * light and effect tests.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Vehicle;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Vehicle;

public class VisualsTests
{
    /// <summary>Signed turn about local X from one rotation to the next, in degrees.</summary>
    private static float TurnAboutX(Quaternion before, Quaternion after)
    {
        // Rotate(X) makes after = before * turn, so the turn is before⁻¹ * after.
        var d = Quaternion.Inverse(before) * after;
        // A quaternion and its negative are the same rotation. Keeping W at zero or above picks
        // the shorter turn, so the result lies between -180 and 180 degrees and a small backwards
        // turn comes out negative.
        if (d.W < 0)
            d = -d;
        // X and W hold the sine and cosine of half the angle, hence the factor of 2. This holds
        // only for turns purely about X.
        return 2f * MathF.Atan2(d.X, d.W) * 180f / MathF.PI;
    }

    /// <summary>
    /// The speed is pi units a second. A radius of 0.5 has a circumference of pi, which gives 360
    /// degrees in a second; a radius of 1 has 2 pi, which gives 180.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 3.1415927f, 360f)]   // radius 0.5 collider: one turn a second
    [InlineData(0f, 0f, 3.1415927f, 180f)]     // no collider: radius 1
    [InlineData(0.5f, 3.1415927f, 0f, 0f)]     // sideways: no turn
    [InlineData(0.5f, 0f, -3.1415927f, -360f)] // reversing: backwards
    public void Wheel_turns_by_the_forward_speed_at_the_wheel_over_its_circumference(float radius, float sideways, float forward, float degreesPerSecond)
    {
        SceneObject wheel = null!;
        RigidBody body = null!;
        using var game = new GameTestEngine(s =>
        {
            var car = s.CreateObject("car");
            car.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f); // forward is not world +Z
            body = car.AddComponent(new RigidBody());
            wheel = car.CreateChild("wheel");
            wheel.LocalPosition = new Vector3(-0.8f, -0.3f, 1.2f);
            // The collider is disabled, yet its radius must still count: the 0.5 rows expect twice
            // the turn of the row without a collider.
            if (radius > 0)
                wheel.AddComponent(new SphereCollider { Radius = radius, Enabled = false });
            var other = car.CreateChild("other wheel");
            car.AddComponent(new WheelHandler { leftWheel = wheel, rightWheel = other });
        }, frameSeconds: 0.02f).Start(2);
        // The velocity is given in the car's own axes and turned into world axes, because the car
        // is yawed by 0.7 rad.
        body.Velocity = body.SceneObject.TransformDirection(new Vector3(sideways, 0, forward));

        float total = 0;
        var last = wheel.LocalRotation;
        // Turns are added up frame by frame because a full turn ends where it began and would read
        // as 0. At 360 degrees a second each 0.02 s frame turns 7.2 degrees, far below the 180
        // where the sign becomes ambiguous.
        for (int frame = 0; frame < 50; frame++)
        {
            game.Host.Step();
            total += TurnAboutX(last, wheel.LocalRotation);
            last = wheel.LocalRotation;
        }

        // The expected angle assumes exactly one second of physics, 50 steps of 0.02 s, so the
        // step count is checked before the angle.
        Assert.True(game.Engine.Time.StepCount == 50, $"expected 50 physics steps in one second, got {game.Engine.Time.StepCount}");
        Assert.True(MathF.Abs(total - degreesPerSecond) < 0.05f, $"turned {total} degrees in one second, expected {degreesPerSecond}");
    }

    [Fact]
    public void Wheel_turning_counts_the_spin_of_the_body_at_the_wheel()
    {
        SceneObject wheel = null!;
        RigidBody body = null!;
        using var game = new GameTestEngine(s =>
        {
            var car = s.CreateObject("car");
            body = car.AddComponent(new RigidBody());
            wheel = car.CreateChild("wheel");
            wheel.LocalPosition = new Vector3(1f, 0, 0); // 1 unit right of the centre of mass
            wheel.AddComponent(new SphereCollider { Radius = 0.5f, Enabled = false });
            car.AddComponent(new WheelHandler { leftWheel = wheel, rightWheel = car.CreateChild("other") });
        }, frameSeconds: 0.02f).Start(2);
        // Turning left on the spot (positive about Y moves +X towards -Z): the right wheel rolls backwards.
        body.AngularVelocity = new Vector3(0, 3.1415927f, 0);
        var before = wheel.LocalRotation;
        game.Host.Step();
        // The wheel's speed is pi rad/s times 1 unit, or pi units a second. Over a circumference
        // of pi that is 360 degrees a second, and 7.2 in a step of 0.02 s. Adding 7.2 to the
        // negative turn should leave about zero.
        Assert.True(MathF.Abs(TurnAboutX(before, wheel.LocalRotation) + 7.2f) < 0.01f, "a spin of pi rad/s at 1 unit is 7.2 degrees a step backwards");
    }

    [Fact]
    public void Constant_spin_keeps_the_rate_of_its_first_frame_at_any_frame_rate_and_while_paused()
    {
        SceneObject rim = null!;
        using var game = new GameTestEngine(s =>
        {
            rim = s.CreateObject("rim");
            // The turn expected below is 500/60 degrees a frame, so the 99 set here must have no
            // effect on it.
            rim.AddComponent(new WheelRotation { speed = 99f });
        }).Start(2);
        game.Host.Step(); // starts in a frame of 1/60 s
        var last = rim.LocalRotation;
        // The same 8.33 degrees is expected from frames of 1/60, 1/20 and 1/144 s and at time
        // scale 0. A spin scaled by the frame's length would give 25 degrees at 1/20 s and none
        // while paused.
        foreach (var (frameSeconds, scale) in new[] { (1f / 60f, 1f), (1f / 20f, 1f), (1f / 144f, 1f), (1f / 60f, 0f) })
        {
            game.Host.FrameSeconds = frameSeconds;
            game.Engine.Time.Scale = scale;
            game.Host.Step();
            float turn = TurnAboutX(last, rim.LocalRotation);
            Assert.True(MathF.Abs(turn - 500f / 60f) < 0.01f, $"frame of {frameSeconds} s at scale {scale}: turned {turn}, expected 8.33");
            last = rim.LocalRotation;
        }
    }

    /// <summary>
    /// Builds a car with a body, a controller, two light objects and a forward object holding two
    /// particle systems, and returns it after one frame. The caller owns the returned engine and
    /// must dispose of it.
    /// </summary>
    private static (GameTestEngine Game, Lights_manager Lights, RigidBody Body, ParticleSystem[] Effects) LightRig()
    {
        Lights_manager lights = null!;
        RigidBody body = null!;
        var effects = new ParticleSystem[2];
        var game = new GameTestEngine(s =>
        {
            var car = s.CreateObject("car");
            body = car.AddComponent(new RigidBody());
            car.AddComponent(new VehicleController()); // the speed the forward effects follow
            var brakes = car.CreateChild("brakes");
            var handbrakes = car.CreateChild("handbrakes");
            var forward = car.CreateChild("forward");
            effects[0] = forward.CreateChild("dust 1").AddComponent(new ParticleSystem());
            effects[1] = forward.CreateChild("dust 2").AddComponent(new ParticleSystem());
            // The three objects start inactive, so a test that finds one active knows the switch
            // did it.
            brakes.SetActive(false);
            handbrakes.SetActive(false);
            forward.SetActive(false);
            lights = car.AddComponent(new Lights_manager { brakesRenderer = brakes, handbrakesRenderer = handbrakes, forwardRenderer = forward });
        });
        game.Start(2);
        game.Host.Step();
        return (game, lights, body, effects);
    }

    [Fact]
    public void Light_switches_set_each_object_active_exactly_when_asked()
    {
        var (game, lights, _, _) = LightRig();
        using var _ = game;
        lights.lights_trigger_brake(true);
        // The repeated call shows that the switch sets a state and does not toggle: a toggle would
        // leave the brake lights off here.
        lights.lights_trigger_brake(true);
        lights.lights_trigger_Handbrake(false);
        lights.particles_trigger_forward(true);
        Assert.True(lights.brakesRenderer.ActiveSelf);
        Assert.False(lights.handbrakesRenderer.ActiveSelf);
        Assert.True(lights.forwardRenderer.ActiveSelf);
        lights.lights_trigger_brake(false);
        lights.lights_trigger_Handbrake(true);
        Assert.False(lights.brakesRenderer.ActiveSelf);
        Assert.True(lights.handbrakesRenderer.ActiveSelf);
    }

    /// <summary>
    /// The -4 row requires a negative rate when reversing, so the speed is neither clamped at zero
    /// nor made absolute.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(0f, 0f)]
    [InlineData(-4f, -4f)]
    public void Forward_effects_emit_at_the_signed_forward_speed(float forwardSpeed, float rate)
    {
        var (game, lights, body, effects) = LightRig();
        using var _ = game;
        body.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        lights.particles_trigger_forward(true);
        body.Velocity = body.SceneObject.TransformDirection(new Vector3(3f, 0, forwardSpeed)); // sideways drift does not count
        game.Host.RunFrames(3);
        Assert.Equal(rate, effects[0].RateOverTime, 3);
        Assert.Equal(rate, effects[1].RateOverTime, 3);
    }

    [Fact]
    public void Selected_vehicle_display_leaves_only_the_selected_model_active()
    {
        var models = new SceneObject[4];
        vehicleson display = null!;
        using var game = new GameTestEngine(s =>
        {
            var stand = s.CreateObject("stand");
            for (int i = 0; i < models.Length; i++)
                models[i] = stand.CreateChild($"model {i}"); // all active, as a scene may leave them
            display = stand.AddComponent(new vehicleson { geeps = models });
        });
        // The selection is static and lives outside the scene, so it is set before the start for
        // the display to find.
        my_vehicles.counter = 2;
        game.Start(2);
        game.Host.Step();
        Assert.Equal(new[] { false, false, true, false }, models.Select(m => m.ActiveSelf).ToArray());

        my_vehicles.counter = 0;
        // No frame runs between this call and the check, so geepon itself must switch the old
        // model off and the new one on.
        display.geepon();
        Assert.Equal(new[] { true, false, false, false }, models.Select(m => m.ActiveSelf).ToArray());
    }

    [Fact]
    public void Explosion_fireball_swells_dies_down_and_starts_again_when_shown_again()
    {
        SceneObject fireball = null!;
        using var game = new GameTestEngine(s =>
        {
            fireball = s.CreateObject("fireball");
            fireball.AddComponent(new ExplosionFlash { grow = 0.2f, fade = 1f, size = 2f });
        }, frameSeconds: 0.05f).Start(2);
        // Four frames of 0.05 s cover the 0.2 s of growth, so the scale should be close to the
        // full size of 2.
        game.Host.RunSeconds(0.2);
        Assert.InRange(fireball.LocalScale.X, 1.9f, 2.0f);
        // This brings the total to 1.3 s, past the 1.2 s of growing and fading together, so the
        // scale must be exactly 0.
        game.Host.RunSeconds(1.1);
        Assert.Equal(0f, fireball.LocalScale.X);

        fireball.SetActive(false);
        fireball.SetActive(true);
        game.Host.RunSeconds(0.1);
        // At 0.1 s the flash is about halfway through growing. A scale of 0 would mean that it had
        // not restarted, and one near 2 that it had not begun from small.
        Assert.InRange(fireball.LocalScale.X, 0.4f, 1.9f);
    }
}
