using Backtrail.Engine.Scenes;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Level;

/// <summary>
/// Builds a level's ground, road, water and props the first time its level object is shown. A gameplay
/// scene holds every level of its mode but shows one, so the others never pay for their geometry.
/// </summary>
public class LevelScenery : Component
{
    public LevelData Data = null!;
    public LevelTerrain Terrain = null!;

    /// <summary>True once the geometry exists.</summary>
    public bool Built { get; private set; }

    protected override void WhenEnabled()
    {
        if (Built)
            return;
        Built = true;
        LevelBuilder.BuildScenery(SceneObject, Data, Terrain);
    }
}
