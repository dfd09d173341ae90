using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Transforms;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Yaw_of_ninety_degrees_turns_forward_to_the_right()
    {
        using var t = new TestEngine();
        var o = t.Scene.CreateObject("o");
        o.Rotate(Vector3.UnitY, 90f);
        Near(Vector3.UnitX, o.Forward, "forward after a right turn");
        Near(-Vector3.UnitZ, o.Right, "right after a right turn");
        Near(Vector3.UnitY, o.Up, "up stays");
    }

    [Fact]
    public void Rotate_turns_about_the_object_own_axes()
    {
        using var t = new TestEngine();
        var o = t.Scene.CreateObject("o");
        o.Rotate(Vector3.UnitY, 90f);   // now facing +X
        o.Rotate(Vector3.UnitX, -90f);  // pitch up about its own right axis (-Z)
        Near(Vector3.UnitY, o.Forward, "pitching up about the local right axis points forward up");
    }

    [Fact]
    public void World_pose_goes_through_the_parent_chain_and_back()
    {
        using var t = new TestEngine();
        var parent = t.Scene.CreateObject("parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotate(Vector3.UnitY, 90f);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.LocalPosition = new Vector3(0, 0, 1);

        Near(new Vector3(12, 0, 0), child.Position, "one local unit forward of a scaled, turned parent");

        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition, "setting the world position solves the local one");
        Near(new Vector3(10, 4, 0), child.Position, "round trip");
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        using var t = new TestEngine();
        var a = t.Scene.CreateObject("a");
        a.Position = new Vector3(1, 2, 3);
        a.Rotate(Vector3.UnitY, 30f);
        var b = t.Scene.CreateObject("b");
        b.Position = new Vector3(-5, 0, 0);
        b.Rotate(Vector3.UnitY, -60f);
        var worldForward = a.Forward;

        a.SetParent(b, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), a.Position, "position kept");
        Near(worldForward, a.Forward, "rotation kept");
    }

    [Theory]
    [InlineData(3f, 0f, 4f)]
    [InlineData(0f, 5f, 0.001f)]
    [InlineData(-2f, -1f, -7f)]
    public void LookAt_points_forward_at_the_target_with_up_toward_the_hint(float x, float y, float z)
    {
        using var t = new TestEngine();
        var o = t.Scene.CreateObject("o");
        o.Position = new Vector3(1, 1, 1);
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        o.LookAt(target, Vector3.UnitY);

        Near(Vector3.Normalize(target - o.Position), o.Forward, "forward points at the target", 1e-3f);
        Assert.True(o.Up.Y >= -1e-4f, "up leans toward world up");
        Assert.True(MathF.Abs(Vector3.Dot(o.Right, Vector3.UnitY)) < 1e-3f, "no roll: right stays level");
    }

    [Fact]
    public void Objects_cannot_be_parented_under_their_own_descendant()
    {
        using var t = new TestEngine();
        var a = t.Scene.CreateObject("a");
        var b = a.CreateChild("b");
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
