using System.Numerics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>Swells its object (the fireball) quickly each time it is shown, then lets it die down to nothing.</summary>
public class ExplosionFlash : Component
{
    /// <summary>Seconds to reach full size.</summary>
    public float grow = 0.25f;

    /// <summary>Seconds from full size to gone.</summary>
    public float fade = 1.2f;

    public float size = 1.4f;

    private float age;

    protected override void WhenEnabled()
    {
        age = 0f;
        SceneObject.LocalScale = new Vector3(0.2f * size);
    }

    protected override void EveryFrame()
    {
        age += Time.DeltaTime;
        float s = age < grow
            ? 0.2f + 0.8f * (age / grow)
            : MathF.Max(0f, 1f - (age - grow) / fade);
        SceneObject.LocalScale = new Vector3(s * size);
    }
}
