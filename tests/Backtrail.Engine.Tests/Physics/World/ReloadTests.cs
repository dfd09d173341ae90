using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Tests.Physics.World;

/// <summary>
/// A reload of a scene (a level restarted) hands what its static colliders put into the simulation to the same
/// colliders of the new build; the new build must then play exactly as a fresh load of the scene does.
/// </summary>
public class ReloadTests
{
    // The same arrays for every build, as a level's kept scenery gives each load of the same level.
    private static readonly (Vector3[] Vertices, int[] Indices) Rolling = TiledMeshTests.RollingGround();
    private static readonly Vector3[] RampVertices = [new(-3, 0, -3), new(3, 0, -3), new(-3, 2, 3), new(3, 2, 3)];
    private static readonly int[] RampIndices = [0, 2, 1, 1, 2, 3];

    /// <summary>Counts the trigger entries of whatever passes through its object's trigger volume.</summary>
    private sealed class EntryCounter : Component
    {
        public int Entries;

        protected override void TriggerEntered(Collider other) => Entries++;
    }

    /// <summary>Sets its body going once it is in the simulation, as a load's first frame would.</summary>
    private sealed class Launch : Component
    {
        public Vector3 Push;

        protected override void WhenEnabled() => SceneObject.GetComponent<RigidBody>()!.Velocity = Push;
    }

    /// <summary>Casts a ray down when it is enabled, before the ground of its scene is.</summary>
    private sealed class EnableProbe : Component
    {
        public bool Hit;

        protected override void WhenEnabled() =>
            Hit = PhysicsWorld.Of(Engine)!.Raycast(SceneObject.Position, -Vector3.UnitY, 50f, out _);
    }

    /// <summary>Counts the destroyed callbacks of its object.</summary>
    private sealed class DestroyCounter : Component
    {
        public int Times;

        protected override void WhenDestroyed() => Times++;
    }

    /// <summary>
    /// Puts the course's still parts under its object when enabled, as a level object puts its scenery when shown;
    /// on a reload that carried the still parts of the scene before, takes those instead.
    /// </summary>
    private sealed class StillParts : Component
    {
        public Course Course = null!;
        public SceneObject? Carried;

        protected override void WhenEnabled()
        {
            if (Carried != null && Course.TakeCarried && SceneObject.TryTakeCarried(Carried))
                return;
            Course.BuildStill(SceneObject.CreateChild("still"));
        }
    }

    /// <summary>
    /// A small course: a box, a ball and a slider set going over a tiled ground, into two posts (one off its
    /// object's origin), over a ramp mesh and through a trigger ball, and a probe enabled before the ground.
    /// With <see cref="Carry"/> the ground, ramp and posts are made under one object when it is enabled, and a
    /// reload carries them over to the new build.
    /// </summary>
    private sealed class Course
    {
        public Vector3 PostAt = new(10.5f, -1.5f, 5f);
        public bool Carry;
        public bool AskGroundFirst;
        public bool TakeCarried = true;

        public void BuildStill(SceneObject parent)
        {
            var ground = parent.CreateChild("ground");
            ground.Position = new Vector3(7, -2, -3);
            ground.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            ground.LocalScale = new Vector3(1.5f, 1f, 1.5f);
            var mesh = new MeshCollider();
            mesh.SetMesh(Rolling.Vertices, Rolling.Indices);
            ground.AddComponent(mesh);
            ground.AddComponent<DestroyCounter>();
            Posts(parent.Scene, parent);
        }

        // Under the parent when there is one, otherwise roots of the scene.
        private void Posts(Scene scene, SceneObject? parent)
        {
            SceneObject Made(string name) => parent != null ? parent.CreateChild(name) : scene.CreateObject(name);
            var ramp = Made("ramp");
            ramp.Position = new Vector3(-19.5f, -2.2f, -17);
            ramp.AddComponent(new MeshCollider { Vertices = RampVertices, Indices = RampIndices });
            var post = Made("post");
            post.Position = PostAt;
            post.AddComponent(new BoxCollider { Size = new Vector3(1, 6, 1) });
            var offset = Made("offset post");
            offset.Position = new Vector3(15f, -2.5f, -10f);
            offset.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            offset.AddComponent(new BoxCollider { Size = new Vector3(2, 4, 0.5f), Center = new Vector3(0, 1.5f, 0) });
        }

