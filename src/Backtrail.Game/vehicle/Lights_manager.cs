using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Vehicles;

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
    private VehicleController? controller;

    protected override void WhenStarted()
    {
        first = forwardRenderer?.GetChild(0)?.GetComponent<ParticleSystem>();
        second = forwardRenderer?.GetChild(1)?.GetComponent<ParticleSystem>();
        if (first == null || second == null)
            Log.Error($"Lights_manager on {SceneObject.Name}: the forward effects need two children with particle systems");
        controller = GetComponent<VehicleController>();
        if (controller == null)
            Log.Error($"Lights_manager on {SceneObject.Name} needs the vehicle controller on the same object for its speed");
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
        float speed = controller?.Speed ?? 0f;
        if (first != null)
            first.RateOverTime = speed;
        if (second != null)
            second.RateOverTime = speed;
    }
}
