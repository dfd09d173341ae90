/*
 * Drops a unit box from y = 3 and expects its centre half a unit above the ground afterwards.
 */
using System.Numerics;

namespace Backtrail.Engine.Tests.Physics;

public class SmokeTests
{
    [Fact]
    public void A_box_dropped_on_the_ground_comes_to_rest_on_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (box, _) = f.Box("box", new Vector3(0, 3, 0));
        f.Steps(150);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
    }
}
