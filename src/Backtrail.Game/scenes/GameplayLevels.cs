using Backtrail.Engine;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.CutScenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;
using Backtrail.Game.World;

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

    /// <summary>
    /// The level objects of a mode, read from the files <paramref name="levelPath"/> names by mode and level index.
    /// A restart (a reload of the scene) takes over, as they are, the levels of the scene it replaces that were never
    /// shown and whose files have not changed: they are exactly what it would build again. The level to be shown is
    /// built anew, but the ground, road and props its level object placed before are carried over to it, when
    /// nothing of them changed (see <see cref="LevelGround.CarryScenery"/>).
    /// </summary>
    public static LevelSet Build(Scene scene, int modeIndex, Func<int, int, string> levelPath)
    {
        int count = Count(modeIndex);
        int shown = Math.Clamp(MainManager.current_level, 0, Math.Max(0, count - 1));
        var engine = scene.Engine;
        var unshown = UnshownLevels.Of(engine);
        var before = engine.Scenes.IsReloading ? unshown.Of(engine.Scenes.Current, modeIndex) : null;
        var shownBefore = before != null ? unshown.ShownOf(shown) : null;
        var now = new UnshownLevel?[count];

        var levels = new SceneObject[count];
        var spawns = new SceneObject[count];
        var trolleys = new SceneObject?[count];
        var stories = new string[count];
        var grips = new float[count];
        // The shown level's ground, road and props are the heaviest part of the load: they are worked out on a
        // worker while the other levels, the vehicles and the display are built here.
        LevelData? shownData = null;
        if (shown < count)
        {
            shownData = LevelLoader.Load(levelPath(modeIndex, shown), engine.Log);
            LevelGround.PrepareAhead(shownData, LevelTerrain.Of(shownData), RenderRegistry.Of(engine).Quality);
        }

        for (int i = 0; i < count; i++)
        {
            string path = levelPath(modeIndex, i);
            var data = i == shown && shownData != null ? shownData : LevelLoader.Load(path, engine.Log);
            var level = i != shown && before?[i] is { } kept && kept.TryMoveInto(scene, data) ? kept : Build(scene, modeIndex, i, path, data);
            if (i != shown)
                now[i] = level;
            else if (shownBefore != null)
                LevelGround.CarryScenery(shownBefore, level.Root, data);
            levels[i] = level.Root;
            spawns[i] = level.SpawnPoint;
            trolleys[i] = level.StandingTrolley;
            stories[i] = level.Story;
            grips[i] = level.Grip;
        }

        unshown.Keep(scene, modeIndex, now, shown < count ? levels[shown] : null);
        return new LevelSet(levels, spawns, trolleys, stories, grips);
    }

    private static UnshownLevel Build(Scene scene, int modeIndex, int index, string path, LevelData data)
    {
        // Built inactive: only the level the controller shows builds its ground and props.
        var built = LevelBuilder.Load(scene, data, path, "level " + (index + 1), scene.Engine.Log, active: false);
        built.Root.AddComponent<LevelManager>();
        if (built.Markers.TryGetValue("choki", out var choki))
            CutSceneStages.DressChoki(choki, CutSceneDressing.For(modeIndex));
        foreach (var trigger in built.Triggers)
            if (trigger.Tag == TriggerKinds.Barrier)
                LevelPlayScenery.DressCutVolume(trigger);
        return new UnshownLevel(built.Root, built.SpawnPoint, built.StandingTrolley, built.Story, built.Data.Grip, data);
    }
}

/// <summary>A level object of a gameplay scene as built, with what the scene assembly reads of it and the file data it was built from.</summary>
internal sealed record UnshownLevel(SceneObject Root, SceneObject SpawnPoint, SceneObject? StandingTrolley, string Story, float Grip, LevelData Read)
{
    /// <summary>
    /// Moves this level into <paramref name="scene"/> and returns true when it was built from <paramref name="data"/>
    /// and never shown in the scene it was built for: nothing of it has run or changed since it was built.
    /// </summary>
    public bool TryMoveInto(Scene scene, LevelData data)
    {
        return ReferenceEquals(Read, data) && !Root.IsDestroyed && Root.GetComponent<LevelScenery>() is { Built: false } && Root.TryMoveInto(scene);
    }
}

/// <summary>
/// The levels of the gameplay scene last built that its controller does not show, for a restart of it to take over,
/// and the level object it shows, whose scenery a restart may carry over.
/// </summary>
internal sealed class UnshownLevels
{
    private Scene? _scene;
    private int _mode = -1;
    private UnshownLevel?[] _levels = Array.Empty<UnshownLevel?>();
    private SceneObject? _shown;

    public static UnshownLevels Of(GameEngine engine)
    {
        var levels = engine.Services.Get<UnshownLevels>();
        if (levels == null)
        {
            engine.Services.Set(levels = new UnshownLevels());
            // Once another scene is live, the levels of the one before are gone with it.
            engine.Scenes.SceneLoaded += live =>
            {
                if (live != levels._scene)
                    levels.Keep(null, -1, Array.Empty<UnshownLevel?>(), null);
            };
        }

        return levels;
    }

    /// <summary>The unshown levels of <paramref name="scene"/> by level index, if it is the last gameplay scene built and of that mode.</summary>
    public UnshownLevel?[]? Of(Scene? scene, int mode) => scene != null && scene == _scene && mode == _mode ? _levels : null;

    /// <summary>The level object shown at <paramref name="index"/> when the scene was built, if <see cref="Of"/> found that scene; null otherwise.</summary>
    public SceneObject? ShownOf(int index) => index < _levels.Length && _levels[index] == null ? _shown : null;

    public void Keep(Scene? scene, int mode, UnshownLevel?[] levels, SceneObject? shown)
    {
        _scene = scene;
        _mode = mode;
        _levels = levels;
        _shown = shown;
    }
}
