using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Vehicles;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// The game's light switching in the vehicle input adapter: told what the adapter read each physics step, it
/// flips the <see cref="Lights_manager"/> on the same object. Brake and handbrake lights only light while the
/// second garage's selection is 0; the forward effects are switched on and never off here.
/// </summary>
public class VehicleLightSwitches : Component, IVehicleInputHook
{
    private const float Threshold = 0.1f;

    private Lights_manager? lights;

    protected override void WhenEnabled()
    {
        lights = GetComponent<Lights_manager>();
        if (lights == null)
            Log.Error($"VehicleLightSwitches on {SceneObject.Name} needs a Lights_manager on the same object");
    }

    public void InputsRead(VehicleInputAdapter adapter, float reverse, float handbrake, float forward)
    {
        if (lights == null)
            return;
        bool lightsAllowed = vehicles_selection.counter == 0;
        lights.lights_trigger_brake(reverse > Threshold && lightsAllowed);
        lights.lights_trigger_Handbrake(handbrake > Threshold && lightsAllowed);
        if (forward > Threshold)
            lights.particles_trigger_forward(true);
    }
}
