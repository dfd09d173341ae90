using System.Numerics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Raylib_cs;
using static Backtrail.Engine.Desktop.Tests.Visual.WindowRig;

namespace Backtrail.Engine.Desktop.Tests.Visual;

/// <summary>A camera with an inset draws its own view into its corner of the window, over the main view, which stays the main camera's.</summary>
public class InsetViewTests
{
    private static void Wall(Scene scene, Vector3 at, Color4 colour)
    {
        var wall = scene.CreateObject("wall");
        wall.Position = at;
        wall.AddComponent(new MeshRenderer { Shape = MeshShape.Box, Size = new Vector3(60f, 60f, 1f), Color = colour });
    }

    [WindowFact]
    public void The_inset_shows_its_cameras_view_in_its_corner_and_the_rest_the_main_view()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"backtrail-inset-{Environment.ProcessId}.png");
        File.Delete(shot);
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.Scenes.Table.Add(0, "walls", scene =>
        {
            // The main camera faces a red wall; the inset's, far to the side, a green one.
            Wall(scene, new Vector3(0f, 0f, 12f), new Color4(0.9f, 0.1f, 0.1f));
            Wall(scene, new Vector3(200f, 0f, 12f), new Color4(0.1f, 0.9f, 0.1f));
            scene.CreateObject("main").AddComponent(new Camera { FieldOfView = 60f });
            var side = scene.CreateObject("inset");
            side.Position = new Vector3(200f, 0f, 0f);
            // Enabled last and deeper: still never the main view.
            side.AddComponent(new Camera { FieldOfView = 60f, Depth = 5f, Inset = new Vector4(0.05f, 0.1f, 0.3f, 0.3f) });
        });
        engine.Start(0);
        var host = new DesktopHost(engine, new DesktopOptions { ScreenshotPath = shot, ScreenshotAt = 0.5, QuitAfter = 0.7, Silent = true });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The inset spans x 64..448 and y 72..288 of the 1280x720 window.
            AssertLooks(image, 256, 180, "the inset's green wall", c => c.G > 120 && c.G > c.R * 2);
            AssertLooks(image, 80, 90, "the inset's top left corner", c => c.G > 120 && c.G > c.R * 2);
            AssertLooks(image, 430, 275, "the inset's bottom right corner", c => c.G > 120 && c.G > c.R * 2);
            AssertLooks(image, 470, 180, "the main view right of the inset", c => c.R > 120 && c.R > c.G * 2);
            AssertLooks(image, 256, 310, "the main view under the inset", c => c.R > 120 && c.R > c.G * 2);
            AssertLooks(image, 900, 500, "the main view", c => c.R > 120 && c.R > c.G * 2);
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
