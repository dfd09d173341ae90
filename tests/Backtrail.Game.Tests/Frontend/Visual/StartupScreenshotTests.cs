/*
 * Brings up the startup scene in one of three states and checks one pixel of the saved picture per
 * case. The stored privacy answer and the connectivity option choose the state, and a scripted web
 * client makes each request fail, so no real network is involved. The colour rule is looked up by
 * the piece's description, which also appears in the failure message.
 */
using Backtrail.Engine;
using Backtrail.Engine.Desktop;
using Backtrail.Engine.Diagnostics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;
using Raylib_cs;

namespace Backtrail.Game.Tests.Frontend.Visual;

/// <summary>
/// Draws the startup scene's three faces in a real window (the privacy notice, the loading bar behind an accepted
/// notice, the offline screen) and looks where their main pieces sit. BACKTRAIL_SHOTS keeps them as startup-NAME.png.
/// </summary>
public class StartupScreenshotTests
{
    /// <summary>
    /// Each row is a face, the pixel to read and the piece expected there. The description must
    /// match a case in Looks word for word.
    /// </summary>
    public static TheoryData<string, int, int, string> Faces() => new()
    {
        { "notice", 485, 650, "green accept button" },
        { "notice", 1060, 660, "cream notice card" },
        { "loading", 330, 605, "orange loading bar" },
        { "offline", 520, 555, "green play offline button" },
        { "offline", 805, 555, "red quit button" },
    };

    /// <summary>
    /// Compares channels within ranges rather than exact values, which leaves room for shading. A
    /// description without a case gives false, so a misspelt row fails instead of passing
    /// unnoticed.
    /// </summary>
    private static bool Looks(string what, Color c) => what switch
    {
        "green accept button" or "green play offline button" => c.G > c.R + 60 && c.G > c.B + 60,
        "cream notice card" => c is { R: > 225, G: > 215, B: > 195 },
        "orange loading bar" => c.R > 200 && c.G is > 100 and < 190 && c.B < 90,
        "red quit button" => c.R > 180 && c.G < 110 && c.B < 110,
        _ => false,
    };

    [WindowTheory]
    [MemberData(nameof(Faces))]
    public void Each_startup_face_draws_its_pieces(string face, int x, int y, string what)
    {
        StaticSelections.Reset();
        string? keep = Environment.GetEnvironmentVariable("BACKTRAIL_SHOTS");
        // The temporary name includes x because two cases can share a face: "notice" is probed at
        // 485 and at 1060.
        string shot = keep is { Length: > 0 } ? Path.Combine(keep, $"startup-test-{face}.png") : Path.Combine(Path.GetTempPath(), $"backtrail-startup-{face}-{x}-{Environment.ProcessId}.png");
        File.Delete(shot);
        var web = new ScriptedWeb { Answer = ScriptedWeb.Unreachable };
        using var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Web = web });
        engine.App.TargetFrameRate = 0;
        // Without this stored answer the scene shows the privacy notice, so only that face leaves
        // it out.
        if (face != "notice")
            engine.Preferences.SetInt("PrivacyAccepted", 1);
        // Only the offline face checks the connection, and the failing web client then leads to
        // the offline screen; the loading face skips the check.
        engine.Scenes.Table.Add(0, "startup", StartupScene.For(new StartupOptions { ConnectivityCheck = face == "offline" }));
        engine.Start(0);
        var host = new DesktopHost(engine, new DesktopOptions { ScreenshotPath = shot, ScreenshotAt = 1.2, QuitAfter = 1.3, Silent = true });

        Assert.True(host.Run(), "the window should open (is a display there?)");
        Assert.True(host.ScreenshotWritten, "the screenshot should be written");
        var image = Raylib.LoadImage(shot);
        try
        {
            var c = Raylib.GetImageColor(image, x, y);
            Assert.True(Looks(what, c), $"the {what} at ({x}, {y}) has an unexpected colour ({c.R}, {c.G}, {c.B})");
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (keep is not { Length: > 0 })
                File.Delete(shot);
        }
    }
}
