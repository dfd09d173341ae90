using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Puts a towed body behind its hitch whenever it is shown, facing the same way and moving with the
/// towing vehicle, so the tether starts from its rest length wherever the vehicle stands.
/// Add it before the body's rigid body so the body is created in the new place.
/// </summary>
public class TowPlacement : Component
{
    /// <summary>The hitch point on the towing vehicle.</summary>
    public SceneObject? hitch;

    /// <summary>Distance from the hitch back to this object's origin, in world units.</summary>
    public float distance = 2f;

    protected override void WhenEnabled()
    {
        var h = hitch;
        if (h == null)
            return;
        var rotation = h.Rotation;
        var position = h.Position - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        var body = GetComponent<RigidBody>();
        SceneObject.Position = position;
        SceneObject.Rotation = rotation;
        if (body != null && body.IsSimulated)
        {
            body.MovePosition(position);
            body.MoveRotation(rotation);
        }

        var towing = h.GetComponentInParent<RigidBody>();
        if (body != null && towing != null)
            body.Velocity = towing.Velocity;
    }
}
