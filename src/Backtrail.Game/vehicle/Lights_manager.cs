using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Brake lights, handbrake lights and the forward particle effects of the player's vehicle. The vehicle
/// input adapter flips the three switches every physics step; the particles' emission follows the speed.
/// </summary>
public class Lights_manager : Component
{
    public SceneObject brakesRenderer = null!;
    public SceneObject handbrakesRenderer = null!;
    public SceneObject forwardRenderer = null!;

    private ParticleSystem? first;
    private ParticleSystem? second;
    private RigidBody? body;

    protected override void WhenStarted()
    {
        first = forwardRenderer?.GetChild(0)?.GetComponent<ParticleSystem>();
        second = forwardRenderer?.GetChild(1)?.GetComponent<ParticleSystem>();
        if (first == null || second == null)
            Log.Error($"Lights_manager on {SceneObject.Name}: the forward effects need two children with particle systems");
        body = GetComponent<RigidBody>();
    }

    public void lights_trigger_brake(bool trigger) => Switch(brakesRenderer, trigger);

    public void lights_trigger_Handbrake(bool trigger) => Switch(handbrakesRenderer, trigger);

    public void particles_trigger_forward(bool trigger) => Switch(forwardRenderer, trigger);

    private static void Switch(SceneObject? lights, bool on)
    {
        if (lights != null && lights.ActiveSelf != on)
            lights.SetActive(on);
    }

    protected override void EveryFrame()
    {
        // Signed: reversing gives a negative rate, which the particle system treats as no emission.
        float speed = CurrentSpeed();
        if (first != null)
            first.RateOverTime = speed;
        if (second != null)
            second.RateOverTime = speed;
    }

    private float CurrentSpeed()
    {
        if (body == null)
            return 0f;
        return SceneObject.InverseTransformVector(body.Velocity).Z;
    }
}
