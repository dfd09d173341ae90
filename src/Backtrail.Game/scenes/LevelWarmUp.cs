using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;
using Backtrail.Game.Vehicle;
using Backtrail.Game.World;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Reads level files and works out their terrain on a background thread before a gameplay scene needs them, so
/// that the first gameplay scene of a run does not pay for it: a scene reads every level of its mode, and on a
/// cold start the reading, the checks and the roads (and the first run of all that code) were about half of
/// the load. What is read lands in the level reader's and the terrain's own caches, so a scene built later
/// finds it and gets the same data it would have read itself; the vehicles' models land in their shared cache the
/// same way. Touches no scene and no other shared state.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>
    /// Starts the reading for a windowed run about to show <paramref name="firstScene"/>: once that scene has
    /// gone live, so as not to take a core from the launch's first frame, every mode's levels are read while the
    /// startup screens and the menu show. A run that starts in a gameplay scene reads its mode's levels at once,
    /// while the window opens, and works out the shown level's scenery and the vehicles' models too: its scene is built right after the
    /// first frame, and measured side by side that scene went live sooner by more than the first frame came later.
    /// </summary>
    public static void Begin(GameEngine engine, int firstScene)
    {
        if (ModeCatalog.ForScene(firstScene) is { } gameplay)
        {
            // The shown level, then its ground, road and props, on one worker; the mode's other files on another.
            string shown = LevelLoader.LevelPath(gameplay.Index, MainManager.current_level);
            var quality = RenderRegistry.Of(engine).Quality;
            Task.Run(() => ReadOne(shown, new EngineLog { WriteToStandardError = false }, quality));
            var paths = Paths([gameplay.Index]);
            paths.Remove(shown);
            Read(paths);
            // The garage vehicles' models, which the scene puts on its vehicles after the levels, on a third.
            Task.Run(MakeVehicleModels);
            return;
        }

        Action<Scene>? start = null;
        start = _ =>
        {
            engine.Scenes.SceneLoaded -= start;
            Start([.. ModeCatalog.All.Select(m => m.Index)]);
        };
        engine.Scenes.SceneLoaded += start;
    }

    /// <summary>Reads every authored level of the modes at <paramref name="modeIndices"/>, in order.</summary>
    public static Task Start(IReadOnlyList<int> modeIndices) => Read(Paths(modeIndices));

    private static List<string> Paths(IReadOnlyList<int> modeIndices)
    {
        var paths = new List<string>();
        foreach (int mode in modeIndices)
        {
            int count = ModeCatalog.Find(mode)?.LevelCount ?? 0;
            for (int level = 0; level < count && File.Exists(LevelLoader.LevelPath(mode, level)); level++)
                paths.Add(LevelLoader.LevelPath(mode, level));
        }

        return paths;
    }

    /// <summary>
    /// Reads the level files at <paramref name="paths"/> and works out their terrain, in order, on a background
    /// thread; the task never fails (a broken file is the gameplay scene's to report, and its load reads a broken
    /// file again).
    /// </summary>
    internal static Task Read(IReadOnlyList<string> paths) => Task.Run(() =>
    {
        var quiet = new EngineLog { WriteToStandardError = false };
        foreach (string path in paths)
            ReadOne(path, quiet);
    });

    private static void MakeVehicleModels()
    {
        try
        {
            VehicleFactory.MakeModels();
        }
        catch (Exception)
        {
            // Only a warm-up: the scene makes what is missing and says what went wrong.
        }
    }

    // Reads one level file and works out its terrain, and its scenery at the quality given.
    private static void ReadOne(string path, EngineLog quiet, RenderQuality? scenery = null)
    {
        try
        {
            var data = LevelLoader.Load(path, quiet);
            var terrain = LevelTerrain.Of(data);
            if (scenery != null)
                LevelGround.WorkOutAhead(data, terrain, scenery);
        }
        catch (Exception)
        {
            // Only a warm-up: the real load meets the same fault and says what is wrong.
        }
    }
}
