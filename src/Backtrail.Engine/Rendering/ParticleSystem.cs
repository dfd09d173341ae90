using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.Rendering;

/// <summary>A particle system. Its emission rate is set by game code; at or below 0 it emits nothing.</summary>
public class ParticleSystem : Component
{
    /// <summary>Particles emitted per second of scaled time.</summary>
    public float RateOverTime { get; set; } = 10f;
}
