using Backtrail.Engine.Scenes;
using Backtrail.Game.CutScenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Scenes;

/// <summary>
/// The level objects of a mode's gameplay scene, one per level of the mode, each from its file
/// (content/levels/modeN/levelNN.json). A missing or broken file is named in the log and its level is flat
/// empty ground, so the mode's numbering and play go on.
/// </summary>
internal static class GameplayLevels
{
    /// <summary>Authored levels of a mode: files 01, 02, ... up to the first missing one, at most the mode's level count.</summary>
    public static int AuthoredCount(int modeIndex)
    {
        int count = Count(modeIndex);
        int n = 0;
        while (n < count && File.Exists(LevelLoader.LevelPath(modeIndex, n)))
            n++;
        return n;
    }

    /// <summary>How many levels the scene of a mode holds: the mode's level count (0 for an unknown mode).</summary>
    public static int Count(int modeIndex) => ModeCatalog.Find(modeIndex)?.LevelCount ?? 0;

    /// <summary>The level objects of a mode, read from the files <paramref name="levelPath"/> names by mode and level index.</summary>
    public static LevelSet Build(Scene scene, int modeIndex, Func<int, int, string> levelPath)
    {
        int count = Count(modeIndex);

        var levels = new SceneObject[count];
        var spawns = new SceneObject[count];
        var trolleys = new SceneObject?[count];
        var stories = new string[count];
        var grips = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Built inactive: only the level the controller shows builds its ground and props.
            var built = LevelBuilder.Load(scene, levelPath(modeIndex, i), "level " + (i + 1), scene.Engine.Log, active: false);
            built.Root.AddComponent<LevelManager>();
            if (built.Markers.TryGetValue("choki", out var choki))
                CutSceneStages.DressChoki(choki, CutSceneDressing.For(modeIndex));
            foreach (var trigger in built.Triggers)
                if (trigger.Tag == TriggerKinds.Barrier)
                    LevelPlayScenery.DressCutVolume(trigger);
            levels[i] = built.Root;
            spawns[i] = built.SpawnPoint;
            trolleys[i] = built.StandingTrolley;
            stories[i] = built.Story;
            grips[i] = built.Data.Grip;
        }

        return new LevelSet(levels, spawns, trolleys, stories, grips);
    }
}
