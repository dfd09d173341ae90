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

    /// <summary>
    /// Random rays over and under the ground, straight down through the ground's shared corners (the original mesh's
    /// grid points, before it is moved, turned and scaled), and along the axes, where the box test has no slope.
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
    }
}
