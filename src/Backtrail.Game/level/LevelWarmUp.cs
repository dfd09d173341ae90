using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Level;

/// <summary>
/// Reads one level file of each mode on a background thread while the startup scene and the menu show, so
/// that the first gameplay scene of a run does not also pay for the first use of the JSON reader and the
/// level checks (about a tenth of a second on a cold start). Touches no scene and no shared state.
/// </summary>
public static class LevelWarmUp
{
    /// <summary>
    /// Starts the reading once the first scene of <paramref name="engine"/> has gone live, so that it does not
    /// take a core from the launch's first frame (a windowed launch builds its first scene after that frame).
    /// </summary>
    public static void StartAfterFirstScene(GameEngine engine, int modes)
    {
        Action<Scene>? start = null;
        start = _ =>
        {
            engine.Scenes.SceneLoaded -= start;
            Start(modes);
        };
        engine.Scenes.SceneLoaded += start;
    }

    /// <summary>Starts the reading; the task never fails (a broken file is the gameplay scene's to report).</summary>
    public static Task Start(int modes) => Task.Run(() =>
    {
        var quiet = new EngineLog { WriteToStandardError = false };
        for (int mode = 0; mode < modes; mode++)
        {
            try
            {
                LevelLoader.Load(LevelLoader.LevelPath(mode, 0), quiet);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                // Only a warm-up: the real load says what is wrong.
            }
        }
    });
}
