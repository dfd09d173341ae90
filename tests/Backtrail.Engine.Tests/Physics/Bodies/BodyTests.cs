/*
 * Checks RigidBody against results worked out by hand from mechanics: forces, torques, point
 * velocity, drag, teleporting, disabling and refused values. Most tests take one weightless body
 * from Floating, so that nothing but the push under test moves it; those about resting or ray hits
 * use a fixture with ground. Steps advances the physics by fixed steps of 0.02 s, so 50 steps make
 * one second, and the expected numbers rest on that.
 */
using System.Numerics;
using Backtrail.Engine.Physics;

namespace Backtrail.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a using on
    /// a second variable. Gravity and angular drag are off, so neither alters the velocities being
    /// checked.
    /// </summary>
    private static (PhysicsFixture F, RigidBody Body) Floating(float mass, bool sphere = false)
    {
        var f = new PhysicsFixture();
        var o = f.Scene.CreateObject("body");
        if (sphere)
            o.AddComponent(new SphereCollider { Radius = 0.5f });
        else
            o.AddComponent(new BoxCollider());
        var body = o.AddComponent(new RigidBody { Mass = mass, UseGravity = false, AngularDrag = 0 });
        return (f, body);
    }

    // Velocity change of one push of 8 along X on a body of mass 1 or 4, before and after one 0.02 s step.
    [Theory]
    [InlineData(ForceMode.Force, 1f, 0f, 0.16f)]
    [InlineData(ForceMode.Force, 4f, 0f, 0.04f)]
    [InlineData(ForceMode.Acceleration, 1f, 0f, 0.16f)]
    [InlineData(ForceMode.Acceleration, 4f, 0f, 0.16f)]
    [InlineData(ForceMode.Impulse, 1f, 8f, 8f)]
    [InlineData(ForceMode.Impulse, 4f, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, 1f, 8f, 8f)]
    [InlineData(ForceMode.VelocityChange, 4f, 8f, 8f)]
    public void Force_modes_differ_in_mass_dependence_and_timing(ForceMode mode, float mass, float atOnce, float afterStep)
    {
        var (f, body) = Floating(mass);
        using var _f = f;
        // With mass 4, Force gives 8 / 4 × 0.02 = 0.04 after the step, Acceleration ignores mass
        // and gives 8 × 0.02 = 0.16, and Impulse gives 8 / 4 = 2 at once.
        body.AddForce(new Vector3(8, 0, 0), mode);
        Assert.Equal(atOnce, body.Velocity.X, 4);
        f.Steps(1);
        Assert.Equal(afterStep, body.Velocity.X, 4);
        f.Steps(1);
        Assert.Equal(afterStep, body.Velocity.X, 4); // continuous forces last one step only
    }

    [Fact]
    public void A_continuous_force_over_a_second_gives_the_velocity_and_distance_of_constant_acceleration()
    {
        var (f, body) = Floating(2f);
        using var _f = f;
        var start = body.SceneObject.Position;
        f.Test.Host.Script = _ => body.AddForce(new Vector3(0, 0, 4)); // 2 u/s² for 50 steps
        f.Steps(50);
        Assert.Equal(2f, body.Velocity.Z, 3);
        // Adding up 50 discrete steps gives 0.98 or 1.02, depending on whether position or
        // velocity is advanced first; the range admits both.
        float travelled = body.SceneObject.Position.Z - start.Z;
        Assert.InRange(travelled, 0.95f, 1.06f); // ½·a·t² = 1, give or take the step
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]
    [InlineData(ForceMode.Impulse, 1f)]
    public void Torque_turns_a_sphere_by_its_inertia(ForceMode mode, float seconds)
    {
        // Oracle: a solid sphere of mass 2 and radius 0.5 has I = 2/5·m·r² = 0.2.
        var (f, body) = Floating(2f, sphere: true);
        using var _f = f;
        f.Steps(1);
        body.AddTorque(new Vector3(0, 0.1f, 0), mode);
        f.Steps(1);
        // The torque gives 0.1 / 0.2 = 0.5 rad/s². As a force it acts for one step of 0.02 s and
        // leaves 0.01 rad/s; as an impulse it counts as a full second and leaves 0.5.
        Assert.Equal(0.1f / 0.2f * seconds, body.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Point_velocity_is_linear_plus_rotational_about_the_centre_of_mass()
    {
        var (f, body) = Floating(1f);
        using var _f = f;
        body.CenterOfMass = new Vector3(0, 0, 1);
        body.Velocity = new Vector3(1, 0, 0);
        body.AngularVelocity = new Vector3(0, 2, 0);
        // r from the centre of mass (0,0,1) to (0,0,3) is (0,0,2); ω×r = (2·2, 0, 0)
        Assert.Equal(new Vector3(5, 0, 0), body.GetPointVelocity(new Vector3(0, 0, 3)));
        Assert.Equal(new Vector3(1, 0, 0), body.GetPointVelocity(body.WorldCenterOfMass));
    }

    [Fact]
    public void A_force_at_the_centre_of_mass_pushes_without_turning_and_elsewhere_turns()
    {
        var (f, body) = Floating(1f);
        using var _f = f;
        var before = body.SceneObject.Position;
        body.CenterOfMass = new Vector3(0, -0.4f, 0);
        Assert.Equal(before, body.SceneObject.Position); // moving the centre of mass does not move the object
        body.AddForceAtPosition(new Vector3(10, 0, 0), body.WorldCenterOfMass);
        f.Steps(1);
        Assert.True(body.AngularVelocity.Length() < 1e-4f, $"turned: {body.AngularVelocity}");
        // The push is 0.6 above the object and so 1.0 above the centre of mass. The torque (0, 1,
        // 0) × (10, 0, 0) = (0, 0, -10) explains the expected turn about -Z.
        body.AddForceAtPosition(new Vector3(10, 0, 0), body.SceneObject.Position + new Vector3(0, 0.6f, 0));
        f.Steps(1);
        Assert.True(body.AngularVelocity.Z < -0.1f, $"a push above the centre of mass should roll it about -Z: {body.AngularVelocity}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void Drag_is_per_second_whatever_the_step_count(float drag)
    {
        var (f, body) = Floating(1f);
        using var _f = f;
        body.Drag = drag;
        body.Velocity = new Vector3(10, 0, 0);
        f.Steps(50);
        // After one second a drag of 1 leaves 10 × e^-1 = 3.68 and a drag of 3 leaves 10 × e^-3 =
        // 0.50.
        Assert.Equal(10f * MathF.Exp(-drag), body.Velocity.X, 2);
    }

    [Fact]
    public void Game_code_moving_an_object_teleports_its_body_and_static_colliders_follow_their_object()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (box, body) = f.Box("box", new Vector3(0, 0.5f, 0));
        var wall = f.Scene.CreateObject("wall");
        wall.AddComponent(new BoxCollider { Size = new Vector3(1, 4, 1) });
        f.Steps(5);

        box.Position = new Vector3(30, 5, 0);
        wall.Position = new Vector3(-30, 2, 0);
        f.Steps(1);
        Assert.True(Vector3.Distance(body.WorldCenterOfMass, box.Position) < 0.1f, "the body did not follow its teleported object");
        // The ray goes down at the wall's new place, so it can hit the wall only if the static
        // collider moved too. The wall is 4 high and centred at 2, which puts its top at 4.
        Assert.True(f.World.Raycast(new Vector3(-30, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(4f, hit.Point.Y, 3);
    }

    [Fact]
    public void Disabling_a_body_keeps_its_colliders_as_static_and_enabling_it_simulates_again()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (box, body) = f.Box("box", new Vector3(0, 4f, 0));
        body.Enabled = false;
        // Long enough for a simulated box to fall visibly, so an unchanged height shows the body
        // is out of the simulation.
        f.Steps(30);
        Assert.Equal(4f, box.Position.Y, 3);
        Assert.True(f.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit) && hit.Collider.SceneObject == box,
            "its collider should still be hit, as a static one");
        body.Enabled = true;
        f.Steps(100);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_message_and_nothing_changes()
    {
        var (f, body) = Floating(2f);
        using var _f = f;
        body.Mass = -1;
        // NaN needs its own check: it fails every ordering comparison, so a test for mass <= 0
        // alone would let it through.
        body.Mass = float.NaN;
        body.AddForce(new Vector3(float.NaN, 0, 0));
        body.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        // Forces take effect in a step, so a NaN force that had been accepted would reach the
        // velocity here and not before.
        f.Steps(1);
        Assert.Equal(2f, body.Mass);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Contains(f.Test.Log.Texts, t => t.Contains("mass must be positive"));
    }
}
