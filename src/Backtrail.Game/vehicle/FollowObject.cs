using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Keeps this object's rigid body trailing <see cref="attachTo"/> at a rest distance, like a body on an
/// elastic tow bar: it faces the target, loses its sideways drift, and is pulled or pushed along the line
/// to the target in proportion to the distance error. A follower left far behind is teleported back.
/// </summary>
public class FollowObject : Component
{
    public RigidBody? attachTo;
    public bool keepInitialDistance = true;

    /// <summary>Rest distance in world units; measured at start when <see cref="keepInitialDistance"/> is set.</summary>
    public float maxDistance;

    /// <summary>Dead band around the rest distance, as a fraction of it.</summary>
    public float tolerance = 0.01f;

    public float force = 2f;
    public int falloffPower = 1;

    /// <summary>Share (0..1) of the correction taken off the follower and applied, reversed, to the target.</summary>
    public float reflectForce;

    /// <summary>Share of the sideways velocity removed each physics step.</summary>
    public float dragSideways = 1f;

    public ForceMode forceMode = ForceMode.VelocityChange;

    /// <summary>Relative distance error beyond which the follower is teleported back behind the target.</summary>
    public float maxError = 60f;

    public float generalDrag = 5f;
    public float angularDrag = 0.05f;

    private RigidBody? body;

    /// <summary>How far the centre of mass sits below the middle of the colliders, so the trailer rides steadily.</summary>
    internal const float CentreOfMassDrop = 0.2f;

    protected override void WhenStarted()
    {
        body = GetComponent<RigidBody>();
        if (attachTo == null || body == null)
        {
            Log.Warning($"FollowObject on {SceneObject.Name}: {(attachTo == null ? "no target body" : "no rigid body of its own")}; the tether is off");
            Enabled = false;
            return;
        }

        if (keepInitialDistance)
            maxDistance = Vector3.Distance(attachTo.SceneObject.Position, SceneObject.Position);

        // The error is measured relative to the rest distance: without a positive one there is nothing to keep.
        if (!(maxDistance > 0f) || !float.IsFinite(maxDistance))
        {
            Log.Warning($"FollowObject on {SceneObject.Name}: rest distance {maxDistance} is not positive; the tether is off");
            Enabled = false;
            return;
        }

        body.Drag = generalDrag;
        body.AngularDrag = angularDrag;
        PlaceCentreOfMass(body);
    }

    // Kept for the next placing: a trolley picked up in play places its centre of mass then.
    private readonly List<Collider> _colliders = new(8);

    private void PlaceCentreOfMass(RigidBody own)
    {
        var colliders = _colliders;
        colliders.Clear();
        CollectColliders(SceneObject, colliders);
        if (colliders.Count == 0)
        {
            // Keep whatever centre of mass the body has rather than inventing one.
            Log.Warning($"FollowObject on {SceneObject.Name}: no collider to place the centre of mass; it stays where it was");
            return;
        }

        var sum = Vector3.Zero;
        foreach (var c in colliders)
            sum += WorldBoundsCentre(c);
        var centre = sum / colliders.Count - new Vector3(0f, CentreOfMassDrop, 0f);
        colliders.Clear();
        own.CenterOfMass = SceneObject.InverseTransformPoint(centre);
    }

    // By index: a foreach over the read-only lists would box their enumerators.
    private static void CollectColliders(SceneObject obj, List<Collider> into)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider col && !col.IsDestroyed)
                into.Add(col);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy)
                CollectColliders(children[i], into);
    }

    /// <summary>Centre of the collider's world-space axis-aligned bounding box.</summary>
    internal static Vector3 WorldBoundsCentre(Collider c)
    {
        var obj = c.SceneObject;
        switch (c)
        {
            case BoxCollider box: return obj.TransformPoint(box.Center);
            case SphereCollider sphere: return obj.TransformPoint(sphere.Center);
            case CapsuleCollider capsule: return obj.TransformPoint(capsule.Center);
            case MeshCollider mesh when mesh.Vertices.Length > 0:
                var toWorld = obj.LocalToWorld;
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                foreach (var v in mesh.Vertices)
                {
                    var w = Vector3.Transform(v, toWorld);
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }

                return (min + max) * 0.5f;
            default: return obj.Position;
        }
    }

    protected override void EveryPhysicsStep()
    {
        var own = body;
        var target = attachTo;
        if (own == null || target == null || target.IsDestroyed)
            return;

        var self = SceneObject;
        var toTarget = target.SceneObject.Position - self.Position;
        float d = toTarget.Length();

        // Turned directly, not by torque; the new rotation is also the frame of this step's forces.
        var rotation = d > 1e-6f ? SceneObject.LookRotation(toTarget / d, self.Up) : self.Rotation;
        own.MoveRotation(rotation);

        var localVelocity = Vector3.Transform(own.Velocity, Quaternion.Conjugate(rotation));
        own.AddForce(Vector3.Transform(new Vector3(-localVelocity.X * dragSideways, 0f, 0f), rotation), ForceMode.VelocityChange);

        float error = MathF.Abs(d - maxDistance) / maxDistance;
        if (error > maxError)
        {
            Log.Warning("Teleport back: " + self.Name);
            own.Velocity = target.Velocity;
            own.MovePosition(target.SceneObject.Position - target.SceneObject.Forward * maxDistance);
            return;
        }

        float band = maxDistance * tolerance;
        float direction;
        if (d > maxDistance + band)
            direction = 1f;
        else if (d < maxDistance - band)
            direction = -1f;
        else
            return;

        float k = MathF.Pow(error, falloffPower);
        var localCorrection = new Vector3(0f, 0f, direction * force * k);
        var worldCorrection = Vector3.Transform(localCorrection, rotation);
        own.AddForce(worldCorrection * (1f - reflectForce), forceMode);
        if (reflectForce != 0f)
            target.AddForce(-worldCorrection * reflectForce, forceMode);
    }
}
