using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;

namespace Backtrail.Game.Scenes;

/// <summary>
/// The authored content of a gameplay scene: the mode's level files built into level objects, and the garage
/// vehicles with their trigger handlers wired to their own body, wreck, effects and trolley.
/// </summary>
public static class GameplayContent
{
    /// <summary>How many level files a mode has (they are numbered from level01.json without gaps).</summary>
    public static int AuthoredLevels(int modeIndex)
    {
        int n = 0;
        while (File.Exists(LevelLoader.LevelPath(modeIndex, n)))
            n++;
        return n;
    }

    /// <summary>
    /// Builds every level file of the mode as an inactive level object (the level controller shows one). A broken
    /// file is logged and becomes an empty level, so the level indices stay as the files number them.
    /// </summary>
    public static (LevelSet Set, BuiltLevel[] Levels) BuildLevels(Scene scene, int modeIndex)
    {
        int count = AuthoredLevels(modeIndex);
        var built = new BuiltLevel[count];
        var roots = new SceneObject[count];
        var spawns = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            built[i] = LevelBuilder.Load(scene, LevelLoader.LevelPath(modeIndex, i), $"level {i + 1}", scene.Engine.Log, active: false);
            built[i].Root.AddComponent<LevelManager>();
            roots[i] = built[i].Root;
            spawns[i] = built[i].SpawnPoint;
        }

        return (new LevelSet(roots, spawns), built);
    }

    /// <summary>The garage vehicles, inactive, under <paramref name="holder"/>, each with its trigger handler.</summary>
    public static (SceneObject[] Roots, BuiltVehicle[] Vehicles) BuildVehicles(Scene scene, SceneObject holder)
    {
        var built = new BuiltVehicle[VehicleCatalog.Count];
        var roots = new SceneObject[built.Length];
        for (int i = 0; i < built.Length; i++)
        {
            var v = VehicleFactory.Build(scene, i, holder);
            v.Root.AddComponent(new CollisionManager
            {
                mygeep = v.Body,
                geep = v.Wreck,
                explosion = v.Explosion,
                coin_explosion = v.CoinSparkle,
                vehicle_trolli = v.Trolley,
            });
            built[i] = v;
            roots[i] = v.Root;
        }

        return (roots, built);
    }
}
