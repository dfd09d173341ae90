/*
 * Launches the game in a real window for exactly two frames and checks the order in which the
 * cover and the first scene appear. The AfterFrame callback records the scene index, the cover's
 * state and the frame time, and quits on the second record. The assertions then read those
 * records, and the saved picture of the first frame confirms that the cover was really drawn.
 */
using Backtrail.Engine;
using Backtrail.Engine.Desktop;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;
using Raylib_cs;

namespace Backtrail.Game.Tests.Frontend.Visual;

/// <summary>
/// A windowed launch draws its first frame before the first scene is built: the cover shows alone, the scene
/// goes live after that frame and the cover is gone from the scene's first frame on.
/// </summary>
public class LaunchScreenshotTests
{
    public static TheoryData<int, string> FirstScenes() => new()
    {
        { BuildIndices.Startup, "startup" },
        { BuildIndices.FirstGameplay, "a level of the first mode" },
    };

    [WindowTheory]
    [MemberData(nameof(FirstScenes))]
    public void The_first_frame_shows_the_cover_and_the_scene_follows(int buildIndex, string scene)
    {
        StaticSelections.Reset();
        string shot = Path.Combine(Path.GetTempPath(), $"backtrail-launch-cover-{buildIndex}-{Environment.ProcessId}.png");
        // Removes a leftover picture, so the one read below comes from this run; a missing file is
        // no error here.
        File.Delete(shot);
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Preferences.SetInt("PrivacyAccepted", 1);
        GameScenes.Register(engine.Scenes.Table, new StartupOptions());
        // Built in the persistent scene, so it exists while no scene from the table is loaded yet.
        var cover = LoadingScreens.BuildLaunchCover(engine.Scenes.Persistent).SceneObject;
        var seen = new List<(int Scene, bool Cover, double Seconds)>();
        var host = new DesktopHost(engine, new DesktopOptions
        {
            FirstScene = buildIndex,
            ScreenshotPath = shot,
            ScreenshotAt = 0,
            Silent = true,
            AfterFrame = dt =>
            {
                // IsDestroyed is asked first because the cover may be gone by the second frame,
                // and its active state is then not read.
                seen.Add((engine.Scenes.CurrentBuildIndex, !cover.IsDestroyed && cover.ActiveInHierarchy, dt));
                if (seen.Count == 2)
                    engine.App.Quit();
            },
        });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        Assert.Equal(2, seen.Count);
        Assert.True(seen[0] is (-1, true, _), $"the first frame shows the cover before any scene is built (saw scene {seen[0].Scene}, cover {seen[0].Cover})");
        Assert.True(seen[1].Scene == buildIndex && !seen[1].Cover, $"{scene} is live from the second frame on, without the cover (saw scene {seen[1].Scene}, cover {seen[1].Cover})");
        double built = engine.Scenes.LastLoadMilliseconds / 1000;
        // If the build were counted into this frame, its time would be at least as long as the
        // build itself.
        Assert.True(seen[1].Seconds < built, $"the scene's first frame is not charged with its own build: {seen[1].Seconds * 1000:0.0} ms against {built * 1000:0.0} ms of building");

        var image = Raylib.LoadImage(shot);
        try
        {
            // The low sun of the title picture, which only the cover shows in the first frame.
            var c = Raylib.GetImageColor(image, 895, 350);
            Assert.True(c is { R: > 230, G: > 200, B: > 120 }, $"the first frame shows the title picture's sun at (895, 350), not ({c.R}, {c.G}, {c.B})");
        }
        finally
        {
            // Raylib holds the pixels in native memory that the garbage collector doesn't free, so
            // this must run even when the colour check fails.
            Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
