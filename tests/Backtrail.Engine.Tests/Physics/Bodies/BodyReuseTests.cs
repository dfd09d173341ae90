/*
 * Checks that reusing physics bodies and shapes cannot be told apart from making new ones. Some
 * tests compare state directly, reading the fields of Jitter2 bodies and shapes by reflection.
 * Others run the same scene twice, with World.ReuseBodies on and off, and demand equal poses at
 * each step with no tolerance. The runs also return how many bodies were revived, because a run
 * that revived none would match without proving anything.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using RigidBodyData = Jitter2.Dynamics.RigidBodyData;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Backtrail.Engine.Tests.Physics;

/// <summary>
/// A body switched off and on again (a vehicle through a cut scene) goes back into Jitter2 as the body it was,
/// made anew, with the shapes it had: it must then be exactly what a new body and new shapes would be.
/// </summary>
public class BodyReuseTests
{
    [Fact]
    public void A_revived_body_is_in_every_field_what_a_new_one_is()
    {
        Assert.True(BodyRevival.Available, "this Jitter2 has every part a revival needs");
        using var revivedWorld = new JWorld();
        using var newWorld = new JWorld();
        // Both worlds get the same history, a ground left in and a used body taken out, so the
        // revived body in one and the new body in the other can be compared down to their place in
        // the world's list.
        var revived = Used(revivedWorld);
        var dropped = Used(newWorld);

        // Ids come from one counter of the process (other tests take them meanwhile): each body takes a new one.
        ulong before = JWorld.RequestId();
        Assert.True(BodyRevival.TryRevive(revivedWorld, revived), "revived");
        Assert.True(revived.RigidBodyId > before, "the revived body took a new id");
        // Made in the second world, so that neither body affects the other's slot or list
        // position.
        var made = newWorld.CreateRigidBody();
        Assert.NotSame(dropped, made);

        Assert.Equal(Bytes(ref made.Data), Bytes(ref revived.Data));
        // GetFields on a derived type leaves out the private fields of its base types, so the loop
        // climbs the hierarchy and asks each level for its own declared fields.
        for (var type = typeof(JBody); type != null; type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? a = field.GetValue(made), b = field.GetValue(revived);
                switch (field.Name)
                {
                    // These three must differ between two bodies in two worlds. A field a later
                    // Jitter2 adds is compared by default and fails here until the revival resets
                    // it or it is listed.
                    case "handle" or "RigidBodyId" or "<World>k__BackingField":
                        continue; // the slot, compared by its data above; the id, above; each its own world
                    // The islands are separate objects, so Equals would fail on them; their body
                    // counts are compared instead.
                    case "InternalIsland":
                        Assert.True(a is Jitter2.Collision.Island && b is Jitter2.Collision.Island, "both have an island of their own");
                        Assert.Equal(made.Island.Bodies.Count, revived.Island.Bodies.Count);
                        continue;
                }

                // Collections compare by reference, so two empty ones would count as different. A
                // new body's are empty, hence the revived body's must be too.
                if (a is System.Collections.IEnumerable ea and not string && b is System.Collections.IEnumerable eb)
                    Assert.True(!ea.GetEnumerator().MoveNext() && !eb.GetEnumerator().MoveNext(), $"{field.Name}: entries left in the revived body");
                else
                    Assert.True(Equals(a, b), $"{field.Name}: a new body has {a}, the revived one {b}");
            }
        }

        Assert.Equal(newWorld.RigidBodies.Count, revivedWorld.RigidBodies.Count);
        Assert.Equal(IndexIn(newWorld, made), IndexIn(revivedWorld, revived));
        Assert.True(revived.IsActive && revived.IsValid);
    }

    // A body given every setting a body can have and stepped, then taken out: what a revival must undo.
    private static JBody Used(JWorld world)
    {
        // The ground's top is at 0.5 and the unit box at height 0.9 reaches down to 0.4, so they
        // overlap by 0.1 from the start. That gives contacts although the body's gravity is
        // switched off below.
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(20, 1, 20));
        ground.MotionType = MotionType.Static;
        var body = world.CreateRigidBody();
        body.Position = new Jitter2.LinearMath.JVector(0, 0.9f, 0);
        body.AddShape(new BoxShape(1));
        body.Friction = 0.9f;
        body.Restitution = 0.4f;
        body.Damping = (0.1f, 0.2f);
        body.DeactivationTime = TimeSpan.FromSeconds(7);
        body.DeactivationThreshold = (0.3f, 0.4f);
        body.AffectedByGravity = false;
        body.EnableCcd = true;
        body.Tag = "used";
        body.BeginCollide += static _ => { };
        body.Velocity = new Jitter2.LinearMath.JVector(1, -1, 0);
        body.AddForce(new Jitter2.LinearMath.JVector(0, 5, 0));
        body.SetMassInertia(3f);
        for (int i = 0; i < 5; i++)
            world.Step(0.02f, false);
        // Without contacts the body would leave the world with less to undo, and the comparison
        // would prove less than it seems to.
        Assert.True(body.Contacts.Count > 0, "the body touched the ground before it was taken out");
        world.Remove(body);
        return body;
    }

    /// <summary>
    /// Views the one struct as raw bytes and copies them, so the comparison covers the whole struct
    /// without naming its fields.
    /// </summary>
    private static byte[] Bytes(ref RigidBodyData data) => MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref data, 1)).ToArray();

    private static int IndexIn(JWorld world, JBody body)
    {
        int i = 0;
        foreach (var b in world.RigidBodies)
        {
            if (b == body)
                return i;
            i++;
        }

        return -1;
    }

    /// <summary>A box with a second, offset collider on a child, sliding over the ground.</summary>
    private static RigidBody Sled(Scene scene)
    {
        // The runner's lowest point is 0.6 - 0.2 - 0.2 = 0.2, below the box's 0.6 - 0.25 = 0.35,
        // and it sits off centre. It therefore lands first and tips the sled, so small differences
        // in shape, mass or contact order show up in the poses.
        var sled = scene.CreateObject("sled");
        sled.Position = new Vector3(0, 0.6f, 0);
        sled.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        sled.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 2) });
        var runner = sled.CreateChild("runner");
        runner.LocalPosition = new Vector3(0.4f, -0.2f, 0.5f);
        runner.AddComponent(new SphereCollider { Radius = 0.2f });
        return sled.AddComponent(new RigidBody { Mass = 2f, Velocity = new Vector3(3, 0, 1) });
    }

    [Fact]
    public void A_body_switched_off_and_on_moves_exactly_as_one_made_new_would()
    {
        // Off mid-slide, on again, three times; every step's pose, bit for bit, against the same run with new bodies.
        var reused = Run(reuse: true, out int revived);
        var made = Run(reuse: false, out int none);
        Assert.True(revived >= 3 && none == 0, $"the scenario ran: {revived} revivals with reuse, {none} without");
        Assert.Equal(made.Count, reused.Count);
        // Exact equality is meant: a tolerance would hide a leftover that has only begun to push
        // the two runs apart.
        for (int step = 0; step < made.Count; step++)
            Assert.True(made[step] == reused[step], $"step {step}: {made[step]} made new, {reused[step]} reused");
    }

    private static List<(Vector3, Quaternion)> Run(bool reuse, out int revived)
    {
        using var f = new PhysicsFixture();
        f.World.ReuseBodies = reuse;
        f.Ground();
        var body = Sled(f.Scene);
        var poses = new List<(Vector3, Quaternion)>();
        for (int step = 0; step < 160; step++)
        {
            // Off at steps 20, 60, 100 and 140, on again at 30, 70, 110 and 150, so each gap lasts
            // ten steps. Poses are recorded during the gaps too, which keeps both lists the same
            // length.
            if (step % 40 == 20)
                body.SceneObject.SetActive(false);
            else if (step % 40 == 30)
                body.SceneObject.SetActive(true);
            f.Steps(1);
            poses.Add((body.SceneObject.Position, body.SceneObject.Rotation));
        }

        revived = f.World.BodiesRevived;
        return poses;
    }

    /// <summary>
    /// The factors are the floats next to 1: 0.99999994 just below and 1.0000001 just above. The
    /// last capsule's height equals its diameter, so it covers the case with no straight part
    /// between the ends.
    /// </summary>
    public static TheoryData<Collider, Vector3, Vector3> Resizes => new()
    {
        { new BoxCollider { Size = new Vector3(1, 0.5f, 2), Center = new Vector3(0, 0.2f, 0) }, Vector3.One, new Vector3(0.99999994f, 1.0000001f, 1f) },
        { new SphereCollider { Radius = 0.3f, Center = new Vector3(0.4f, 0, 0) }, Vector3.One, new Vector3(1.0000001f, 1f, 0.99999994f) },
        { new CapsuleCollider { Radius = 0.25f, Height = 2f }, Vector3.One, new Vector3(0.99999994f, 1.0000001f, 1f) },
        { new CapsuleCollider { Radius = 0.5f, Height = 1f }, Vector3.One, new Vector3(1f, 0.99999994f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_kept_shape_resized_for_another_scale_is_the_shape_built_for_it(Collider collider, Vector3 builtFor, Vector3 scale)
    {
        // A vehicle's scale read back from its turned pose differs in the last bits from one activation to the next.
        using var f = new PhysicsFixture();
        f.Scene.CreateObject("holder").AddComponent(collider);
        var kept = new List<(RigidBodyShape Shape, Vector3 Offset)>();
        var fresh = new List<(RigidBodyShape Shape, Vector3 Offset)>();
        // One collider builds both lists: the kept shape for the old scale and, for comparison, a
        // fresh one for the new scale.
        Assert.True(collider.BuildShapes(builtFor, kept) && collider.BuildShapes(scale, fresh));

        // Resize changes the kept shape in place and hands back its offset, since the scale moves
        // the collider's centre as well as its size.
        Assert.True(collider.Resize(kept[0].Shape, scale, out var offset), "the same kind of shape is resized");
        Assert.Equal(fresh[0].Offset, offset);
        Assert.Equal(fresh[0].Shape.GetType(), kept[0].Shape.GetType());
        // Fields are compared exactly, so values derived from the size must have been worked out
        // again too. ShapeId is left out because each shape has its own.
        foreach (var field in fresh[0].Shape.GetType().GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
            if (field.Name != "ShapeId")
                Assert.Equal(field.GetValue(fresh[0].Shape), field.GetValue(kept[0].Shape));
    }

    [Fact]
    public void A_capsule_that_would_be_built_as_a_ball_is_not_resized()
    {
        var capsule = new CapsuleCollider { Radius = 0.5f, Height = 2f };
        var built = new List<(RigidBodyShape Shape, Vector3 Offset)>();
        Assert.True(capsule.BuildShapes(Vector3.One, built));
        Assert.IsType<CapsuleShape>(built[0].Shape);
        // Scaled by 0.5 in height, the capsule is 2 × 0.5 = 1 tall, exactly its diameter of 2 ×
        // 0.5 = 1. A ball is another shape type, which resizing a CapsuleShape cannot give, so the
        // caller must build anew.
        Assert.False(capsule.Resize(built[0].Shape, new Vector3(1, 0.5f, 1), out _), "squashed to a ball: built anew");
    }

    [Fact]
    public void A_prepared_trailer_switched_on_in_play_moves_exactly_as_one_made_then()
    {
        // Preparing takes ids ahead of play that a trailer made in play would not have taken; only their order counts.
        var prepared = RunWithTrailer(prepare: true, out int revived);
        var made = RunWithTrailer(prepare: false, out _);
        Assert.True(revived > 0, "the trailer's body was a prepared one");
        for (int step = 0; step < made.Count; step++)
            Assert.True(made[step] == prepared[step], $"step {step}: {made[step]} made in play, {prepared[step]} prepared");
    }

    private static List<(Vector3, Quaternion)> RunWithTrailer(bool prepare, out int revived)
    {
        using var f = new PhysicsFixture();
        f.World.ReuseBodies = prepare;
        f.Ground();
        var sled = Sled(f.Scene);
        var trailer = Sled(f.Scene).SceneObject;
        trailer.Position = new Vector3(-3, 0.6f, 0);
        // Switched off before the first step, so the trailer has not been simulated when Prepare
        // runs or when play switches it on.
        trailer.SetActive(false);
        f.Steps(1);
        if (prepare)
            f.World.Prepare(trailer);
        // Counted from after Prepare, so the result covers revivals during play and not what
        // preparing did.
        int before = f.World.BodiesRevived;
        var poses = new List<(Vector3, Quaternion)>();
        for (int step = 0; step < 120; step++)
        {
            if (step == 20)
                trailer.SetActive(true);
            f.Steps(1);
            // Takes the position from the trailer and the rotation from the sled, so a disturbance
            // of the body that stayed in play shows up as well.
            poses.Add((trailer.Position, sled.SceneObject.Rotation));
        }

        revived = f.World.BodiesRevived - before;
        return poses;
    }

    [Fact]
    public void Colliders_of_a_body_go_back_in_with_their_own_shapes_under_new_ids()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var body = Sled(f.Scene);
        f.Steps(2);
        var first = body.Body!.Shapes.ToArray();
        body.SceneObject.SetActive(false);
        // Draws an id from the shared counter as a marker: ids handed out later are larger, so a
        // shape above it was numbered after the switch-off.
        ulong taken = JWorld.RequestId();
        body.SceneObject.SetActive(true);

        var again = body.Body!.Shapes.ToArray();
        Assert.Equal(first.Length, again.Length);
        for (int i = 0; i < first.Length; i++)
        {
            // The same objects must come back in the same order, not merely equal ones.
            Assert.Same(first[i], again[i]);
            Assert.True(again[i].ShapeId > taken, $"shape {i} took a new id");
        }
    }
}