        public void Build(Scene scene)
        {
            // The movers first, as a level's vehicle goes in before its ground: their shapes sort before the ground's.
            foreach (var (name, start, push) in new[]
                     {
                         ("box", new Vector3(0, 3, 0), new Vector3(9, 0, 4)),
                         ("ball", new Vector3(-20, 3, 10), new Vector3(-3, 0, -11)),
                         ("slider", new Vector3(15, 3, -25), new Vector3(0, 0, 14)),
                     })
                TiledMeshTests.Body(scene, name, start, push).SceneObject.AddComponent(new Launch { Push = push });
            var probe = scene.CreateObject("probe");
            probe.Position = new Vector3(-8, 10, -30);
            probe.AddComponent<EnableProbe>();
            if (Carry)
            {
                var parts = scene.CreateObject("still parts").AddComponent(new StillParts { Course = this });
                // The still parts of the scene this build replaces, if it is a reload of it.
                var before = scene.Engine.Scenes.IsReloading ? scene.Engine.Scenes.Current!.RootObjects.FirstOrDefault(o => o.Name == "still parts")?.FindChild("still") : null;
                if (before != null && (AskGroundFirst ? scene.Engine.Scenes.CarryOver(before.FindChild("ground")!, before) : scene.Engine.Scenes.CarryOver(before)))
                    parts.Carried = before;
            }
            else
            {
                TiledMeshTests.Ground(scene, Rolling.Vertices, Rolling.Indices);
                Posts(scene, null);
            }

            var trigger = scene.CreateObject("trigger");
            trigger.Position = new Vector3(-22.5f, -1.2f, -7.7f);
            trigger.AddComponent(new SphereCollider { Radius = 2.5f, IsTrigger = true });
            trigger.AddComponent<EntryCounter>();
        }
    }

    private const int CourseScene = 2;
    private static readonly string[] Movers = ["box", "ball", "slider"];

    private static PhysicsFixture Loaded(Course course)
    {
        var f = new PhysicsFixture();
        f.Engine.Scenes.Table.Add(CourseScene, "course", course.Build);
        f.Engine.Scenes.LoadNow(CourseScene);
        return f;
    }

    private static void Reload(PhysicsFixture f)
    {
        f.Engine.Scenes.Reload();
        f.Engine.Scenes.ApplyPending();
    }

    private static Jitter2.Dynamics.RigidBody? BodyOf(PhysicsFixture f, string name) =>
        f.Engine.FindObject(name)!.GetComponent<Collider>()!.StaticBody;

    /// <summary>Every step's poses of the movers, and what the probe and the trigger saw.</summary>
    private static (List<(Vector3, Quaternion)> Poses, bool ProbeHit, int Entries) Play(PhysicsFixture f, int steps)
    {
        var poses = new List<(Vector3, Quaternion)>();
        for (int step = 0; step < steps; step++)
        {
            f.Steps(1);
            foreach (string name in Movers)
            {
                var o = f.Engine.FindObject(name)!;
                poses.Add((o.Position, o.Rotation));
            }
        }

        return (poses, f.Engine.FindObject("probe")!.GetComponent<EnableProbe>()!.Hit,
            f.Engine.FindObject("trigger")!.GetComponent<EntryCounter>()!.Entries);
    }

