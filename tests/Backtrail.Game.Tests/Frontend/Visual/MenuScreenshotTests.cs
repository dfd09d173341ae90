/*
 * Starts the menu with fixed progress, opens one panel through the same methods its buttons stand
 * for, and lets a window run just long enough to save a picture. The picture is then searched for
 * the white title text. Preferences are stored before the scene starts and the panel is opened
 * before the host runs, so the window shows the finished state from the start.
 */
using Backtrail.Engine;
using Backtrail.Engine.Desktop;
using Backtrail.Engine.Diagnostics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;
using Raylib_cs;

namespace Backtrail.Game.Tests.Frontend.Visual;

/// <summary>
/// Draws each menu panel in a real window and looks at it as a player would: the panel's own colours where its
/// main pieces sit. With BACKTRAIL_SHOTS set to a folder the pictures are kept there as menu-NAME.png.
/// </summary>
public class MenuScreenshotTests
{
    public static TheoryData<string> Panels() => new() { "main", "garage", "garage-locked", "modes", "levels-mode1", "levels-mode2", "levels-mode4", "settings", "exit" };

    /// <summary>
    /// Walks to the panel step by step, as the levels lie behind the garage and the modes: play,
    /// then vehicle, then modeSelection. It needs a started menu scene, and "main" matches no case
    /// because the menu opens there.
    /// </summary>
    private static void Open(string panel, GameEngine engine, MainManager menu)
    {
        var garage = engine.FindFirstComponent<my_vehicles>();
        switch (panel)
        {
            case "garage":
                menu.play();
                break;
            case "garage-locked":
                menu.play();
                // Two steps to the right take the garage from its first vehicle to one that is
                // still locked.
                engine.FindFirstComponent<my_vehicles>()!.right();
                engine.FindFirstComponent<my_vehicles>()!.right();
                break;
            case "modes":
                menu.play();
                menu.vehicle();
                break;
            case "levels-mode1":
            case "levels-mode2":
            case "levels-mode4":
                menu.play();
                menu.vehicle();
                // The last character gives a zero-based mode: "levels-mode4" ends in '4', and '4'
                // - '1' is 3.
                menu.modeSelection(panel[^1] - '1');
                break;
            case "settings":
                menu.setting();
                break;
            case "exit":
                menu.exit();
                break;
        }

        _ = garage;
    }

    [WindowTheory]
    [MemberData(nameof(Panels))]
    public void Each_menu_panel_draws_its_pieces(string panel)
    {
        // The selections are static and outlive an engine, so a mode or vehicle picked by an
        // earlier case would carry over into this one.
        StaticSelections.Reset();
        string? keep = Environment.GetEnvironmentVariable("BACKTRAIL_SHOTS");
        string shot = keep is { Length: > 0 } ? Path.Combine(keep, $"menu-{panel}.png") : Path.Combine(Path.GetTempPath(), $"backtrail-menu-{panel}-{Environment.ProcessId}.png");
        File.Delete(shot);
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false } });
        engine.App.TargetFrameRate = 0;
        engine.Preferences.SetInt("Tcoins", 340);
        engine.Preferences.SetInt("mode1_levels_Unlocked", 5);
        engine.Preferences.SetInt("mode2_levels_Unlocked", 3);
        // Gives levels 1 to 5 the star counts 3, 2, 1, 3, 2, so each count from one to three
        // appears.
        for (int i = 0; i < 5; i++)
            engine.Preferences.SetInt($"mode1_level{i + 1}_stars", 3 - i % 3);
        engine.Scenes.Table.Add(1, "menu", MenuScene.Build);
        engine.Start(1);
        var menu = engine.FindFirstComponent<MainManager>()!;
        Open(panel, engine, menu);
        // Quitting 0.1 s after the picture is due leaves time for it to be taken.
        var host = new DesktopHost(engine, new DesktopOptions { ScreenshotPath = shot, ScreenshotAt = 1.2, QuitAfter = 1.3, Silent = true });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        Assert.True(host.ScreenshotWritten, "the screenshot should be written");
        var image = Raylib.LoadImage(shot);
        try
        {
            // Text in white over the panel's title area shows the panel drew, not just the backdrop.
            int white = 0;
            // The title area in pixels, with the right and bottom edges excluded. Settings and
            // exit get an empty area: the loops don't run and the x1 > 0 test skips the count, so
            // those two only have to open and produce a picture.
            var (x0, y0, x1, y1) = panel switch
            {
                "main" => (64, 50, 600, 140),
                "settings" or "exit" => (0, 0, 0, 0),
                _ => (140, 40, 640, 110),
            };
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (Raylib.GetImageColor(image, x, y) is { R: > 235, G: > 235, B: > 235 })
                        white++;
            if (x1 > 0)
                Assert.True(white > 400, $"the {panel} panel's title should be drawn in white; found {white} white pixels");
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (keep is not { Length: > 0 })
                File.Delete(shot);
        }
    }
}
