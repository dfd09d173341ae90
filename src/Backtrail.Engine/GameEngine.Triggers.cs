using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Engine;

// Trigger reports from the physics layer, delivered to the components of the objects involved.
public sealed partial class GameEngine
{
    /// <summary>
    /// Delivers a trigger report to every live component of both objects (and of the objects carrying their
    /// rigid bodies, given as <paramref name="triggerOwner"/> and <paramref name="otherOwner"/> when different).
    /// A collider removed during the report stops reporting at once.
    /// </summary>
    public void DispatchTrigger(TriggerPhase phase, Collider trigger, Collider other, SceneObject? triggerOwner = null, SceneObject? otherOwner = null)
    {
        DeliverTo(trigger.SceneObject, phase, other, trigger);
        if (triggerOwner != null && triggerOwner != trigger.SceneObject)
            DeliverTo(triggerOwner, phase, other, trigger);
        DeliverTo(other.SceneObject, phase, trigger, other);
        if (otherOwner != null && otherOwner != other.SceneObject)
            DeliverTo(otherOwner, phase, trigger, other);
    }

    private void DeliverTo(SceneObject obj, TriggerPhase phase, Collider argument, Collider own)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsLive || (c.Callbacks & CallbackMask.Trigger) == 0)
                continue;
            if ((phase != TriggerPhase.Left) && (argument.Destroyed || own.Destroyed || !argument.IsLive || !own.IsLive))
                return;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Entered: c.CallTriggerEntered(argument); break;
                    case TriggerPhase.Staying: c.CallTriggerStaying(argument); break;
                    default: c.CallTriggerLeft(argument); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on {obj.Name} failed in a trigger report: {e.GetType().Name}: {e.Message}", e);
            }
        }
    }
}
