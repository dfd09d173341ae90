using Backtrail.Engine.Scenes;
using Backtrail.Game.World;

namespace Backtrail.Game.Level;

/// <summary>
/// Builds a level's ground, road, water and props the first time its level object is shown. A gameplay
/// scene holds every level of its mode but shows one, so the others never pay for their geometry.
/// </summary>
public class LevelScenery : Component
{
    public LevelData Data = null!;
    public LevelTerrain Terrain = null!;

    /// <summary>On a restart: the geometry the level's object before placed, carried over to be taken instead of placed again.</summary>
    internal CarriedScenery? Carried;

    /// <summary>True once the geometry exists.</summary>
    public bool Built { get; private set; }

    protected override void WhenEnabled()
    {
        if (Built)
            return;
        Built = true;
        try
        {
            var carried = Carried;
            Carried = null;
            LevelGround.BuildScenery(SceneObject, Data, Terrain, carried);
        }
        catch (Exception e)
        {
            // The level's own boundary: its ground falls back to the empty level's, the scene plays on.
            Log.Error($"level {Data.Name}: its ground and props could not be built ({e.GetType().Name}: {e.Message}); flat ground is used instead", e);
            LevelGround.ReplaceSceneryWithEmpty(SceneObject, Data.Name);
        }
    }
}
