using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>The end point of the second mode: shows the display vehicle matching the vehicle driven.</summary>
public class endpoint : Component
{
    /// <summary>One display vehicle per garage vehicle, by vehicle index.</summary>
    public SceneObject[] end_vehicles = Array.Empty<SceneObject>();

    protected override void WhenStarted() => end();

    public void end()
    {
        foreach (var v in end_vehicles)
            v?.SetActive(false);
        int index = GameManager.instance?.vehicle_use ?? 0;
        if (index >= 0 && index < end_vehicles.Length)
            end_vehicles[index]?.SetActive(true);
        else
            Log.Warning($"endpoint: no display vehicle for vehicle index {index}");
    }
}
