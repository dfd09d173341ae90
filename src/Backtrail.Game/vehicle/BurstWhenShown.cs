using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>Throws one burst of its particle system each time its object is shown (pick-up sparkles).</summary>
public class BurstWhenShown : Component
{
    public int count = 20;

    protected override void WhenEnabled() => GetComponent<ParticleSystem>()?.Burst(count);
}
