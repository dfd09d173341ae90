using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Vehicle;

/// <summary>Shows exactly one model of <see cref="geeps"/>: the one of the vehicle chosen in the garage.</summary>
public class vehicleson : Component
{
    public SceneObject[] geeps = Array.Empty<SceneObject>();

    protected override void WhenStarted() => geepon();

    public void geepon()
    {
        foreach (var g in geeps)
            g?.SetActive(false);
        int index = my_vehicles.counter;
        if (index < 0 || index >= geeps.Length || geeps[index] == null)
        {
            Log.Error($"vehicleson on {SceneObject.Name}: no model for vehicle index {index} ({geeps.Length} models)");
            return;
        }

        geeps[index].SetActive(true);
    }
}
