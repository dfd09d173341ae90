using Backtrail.Demos;
using Backtrail.Engine;
using Backtrail.Engine.Desktop;
using Backtrail.Engine.Desktop.Tests.Visual;
using Raylib_cs;
using static Backtrail.Engine.Desktop.Tests.Visual.WindowRig;

namespace Backtrail.Tests.Demos.Visual;

/// <summary>
/// Opens the window for real (under Xvfb in CI), draws the render demo and checks its screenshot the way a
/// player would look at it: sky above, grass below, the panel, its button and bar, the vehicle in the middle.
/// </summary>
public class DemoScreenshotTests
{
    [WindowFact]
    public void The_render_demo_shows_sky_terrain_vehicle_and_panel()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"backtrail-demo-{Environment.ProcessId}.png");
        File.Delete(shot);
        using var engine = QuietEngine();
        Assert.True(DemoScenes.TryInstall(engine, "render", out int index, out string error), error);
        engine.Start(index);
        var host = new DesktopHost(engine, new DesktopOptions { ScreenshotPath = shot, ScreenshotAt = 1.0, QuitAfter = 1.2, Silent = true });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        Assert.True(host.ScreenshotWritten && File.Exists(shot), "the screenshot should be written");

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            AssertLooks(image, 1150, 30, "the sky", c => c.B > 150 && c.B > c.R + 30);
            AssertLooks(image, 1200, 660, "the grass", c => c.G > c.R && c.G > c.B + 30);
            AssertLooks(image, 300, 262, "the panel", c => c.R < 90 && c.G < 90 && c.B < 100);
            AssertLooks(image, 60, 140, "the orange button", c => c.R > 180 && c.G > 90 && c.G < 200 && c.B < 90);
            AssertLooks(image, 60, 228, "the fuel bar", c => c.G > 150 && c.G > c.B + 60);
            AssertLooks(image, 560, 490, "the red vehicle", c => c.R > 120 && c.R > c.G * 2 && c.R > c.B * 2);
            // Regression: triangles wound the wrong way for raylib were culled and the arrow never showed.
            AssertLooks(image, 640, 65, "the yellow pointer arrow", c => c.R > 200 && c.G > 160 && c.B < 110);
            int bright = 0;
            for (int y = 45; y < 72; y++)
                for (int x = 44; x < 390; x++)
                    if (Raylib.GetImageColor(image, x, y) is { R: > 200, G: > 200, B: > 200 })
                        bright++;
            Assert.True(bright > 300, $"the title should be drawn in white; found {bright} white pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(shot);
        }
    }
}
