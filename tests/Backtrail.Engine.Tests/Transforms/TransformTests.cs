/*
 * Checks how a scene object's local pose, world pose, directions and parent links fit together.
 * The tests place objects by hand and compare the results with poses worked out on paper, or with
 * matrices that MultipliedOut builds from the local poses up the parent chain. An unturned object
 * faces +Z with +X to its right and +Y up, and angles are in degrees. Near allows for rounding in
 * the hand-worked cases, while the matrix test compares exactly.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Transforms;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole error and not that of one component;
    /// the label says which check failed.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Yaw_of_ninety_degrees_turns_forward_to_the_right()
    {
        using var t = new TestEngine();
        var o = t.Scene.CreateObject("o");
        o.Rotate(Vector3.UnitY, 90f);
        Near(Vector3.UnitX, o.Forward, "forward after a right turn");
        // Right starts at +X, and the turn that takes +Z to +X takes +X to -Z.
        Near(-Vector3.UnitZ, o.Right, "right after a right turn");
        Near(Vector3.UnitY, o.Up, "up stays");
    }

    [Fact]
    public void Rotate_turns_about_the_object_own_axes()
    {
        using var t = new TestEngine();
        var o = t.Scene.CreateObject("o");
        o.Rotate(Vector3.UnitY, 90f);   // now facing +X
        // The order matters: about the world's X axis, an object facing +X would only roll and its
        // forward would stay +X. Only a turn about its own axis brings forward to +Y.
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

        // Scale, then turn, then move: (0, 0, 1) doubles to (0, 0, 2), the yaw takes it to (2, 0,
        // 0), and the parent's position makes it (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position, "one local unit forward of a scaled, turned parent");

        child.Position = new Vector3(10, 4, 0);
        // The way back undoes those steps in reverse: (10, 4, 0) less the parent's position is (0,
        // 4, 0), the yaw leaves the Y axis alone, and halving gives (0, 2, 0).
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
        // Saved before the parent changes, as the expected value must not depend on the new chain.
        var worldForward = a.Forward;

        // The world yaw of 30 degrees under a parent turned by -60 has to become a local yaw of
        // 90; the local position is solved in the same way.
        a.SetParent(b, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), a.Position, "position kept");
        Near(worldForward, a.Forward, "rotation kept");
    }

    /// <summary>
    /// The three numbers are the offset from the object to the target: level, almost straight up,
    /// and behind and below. The second is nearly parallel to the up hint, where little is left to
    /// tell the roll from.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 4f)]
    [InlineData(0f, 5f, 0.001f)]
    [InlineData(-2f, -1f, -7f)]
    public void LookAt_points_forward_at_the_target_with_up_toward_the_hint(float x, float y, float z)
    {
        using var t = new TestEngine();
        var o = t.Scene.CreateObject("o");
        o.Position = new Vector3(1, 1, 1);
        // The object stands away from the origin, so a target mistaken for a direction would show.
        // With the offset (3, 0, 4), forward must be (0.6, 0, 0.8).
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        o.LookAt(target, Vector3.UnitY);

        // A looser tolerance than the usual 1e-4, shared with the level check below.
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
        // b is already a child of a, so this link would close a loop, and a walk up the parents,
        // such as the one in MultipliedOut, would never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    // World matrices are kept between reads; each case changes one pose after every matrix was read once and checks
    // every object against the chain multiplied out afresh.
    [Theory]
    [InlineData("move the root")]
    [InlineData("turn the middle")]
    [InlineData("scale the middle")]
    [InlineData("move the leaf")]
    [InlineData("move the leaf under another root")]
    [InlineData("move the middle under another root, keeping its pose")]
    [InlineData("set the middle's world position")]
    public void World_matrices_follow_a_pose_changed_after_they_were_read(string change)
    {
        using var t = new TestEngine();
        var root = t.Scene.CreateObject("root");
        root.LocalPosition = new Vector3(3, 1, -2);
        root.Rotate(Vector3.UnitY, 40f);
        var middle = root.CreateChild("middle");
        middle.LocalPosition = new Vector3(0, 2, 5);
        middle.Rotate(Vector3.UnitX, 15f);
        var leaf = middle.CreateChild("leaf");
        leaf.LocalPosition = new Vector3(1, 0, 0);
        var other = t.Scene.CreateObject("other");
        other.LocalPosition = new Vector3(-7, 0, 4);
        other.Rotate(Vector3.UnitZ, 25f);
        var all = new[] { root, middle, leaf, other };
        // Reading every matrix once makes the engine hold a result for each object, which the
        // change below must then make out of date for that object and all those beneath it.
        foreach (var o in all)
            _ = o.LocalToWorld;

        // The text picks the change and also appears in the failure message, so an InlineData
        // entry and its case have to be edited together.
        switch (change)
        {
            case "move the root": root.LocalPosition += new Vector3(0, 0, 9); break;
            case "turn the middle": middle.Rotate(Vector3.UnitY, 70f); break;
            case "scale the middle": middle.LocalScale = new Vector3(2, 1, 3); break;
            case "move the leaf": leaf.LocalPosition = new Vector3(0, -4, 2); break;
            case "move the leaf under another root": leaf.SetParent(other, keepWorldPose: false); break;
            case "move the middle under another root, keeping its pose": middle.SetParent(other); break;
            case "set the middle's world position": middle.Position = new Vector3(5, 5, 5); break;
        }

        // All four are checked, so objects that the change should leave alone are covered too. The
        // comparison is exact, which ties MultipliedOut to the engine's own order of
        // multiplication: a regrouped product could differ in the last digits.
        foreach (var o in all)
            Assert.True(MultipliedOut(o) == o.LocalToWorld, $"{o.Name} after '{change}': expected {MultipliedOut(o)}, got {o.LocalToWorld}");
        // The leaf sits at the end of the chain, so its point conversion uses a matrix that
        // depends on every pose above it.
        Assert.Equal(Vector3.Transform(new Vector3(0, 0, 1), MultipliedOut(leaf)), leaf.TransformPoint(new Vector3(0, 0, 1)));
    }

    /// <summary>
    /// Vectors are rows here, so the leftmost matrix applies first: scale, rotation, translation,
    /// then the parent's whole chain. The recursion ends at a root, whose parent is null.
    /// </summary>
    private static Matrix4x4 MultipliedOut(SceneObject o)
    {
        var local = Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);
        return o.Parent == null ? local : local * MultipliedOut(o.Parent);
    }
}
