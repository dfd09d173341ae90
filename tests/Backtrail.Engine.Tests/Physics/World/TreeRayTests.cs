using System.Numerics;
using Backtrail.Engine.Physics;
using Jitter2.Collision;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Backtrail.Engine.Tests.Physics;

/// <summary>
/// The engine's own ray through Jitter2's tree must find exactly what Jitter2's ray query finds: the same shape, normal
/// and distance to the last bit, on ties too (a ray through a corner that six triangles share), or a vehicle would
/// drive differently.
/// </summary>
public class TreeRayTests
{
    [Theory]
    [InlineData(false, false)] // the tree Jitter2 grew, every shape let through
    [InlineData(true, false)]  // the tree rebuilt after the tiles
    [InlineData(true, true)]   // and with half the shapes refused by the filter
    public void A_ray_finds_what_jitters_own_query_finds(bool rebuilt, bool refuseSome)
    {
        using var f = TiledMeshTests.World(byTiles: rebuilt);
        for (int frame = 0; frame < 200 && f.World.TilesWaiting > 0; frame++)
            f.Steps(1);
        Assert.Equal(rebuilt ? 1 : 0, f.World.TreeRebuilds);
        var tree = f.World.Jitter.DynamicTree;
        DynamicTree.RayCastFilterPre pre = refuseSome
            ? proxy => (RuntimeHelpers.GetHashCode(proxy) & 1) == 0
            : _ => true;

        int hits = 0;
        foreach (var (origin, direction, reach) in Rays())
        {
            bool want = tree.RayCast(origin, direction, reach, pre, null, out var wantProxy, out var wantNormal, out float wantLambda);
            bool got = TreeRay.Cast(tree, origin, direction, reach, pre, out var gotProxy, out var gotNormal, out float gotLambda);
            Assert.Equal(want, got);
            if (!want)
                continue;
            hits++;
            Assert.True(ReferenceEquals(wantProxy, gotProxy) && wantNormal == gotNormal && wantLambda == gotLambda,
                $"from {origin} along {direction}: {gotProxy} at {gotLambda} against {wantProxy} at {wantLambda}");
        }

        Assert.True(hits > 400, $"only {hits} rays hit anything");
    }

    [Fact]
    public void The_box_test_agrees_with_jitters_on_every_box_and_ray()
    {
        // The tree's boxes are tested with three axes at once: a box met or missed otherwise, or an entry distance
        // off by a bit, sends the search into another child first, and a tie between two triangles can then fall the
        // other way. Jitter2's own box test is the oracle, on boxes flat, thin and of no size, rays from inside,
        // on a face, along an axis and nearly along one.
        var random = new Random(7);
        float[] slopes = [0f, 5e-13f, 9.9e-13f, 1.01e-12f, 3e-12f, 1e-6f, 0.3f, 1f];
        int met = 0, tried = 0, inside = 0;
        for (int i = 0; i < 40_000; i++)
        {
            var lo = new JVector(Pick(random), Pick(random), Pick(random));
            var size = new JVector(Size(random), Size(random), Size(random));
            var box = new TreeBox(lo, lo + size);
            var origin = new JVector(Pick(random), Pick(random), Pick(random));
            if (i % 5 == 0)
                origin = lo + new JVector(random.NextSingle() * size.X, random.NextSingle() * size.Y, random.NextSingle() * size.Z); // inside
            if (i % 11 == 0)
                origin.Y = lo.Y; // on a face
            var direction = new JVector(Slope(random, slopes), Slope(random, slopes), Slope(random, slopes));
            if (direction.LengthSquared() == 0)
                direction.Y = -1;

            bool want = box.RayIntersect(origin, direction, out float wantEnter);
            bool got = new TreeRay.Ray(origin, direction).Enters(box, out float gotEnter);
            Assert.True(want == got, $"box {box.Min}..{box.Max}, ray from {origin} along {direction}: {(want ? "met" : "missed")} by Jitter2's test, not by ours");
            if (want)
                Assert.True(wantEnter == gotEnter, $"box {box.Min}..{box.Max}, ray from {origin} along {direction}: entered at {gotEnter} against {wantEnter}");
            tried++;
            met += want ? 1 : 0;
            inside += want && wantEnter == 0 ? 1 : 0;
        }

        Assert.True(met > tried / 10 && inside > tried / 20, $"{met} of {tried} boxes met, {inside} from inside: too few for the test to mean much");
    }

    private static float Pick(Random random) => random.Next(4) == 0 ? random.Next(-3, 4) : random.NextSingle() * 20 - 10;

    private static float Size(Random random) => random.Next(6) switch
    {
        0 => 0f,
        1 => 1e-4f,
        _ => random.NextSingle() * 12,
    };

    private static float Slope(Random random, float[] slopes) => slopes[random.Next(slopes.Length)] * (random.Next(2) == 0 ? -1 : 1);

    /// <summary>
    /// Random rays over and under the ground, straight down through the ground's shared corners (the original mesh's
    /// grid points, before it is moved, turned and scaled), along the axes, where the box test has no slope, and
    /// nearly along them, either side of where the box test takes an axis as run along (direction squared 1e-24).
    /// </summary>
    private static IEnumerable<(JVector Origin, JVector Direction, float Reach)> Rays()
    {
        var random = new Random(12);
        for (int i = 0; i < 3000; i++)
        {
            var origin = new Vector3(random.NextSingle() * 140 - 70, random.NextSingle() * 30 - 10, random.NextSingle() * 140 - 70);
            var direction = Vector3.Normalize(new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1.5f, random.NextSingle() * 2 - 1));
            yield return (origin, direction, random.Next(3) == 0 ? float.MaxValue : random.NextSingle() * 80);
        }

        var ground = Matrix4x4.CreateScale(1.5f, 1f, 1.5f) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * Matrix4x4.CreateTranslation(7, -2, -3);
        for (int z = -30; z <= 30; z += 3)
            for (int x = -30; x <= 30; x += 3)
            {
                var corner = Vector3.Transform(new Vector3(x, 0, z), ground);
                yield return (new Vector3(corner.X, 10, corner.Z), -Vector3.UnitY, 30f);
            }

        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY })
            for (int i = 0; i < 50; i++)
                yield return (new Vector3(random.NextSingle() * 100 - 50, random.NextSingle() * 4 - 3, random.NextSingle() * 100 - 50), axis, 200f);

        foreach (float slope in new[] { 5e-13f, 9.9e-13f, 1.01e-12f, 3e-12f, 1e-7f })
            for (int i = 0; i < 60; i++)
            {
                var origin = new Vector3(random.NextSingle() * 100 - 50, random.NextSingle() * 12 - 4, random.NextSingle() * 100 - 50);
                var direction = (i % 3) switch
                {
                    0 => new Vector3(slope, -1, -slope),
                    1 => new Vector3(1, -slope, slope),
                    _ => new Vector3(-slope, slope, 1),
                };
                yield return (origin, direction, i % 2 == 0 ? float.MaxValue : 120f);
            }
    }
}
