using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>Fires a burst from the particle systems of its object each time it is shown (a coin pick-up, a blast).</summary>
public class EffectBurst : Component
{
    public int count = 40;

    private readonly List<ParticleSystem> _systems = new();

    protected override void WhenEnabled()
    {
        _systems.Clear();
        SceneObject.GetComponents(_systems);
        foreach (var system in _systems)
        {
            system.Clear();
            system.Burst(count);
        }
    }
}
