using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Physics;

/// <summary>
/// Base of all colliders. A collider flagged as a trigger volume reports entry, stay and exit to the
/// components of both objects involved and has no contact response.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>True for a trigger volume.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>The physics simulation the engine steps; supplied by the physics layer.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation by <paramref name="seconds"/> of scaled time and reports trigger contacts. Main thread.</summary>
    void Step(float seconds);

    /// <summary>Drops everything that belonged to the scene being unloaded.</summary>
    void SceneUnloaded();
}

/// <summary>Which trigger callback to deliver.</summary>
public enum TriggerPhase
{
    Entered,
    Staying,
    Left,
}