    [Theory]
    [InlineData(3, false, "with most of the ground still to fill in")]
    [InlineData(60, false, "with the ground filled in and the bodies thrown about")]
    [InlineData(3, true, "with the still parts carried over and most of the ground still to fill in")]
    [InlineData(60, true, "with the still parts carried over and the ground filled in")]
    public void A_reload_takes_over_the_static_bodies_and_plays_exactly_as_a_fresh_load(int framesBefore, bool carry, string when)
    {
        const int steps = 300;
        using var fresh = Loaded(new Course { Carry = carry });
        var expected = Play(fresh, steps);

        using var reloaded = Loaded(new Course { Carry = carry });
        reloaded.Steps(framesBefore);
        var ground = BodyOf(reloaded, "ground");
        var ramp = BodyOf(reloaded, "ramp");
        var post = BodyOf(reloaded, "offset post");
        var trigger = BodyOf(reloaded, "trigger");
        var groundCollider = reloaded.Engine.FindObject("ground")!.GetComponent<MeshCollider>();
        Reload(reloaded);

        Assert.Same(ground, BodyOf(reloaded, "ground"));
        Assert.Same(ramp, BodyOf(reloaded, "ramp"));
        Assert.Same(post, BodyOf(reloaded, "offset post"));
        Assert.Same(trigger, BodyOf(reloaded, "trigger"));
        // Carried, the ground is the same object with the same collider, now in the new scene; otherwise built again.
        var groundNow = reloaded.Engine.FindObject("ground")!;
        Assert.Equal(carry, ReferenceEquals(groundCollider, groundNow.GetComponent<MeshCollider>()));
        Assert.Same(reloaded.Engine.Scenes.Current, groundNow.Scene);
        Assert.Equal(0, groundNow.GetComponent<DestroyCounter>()?.Times ?? 0);
        Assert.Equal(0, reloaded.World.KeptStaticsWaiting);
        Assert.Equal(fresh.World.StaticColliderCount, reloaded.World.StaticColliderCount);
        var got = Play(reloaded, steps);

        Assert.False(expected.ProbeHit, "a fresh load's probe is enabled before any ground is in");
        Assert.Equal(expected.ProbeHit, got.ProbeHit);
        Assert.True(expected.Entries > 0, $"the ball passed through the trigger {string.Join(" ", Enumerable.Range(0, 15).Select(k => expected.Poses[(k * 20) * 3 + 1].Item1))}");
        Assert.Equal(expected.Entries, got.Entries);
        for (int i = 0; i < expected.Poses.Count; i++)
            Assert.True(expected.Poses[i] == got.Poses[i],
                $"{when}: the {Movers[i % Movers.Length]} at step {i / Movers.Length} is {Vector3.Distance(expected.Poses[i].Item1, got.Poses[i].Item1):G3} away from where a fresh load has it");
        // It happened: the posts stopped the box and the slider short of where they would have slid to.
        var box = fresh.Engine.FindObject("box")!.Position;
        var slider = fresh.Engine.FindObject("slider")!.Position;
        Assert.True(box.X < 10.5f && slider.Z < -9f, $"the box went past its post to {box}, the slider to {slider}");
    }

