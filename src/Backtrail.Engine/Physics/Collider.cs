using System.Numerics;
using Backtrail.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Base of all colliders. A collider flagged as a trigger volume reports entry, stay and exit to the
/// components of both objects involved and has no contact response. A collider belongs to the nearest
/// <see cref="RigidBody"/> on its object or a parent; without one it is static and follows its object when
/// game code moves it. Colliders of inactive objects take no part. Main thread only.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private int _layer;

    internal PhysicsWorld? World;
    internal RigidBody? Owner;                       // the body it is part of, or null when static
    internal Jitter2.Dynamics.RigidBody? StaticBody; // its own static body when it has no owner
    internal List<RigidBodyShape> Shapes = new(1);   // handed on with the body when a reload keeps it
    internal int StaticIndex = -1;
    internal MeshTiles? Tiles;                       // a large static mesh whose triangles go in a tile at a time
    internal ShapeSpares? Spares;                    // once part of a rigid body: its shapes, kept while out of the world
    internal PhysicsWorld.Kept? Carried;             // its body set aside for it while its object is carried over a reload

    /// <summary>True for a trigger volume. Changing it on a live collider rebuilds it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            World?.Rebuild(this);
        }
    }

    /// <summary>Layer 0..31, matched against the layer masks of queries.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public RigidBody? AttachedBody => World != null ? Owner : SceneObject?.GetComponentInParent<RigidBody>();

    /// <summary>The world-space axis-aligned box around the collider, from its object's current pose.</summary>
    public BoundingBox WorldBounds
    {
        get
        {
            var local = LocalBounds();
            return local.Transformed(SceneObject.LocalToWorld);
        }
    }

    /// <summary>The box around the collider in its object's local space, before scale.</summary>
    public abstract BoundingBox LocalBounds();

    /// <summary>
    /// Builds the collision shapes in the object's local space with <paramref name="scale"/> applied,
    /// each with its offset from the object's origin. Returns false when the collider cannot be simulated
    /// (after logging why).
    /// </summary>
    internal abstract bool BuildShapes(Vector3 scale, List<(RigidBodyShape Shape, Vector3 Offset)> into);

    /// <summary>
    /// Gives <paramref name="shape"/>, which this collider built before for another scale, the size it would be
    /// built with for <paramref name="scale"/>, as if built anew (a vehicle's scale read back from its turned pose
    /// differs in the last bits); false, with nothing changed, when the collider would build another kind of shape.
    /// </summary>
    internal virtual bool Resize(RigidBodyShape shape, Vector3 scale, out Vector3 offset)
    {
        offset = default;
        return false;
    }

    /// <summary>What <see cref="BuildShapes"/> makes the shapes from, so that two colliders with the same recipe build the same shapes.</summary>
    internal abstract ShapeRecipe Recipe { get; }

    /// <summary>Called by subclasses when a size changes.</summary>
    protected void ShapeChanged() => World?.Rebuild(this);

    protected override void WhenEnabled() => PhysicsWorld.Of(Engine)?.AddCollider(this);

    protected override void WhenDisabled() => World?.RemoveCollider(this);
}

/// <summary>
/// Everything a collider's shapes are made from besides its object's scale: its kind, its sizes and offset, and for
/// a mesh its very arrays (compared by reference: a mesh collider's arrays are never changed in place).
/// </summary>
internal readonly record struct ShapeRecipe(Type Kind, Vector3 Size, Vector3 Center, object? Vertices = null, object? Indices = null);

/// <summary>The physics simulation the engine steps; supplied by the physics layer.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation by <paramref name="seconds"/> of scaled time and reports trigger contacts. Main thread.</summary>
    void Step(float seconds);

    /// <summary>Told before <paramref name="scene"/> is torn down, so that a simulation can drop it wholesale.</summary>
    void SceneUnloading(Scenes.Scene scene)
    {
    }

    /// <summary>Drops everything that belonged to the scene being unloaded.</summary>
    void SceneUnloaded();

    /// <summary>Told once the new scene has gone live (its objects enabled), before its first frame.</summary>
    void SceneLive()
    {
    }
}

/// <summary>Lets a simulation show bodies between steps: told before a frame's steps and after them.</summary>
internal interface IPhysicsPresentation
{
    /// <summary>Before the frame's first physics step: put back the poses the simulation really has.</summary>
    void BeforeSteps();

    /// <summary>After the frame's steps, with how far time has run into the next step (0..1).</summary>
    void AfterSteps(float remainder);
}

/// <summary>Which trigger callback to deliver.</summary>
public enum TriggerPhase
{
    Entered,
    Staying,
    Left,
}
