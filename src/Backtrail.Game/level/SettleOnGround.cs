using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>Each time it is shown, drops its object onto the level's ground below it (staged pieces of a cut scene).</summary>
public class SettleOnGround : Component
{
    /// <summary>Height kept above the ground, in world units.</summary>
    public float lift;

    // Only the level's ground counts: bodies (vehicles, trolleys, stones) are passed through. Made with the piece,
    // not at its first showing in play, where making the filter would be garbage.
    private readonly Predicate<Collider> _groundOnly = static c => c.SceneObject.GetComponentInParent<RigidBody>() == null;

    protected override void WhenEnabled()
    {
        var world = PhysicsWorld.Of(Engine);
        if (world == null)
            return;
        var from = SceneObject.Position + new Vector3(0f, 40f, 0f);
        if (world.Raycast(from, -Vector3.UnitY, 120f, out var hit, filter: _groundOnly))
            SceneObject.Position = SceneObject.Position with { Y = hit.Point.Y + lift };
    }
}
