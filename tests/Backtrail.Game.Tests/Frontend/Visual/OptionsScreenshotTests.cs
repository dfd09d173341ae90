/*
 * Opens the options or remapping screen over the real menu in a window, saves one picture and
 * probes single pixels for the expected colours. Shoot does the whole run: it adds an OpenOptions
 * component to the menu scene, which opens the screen shortly after the start, and returns the
 * picture loaded in memory. Each test owns that image and unloads it in a finally block.
 */
using Backtrail.Engine;
using Backtrail.Engine.Desktop;
using Backtrail.Engine.Desktop.Tests.Visual;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;
using Backtrail.TouchControls;
using Raylib_cs;

namespace Backtrail.Game.Tests.Frontend.Visual;

/// <summary>
/// The options and remapping screens over the real menu in a window, looked at as a player would: the dark card,
/// its sliders filled, the choice buttons, and on the remapping screen a row of slots for every action.
/// BACKTRAIL_KEEP_SCREENSHOTS=DIR keeps the pictures there.
/// </summary>
public class OptionsScreenshotTests
{
    /// <summary>
    /// Opens the screen from inside the running scene. Remap is set in the object initializer,
    /// before the component is added, so it is known by the time Show runs.
    /// </summary>
    private sealed class OpenOptions : Component
    {
        public bool Remap;

        /// <summary>
        /// Show is called by name 0.2 s after the start, well before the picture is taken at 1.0 s.
        /// </summary>
        protected override void WhenStarted() => CallLater(nameof(Show), 0.2f);

        public void Show()
        {
            var menu = Engine.FindFirstComponent<OptionsMenu>()!;
            menu.Open();
            // The remapping screen is reached through the options menu, so Open has to come first.
            if (Remap)
                menu.OpenRemap();
        }
    }

    /// <summary>
    /// Returns an image in native memory that the caller must unload. The engine is disposed on
    /// return, so only the picture outlives the run.
    /// </summary>
    private static Image Shoot(bool remap, string name)
    {
        string? keep = Environment.GetEnvironmentVariable("BACKTRAIL_KEEP_SCREENSHOTS");
        string shot = Path.Combine(keep ?? Path.GetTempPath(), $"{name}-{(keep == null ? Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) : "shot")}.png");
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        // Controls and player options are installed before Start, so they are in place when the
        // menu scene is built.
        ControlInput.Install(engine);
        PlayerOptionsStore.Install(engine, null);
        engine.Scenes.Table.Add(1, "menu", scene =>
        {
            MenuScene.Build(scene);
            scene.CreateObject("opener").AddComponent(new OpenOptions { Remap = remap });
        });
        engine.Start(1);
        var host = new DesktopHost(engine, new DesktopOptions { ScreenshotPath = shot, ScreenshotAt = 1.0, QuitAfter = 1.1, Silent = true });
        Assert.True(host.Run(), "the window should open (is a display there?)");
        // Loading copies the pixels into memory, so a temporary file can be deleted before the
        // image is used.
        var image = Raylib.LoadImage(shot);
        if (keep == null)
            File.Delete(shot);
        return image;
    }

    private static void AssertLooks(Image image, int x, int y, string what, Func<Color, bool> test)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(test(c), $"{what} at ({x}, {y}) should show, got {c.R},{c.G},{c.B}");
    }

    [WindowFact]
    public void The_options_screen_shows_its_card_sliders_and_choices()
    {
        var image = Shoot(remap: false, "backtrail-options");
        try
        {
            AssertLooks(image, 300, 660, "the dark card", c => c.R < 40 && c.G < 45 && c.B < 60);
            // The master volume slider at full: its green fill runs to the right end.
            AssertLooks(image, 70 + 44 + 250 + 150, 112 + 35 + 26, "the master volume fill", c => c.G > 140 && c.G > c.R + 40);
            // The sums come to (930, 155); the colour wanted is a bluish mid-tone, with red from
            // 36 to 89 and blue above it.
            AssertLooks(image, 70 + 600 + 260, 35 + 112 + 8, "the quality choice button", c => c.B > c.R && c.R is > 35 and < 90);
            AssertLooks(image, 640, 35 + 650 - 40, "the green back button", c => c.G > 140 && c.G > c.R + 40);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void The_remapping_screen_shows_a_row_of_slots_for_every_action()
    {
        var image = Shoot(remap: true, "backtrail-remap");
        try
        {
            int rows = 0;
            for (int a = 0; a < (int)GameAction.Count; a++)
            {
                // Probes one slot per action at x = 420, 50 pixels apart: y is 170 for the first
                // action, 220 for the second, and so on. A row that is missing or shifted off its
                // probe lowers the count.
                var c = Raylib.GetImageColor(image, 70 + 320 + 30, 20 + 116 + a * 50 + 34);
                if (c.B > c.R && c.R is > 35 and < 90)
                    rows++;
            }

            Assert.Equal((int)GameAction.Count, rows);
            AssertLooks(image, 70 + 44 + 30, 20 + 680 - 50, "the orange reset button", c => c.R > 200 && c.G is > 100 and < 190 && c.B < 90);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