    [Fact]
    public void A_body_resting_in_a_kept_trigger_at_the_reload_enters_it_again_as_in_a_fresh_load()
    {
        using var f = new PhysicsFixture();
        f.Engine.Scenes.Table.Add(CourseScene, "crate in a trigger", scene =>
        {
            var ground = scene.CreateObject("ground");
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 40) });
            var trigger = scene.CreateObject("trigger");
            trigger.Position = new Vector3(0, 1, 0);
            trigger.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
            trigger.AddComponent<EntryCounter>();
            var crate = scene.CreateObject("crate");
            crate.Position = new Vector3(0, 0.5f, 0);
            crate.AddComponent(new BoxCollider { Size = Vector3.One });
            crate.AddComponent(new RigidBody());
        });
        f.Engine.Scenes.LoadNow(CourseScene);
        f.Steps(30);
        int before = f.Engine.FindObject("trigger")!.GetComponent<EntryCounter>()!.Entries;
        var kept = BodyOf(f, "trigger");
        Reload(f);
        f.Steps(30);

        Assert.Equal(1, before);
        Assert.Same(kept, BodyOf(f, "trigger"));
        Assert.Equal(1, f.Engine.FindObject("trigger")!.GetComponent<EntryCounter>()!.Entries);
    }

    [Fact]
    public void A_kept_body_no_collider_of_the_new_build_takes_is_gone_before_its_first_step()
    {
        var course = new Course();
        using var f = Loaded(course);
        f.Steps(30);
        var oldPost = course.PostAt;
        course.PostAt = oldPost + new Vector3(0, 0, 6);
        Reload(f);

        Assert.Equal(0, f.World.KeptStaticsWaiting);
        var from = oldPost + new Vector3(4, 0, 0);
        Assert.False(f.World.Raycast(from, -Vector3.UnitX, 8f, out _), "the post where it stood before the reload is gone");
        Assert.True(f.World.Raycast(from + new Vector3(0, 0, 6), -Vector3.UnitX, 8f, out var hit));
        Assert.Equal("post", hit.Collider.SceneObject.Name);
        Assert.Equal(5, f.World.StaticColliderCount);
    }

    [Fact]
    public void Still_parts_carried_over_but_not_taken_are_destroyed_and_leave_the_world_before_the_first_step()
    {
        var course = new Course { Carry = true };
        using var f = Loaded(course);
        f.Steps(30);
        var old = f.Engine.FindObject("still")!;
        var counter = old.FindChild("ground")!.GetComponent<DestroyCounter>()!;
        course.TakeCarried = false;
        course.PostAt += new Vector3(0, 0, 6);
        Reload(f);

        Assert.True(old.IsDestroyed, "the carried parts no one took went");
        Assert.Equal(1, counter.Times);
        Assert.Equal(0, f.World.KeptStaticsWaiting);
        Assert.Equal(5, f.World.StaticColliderCount);
        var from = course.PostAt - new Vector3(0, 0, 6) + new Vector3(4, 0, 0);
        Assert.False(f.World.Raycast(from, -Vector3.UnitX, 8f, out _), "the post where it stood before the reload is gone");
        Assert.True(f.World.Raycast(course.PostAt + new Vector3(4, 0, 0), -Vector3.UnitX, 8f, out var hit));
        Assert.Equal("post", hit.Collider.SceneObject.Name);
        Assert.NotSame(old, hit.Collider.SceneObject.Parent);
        Assert.Same(f.Engine.Scenes.Current, hit.Collider.SceneObject.Scene);
    }

    public static TheoryData<string> Refusals => new() { "outside a reload", "moved since the last step", "of the persistent scene" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Carrying_over_is_refused_where_the_new_build_could_not_take_the_object_as_it_stands(string refusal)
    {
        var course = new Course { Carry = true };
        using var f = Loaded(course);
        f.Steps(10);
        var still = f.Engine.FindObject("still")!;
        var counter = still.FindChild("ground")!.GetComponent<DestroyCounter>()!;
        var keeper = f.Engine.Scenes.Persistent.CreateObject("keeper");
        SceneObject asked = refusal == "of the persistent scene" ? keeper : still;
        bool? answer = null;
        f.Engine.Scenes.Table.Add(3, "asking", _ => answer = f.Engine.Scenes.CarryOver(asked));
        if (refusal == "moved since the last step")
            still.FindChild("post")!.Position += new Vector3(0, 1, 0);
        if (refusal == "outside a reload")
            f.Engine.Scenes.LoadNow(3);
        else
        {
            f.Engine.Scenes.Table.Add(CourseScene, "asking", _ => answer = f.Engine.Scenes.CarryOver(asked));
            Reload(f);
        }

        Assert.False(answer, refusal);
        Assert.Equal(1, counter.Times); // the still parts went with their scene
        Assert.Null(f.Engine.FindObject("still"));
        Assert.Equal(0, f.World.KeptStaticsWaiting);
        Assert.Equal(0, f.World.StaticColliderCount);
    }

    [Fact]
    public void An_object_asked_for_before_the_one_it_is_under_goes_along_with_that_one()
    {
        using var f = Loaded(new Course { Carry = true, AskGroundFirst = true });
        f.Steps(10);
        var still = f.Engine.FindObject("still")!;
        var ground = still.FindChild("ground")!;
        Reload(f);

        Assert.Same(still, f.Engine.FindObject("still"));
        Assert.Same(still, ground.Parent);
        Assert.False(ground.IsDestroyed);
        Assert.Same(f.Engine.Scenes.Current, ground.Scene);
        Assert.Equal(0, ground.GetComponent<DestroyCounter>()!.Times);
    }

    [Fact]
    public void Carried_parts_taken_back_are_not_listed_by_the_world_once_the_new_scene_is_live()
    {
        using var f = Loaded(new Course { Carry = true });
        for (int reload = 1; reload <= 3; reload++)
        {
            f.Steps(10);
            Reload(f);

            Assert.True(f.World.StaticsTakenOver > 0, "the carried parts took their bodies back");
            Assert.Equal(0, f.World.CarriedListed); // else each restart adds a level's colliders to the list, held for good
        }
    }

    [Fact]
    public void A_load_of_another_scene_after_a_reload_starts_from_an_empty_world()
    {
        using var f = Loaded(new Course());
        f.Steps(10);
        Reload(f);
        f.Steps(10);

        f.Engine.Scenes.LoadNow(1);

        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(0, f.World.StaticColliderCount);
        Assert.False(f.World.Raycast(new Vector3(7, 10, -3), -Vector3.UnitY, 50f, out _), "the old ground is gone");
    }
}
