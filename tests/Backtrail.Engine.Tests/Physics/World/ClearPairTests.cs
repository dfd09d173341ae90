using System.Numerics;
using Backtrail.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using RigidBody = Backtrail.Engine.Physics.RigidBody;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Tests.Physics;

/// <summary>
/// Pairs of a ground triangle and a shape that stays clear of the triangle's plane through the step are left out
/// before Jitter2 tests them. That may only ever leave out what Jitter2's own tests would find nothing in: the
/// bodies must move exactly as when Jitter2 tests every pair.
/// </summary>
public class ClearPairTests
{
    private const float Step = 1f / 60f;

    /// <summary>Counts the pairs the world's filter refused; the scene below holds no triggers, so each refusal is a pair left out as clear.</summary>
    private sealed class RefusalCounter(IBroadPhaseFilter inner) : IBroadPhaseFilter
    {
        public int Refused;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            bool keep = inner.Filter(a, b);
            if (!keep)
                Refused++;
            return keep;
        }
    }

    [Fact]
    public void Bodies_move_exactly_as_when_Jitter2_tests_every_pair()
    {
        using var skipping = TiledMeshTests.World(byTiles: true);
        using var testing = TiledMeshTests.World(byTiles: true);
        testing.World.SkipsClearPairs = false;
        var counter = new RefusalCounter(skipping.World.Jitter.BroadPhaseFilter!);
        skipping.World.Jitter.BroadPhaseFilter = counter;

        // A box skimming the waves with continuous collision on (a chassis on its suspension), one thrown up spinning
        // to land hard, a ball and a slider on the ground, and a box close behind the slider, turning and catching up.
        var bodies = new List<(RigidBody Skipping, RigidBody Testing)>();
        foreach (var (name, start, push, spin, swept) in new[]
                 {
                     ("skimmer", new Vector3(0, 2.2f, 0), new Vector3(14, 1.5f, 6), Vector3.Zero, true),
                     ("tumbler", new Vector3(-10, 4f, -10), new Vector3(6, 8, -3), new Vector3(9, -4, 12), true),
                     ("ball", new Vector3(-20, 3, 10), new Vector3(-3, 0, -11), Vector3.Zero, false),
                     ("slider", new Vector3(15, 3, -25), new Vector3(0, 0, 14), Vector3.Zero, false),
                     ("follower", new Vector3(15, 3, -27.6f), new Vector3(0, 0, 14.5f), new Vector3(0, 2, 0), true),
                 })
        {
            bodies.Add((Body(skipping, name, start, push, spin, swept), Body(testing, name, start, push, spin, swept)));
        }

        int touchingSteps = 0;
        for (int step = 0; step < 240; step++)
        {
            skipping.Steps(1);
            testing.Steps(1);
            foreach (var (s, t) in bodies)
            {
                Assert.True(s.SceneObject.Position == t.SceneObject.Position && s.SceneObject.Rotation == t.SceneObject.Rotation,
                    $"{s.SceneObject.Name} at step {step} is {Vector3.Distance(s.SceneObject.Position, t.SceneObject.Position):G3} away from where it is when Jitter2 tests every pair");
            }

            Assert.Equal(testing.World.Jitter.RawData.ActiveContacts.Length, skipping.World.Jitter.RawData.ActiveContacts.Length);
            if (skipping.World.Jitter.RawData.ActiveContacts.Length > 0)
                touchingSteps++;
        }

        // It happened: pairs were left out, and the bodies met the ground all the same.
        Assert.True(counter.Refused > 100, $"only {counter.Refused} pairs were left out");
        Assert.True(touchingSteps > 100, $"the bodies touched the ground in only {touchingSteps} steps");
        foreach (var (s, _) in bodies)
            Assert.True(s.SceneObject.Position.Y > -6f, $"{s.SceneObject.Name} fell through to {s.SceneObject.Position}");
    }

    private static RigidBody Body(PhysicsFixture f, string name, Vector3 start, Vector3 push, Vector3 spin, bool swept)
    {
        var rb = TiledMeshTests.Body(f.Scene, name, start, push);
        rb.AngularVelocity = spin;
        rb.ContinuousCollision = swept;
        return rb;
    }

    public static TheoryData<string, string> Pairs => new()
    {
        { "ground triangle", "box" },
        { "ground triangle", "ball" },
        { "ground triangle", "turned box off its centre" },
        { "box", "turned box off its centre" }, // a towed trolley and its vehicle
        { "ball", "box" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Clear_only_where_Jitter2_finds_no_overlap_and_no_impact_within_the_step(string first, string second)
    {
        // Oracle: Jitter2's own penetration test of the pose and its swept test of the step, as its narrow phase
        // and continuous collision run them, on random poses, motions and spins; a ground triangle is turned and moved
        // with its static body, any other first shape moves too. The second is swept for continuous collision.
        using var world = new Jitter2.World();
        var (a, bodyA) = Shape(world, first);
        var (b, bodyB) = Shape(world, second);
        bodyA.Position = new JVector(3, -1, 2);
        bodyA.Orientation = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationX(0.3f) * JMatrix.CreateRotationZ(-0.2f));
        if (a is TriangleShape)
            bodyA.MotionType = MotionType.Static;
        bodyB.EnableCcd = true; // the pairs the test is spent on

        var random = new Random(first.Length * 31 + second.Length);
        int clear = 0, overlapping = 0;
        for (int i = 0; i < 20_000; i++)
        {
            if (bodyA.MotionType != MotionType.Static)
                Move(bodyA, JVector.Zero, random);
            Move(bodyB, bodyA.Position, random);

            bool saysClear = ClearThroughStep.Apart(a, b, Step);
            ref var da = ref bodyA.Data;
            ref var db = ref bodyB.Data;
            bool overlaps = NarrowPhase.MprEpa(a, b, da.Orientation, db.Orientation, da.Position, db.Position, out _, out _, out _, out _);
            if (overlaps)
                overlapping++;
            if (!saysClear)
                continue;
            clear++;
            Assert.False(overlaps, $"said clear at {db.Position} turned {db.Orientation}, yet the shapes overlap");
            var status = NarrowPhase.Sweep(a, b, da.Orientation, db.Orientation, da.Position, db.Position, da.Velocity, db.Velocity,
                da.AngularVelocity, db.AngularVelocity, Extent(a), Extent(b), Step, out _, out _, out _, out float lambda);
            Assert.False(status == NarrowPhase.SweepStatus.Hit, $"said clear at {db.Position} moving {db.Velocity} spinning {db.AngularVelocity}, yet they meet after {lambda} s");
        }

        // Both kinds of case were met, and the test let through a fair share of the pairs.
        Assert.True(overlapping > 500, $"only {overlapping} overlapping poses");
        Assert.True(clear > 4_000, $"only {clear} of 20,000 poses were found clear");
    }

    private static (RigidBodyShape Shape, Jitter2.Dynamics.RigidBody Body) Shape(Jitter2.World world, string kind)
    {
        var body = world.CreateRigidBody();
        RigidBodyShape shape = kind switch
        {
            "ground triangle" => new TriangleShape(
                new TriangleMesh([new JVector(-2, 0, -1.5f), new JVector(0.5f, 0.3f, 2f), new JVector(2.5f, -0.2f, -1f)], [0, 1, 2]), 0),
            "box" => new BoxShape(1.9f, 1.2f, 2.4f),
            "ball" => new SphereShape(0.6f),
            _ => new TransformedShape(new BoxShape(1.2f, 0.8f, 2f), new JVector(0.4f, -0.3f, 0.2f), JMatrix.CreateRotationY(0.7f)),
        };
        if (shape is TriangleShape)
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        else
            body.AddShape(shape);
        return (shape, body);
    }

    /// <summary>A random pose near <paramref name="round"/>, a random velocity (now and then a slow one) and a random spin (now and then none).</summary>
    private static void Move(Jitter2.Dynamics.RigidBody body, JVector round, Random random)
    {
        body.Position = round + new JVector(Spread(random, 4), Spread(random, 3), Spread(random, 4));
        body.Orientation = JQuaternion.Normalize(new JQuaternion(Spread(random, 1), Spread(random, 1), Spread(random, 1), Spread(random, 1)));
        body.Velocity = new JVector(Spread(random, 30), Spread(random, 30), Spread(random, 30)) * (random.Next(3) == 0 ? 0.05f : 1f);
        body.AngularVelocity = random.Next(3) == 0 ? JVector.Zero : new JVector(Spread(random, 15), Spread(random, 15), Spread(random, 15));
    }

    private static float Spread(Random random, float half) => (random.NextSingle() * 2 - 1) * half;

    /// <summary>The radius about its body's position that Jitter2's continuous collision gives a shape.</summary>
    private static float Extent(RigidBodyShape shape)
    {
        ref var data = ref shape.RigidBody.Data;
        shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
        return JVector.Max(JVector.Abs(box.Min - data.Position), JVector.Abs(box.Max - data.Position)).Length();
    }
}
