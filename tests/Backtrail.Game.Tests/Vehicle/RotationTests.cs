/*
 * Checks the two spinning components, Rotator and RotateAlways, by running a prop for a known
 * number of frames or physics steps and comparing its rotation with one multiplied out here. They
 * differ in their clock: Rotator turns per frame and goes on while time is stopped, whereas
 * RotateAlways turns per physics step and stops with it.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.Game.World;

namespace Backtrail.Game.Tests.Vehicle;

public class RotationTests
{
    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The dot product is the cosine of
    /// half the angle between them, so 0.99999 allows about half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The axis name must match exactly: a capital, an empty or null name, or two letters together
    /// leave the prop unturned.
    /// </summary>
    [Theory]
    [InlineData("x", 1f, 0f, 0f)]
    [InlineData("y", 0f, 1f, 0f)]
    [InlineData("z", 0f, 0f, 1f)]
    [InlineData("X", 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f)]
    [InlineData("xy", 0f, 0f, 0f)]
    public void Rotator_turns_about_the_named_local_axis_by_its_speed_every_frame(string? axis, float ax, float ay, float az)
    {
        SceneObject prop = null!;
        // The tilt makes local and world axes differ, so a turn about the world's y or z would be
        // caught.
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        using var game = new GameTestEngine(s =>
        {
            prop = s.CreateObject("windmill");
            prop.LocalRotation = tilted;
            prop.AddComponent(new Rotator { axisToRotate = axis, Speed = 3f });
        });
        game.Start(2);
        game.Engine.Time.Scale = 0f; // turns per frame, paused or not
        game.Host.RunFrames(10);

        // Ten frames at 3 degrees give 30. The turn goes on the right of the tilt, which makes it
        // local. The zero axis is handled apart because it would not give a unit quaternion.
        var expected = ax + ay + az == 0f
            ? tilted
            : tilted * Quaternion.CreateFromAxisAngle(new Vector3(ax, ay, az), Radians(30f));
        AssertSameRotation(expected, prop.LocalRotation, $"axis '{axis}' after ten frames");
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    public void RotateAlways_turns_about_each_chosen_axis_in_order_every_physics_step(bool x, bool y, bool z)
    {
        SceneObject prop = null!;
        using var game = new GameTestEngine(s =>
        {
            prop = s.CreateObject("coin");
            prop.AddComponent(new RotateAlways { speed = 1f, xRotation = x, yRotation = y, zRotation = z });
        });
        game.Start(2);
        game.Host.RunSeconds(1);
        // The count is read from the engine, so the expected rotation does not depend on exactly
        // how many steps fit into the second.
        long steps = game.Engine.Time.StepCount;
        Assert.True(steps >= 49, $"only {steps} physics steps ran");

        // Each turn is about the object's own axes after the previous turn: a product on the right.
        var perStep = Quaternion.Identity;
        // The order x, y, z matters, since turns about different axes do not commute.
        if (x) perStep *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, Radians(1f));
        if (y) perStep *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(1f));
        if (z) perStep *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Radians(1f));
        var expected = Quaternion.Identity;
        // Multiplied step by step, because with several axes fifty small turns are not the same as
        // one large turn about each.
        for (long i = 0; i < steps; i++)
            expected *= perStep;
        AssertSameRotation(expected, prop.LocalRotation, $"after {steps} steps");
    }

    [Fact]
    public void RotateAlways_stands_still_while_paused()
    {
        SceneObject prop = null!;
        using var game = new GameTestEngine(s =>
        {
            prop = s.CreateObject("coin");
            prop.AddComponent(new RotateAlways { yRotation = true });
        });
        game.Start(2);
        game.Host.RunFrames(10);
        var before = prop.LocalRotation;
        game.Engine.Time.Scale = 0f;
        game.Host.RunFrames(30);
        // Exact equality: a single physics step during the 30 paused frames would show.
        Assert.Equal(before, prop.LocalRotation);
    }
}
