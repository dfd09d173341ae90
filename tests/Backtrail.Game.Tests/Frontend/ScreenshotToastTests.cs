/*
 * Reports a saved screenshot path to the engine and follows the note that answers it, in the menu
 * and in gameplay. The time scale is zero throughout that part, so the note has to appear and time
 * out without game time.
 */
using Backtrail.Engine.Platform;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

public class ScreenshotToastTests
{
    public static TheoryData<string> Scenes => new() { "menu", "gameplay" };

    /// <summary>Regression: F12 saved a picture and said nothing.</summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_saved_screenshot_shows_a_short_note_with_its_name_even_while_paused(string which)
    {
        using var game = new GameTestEngine(s => GameplayScene.Build(s, 0));
        // Puts the real menu at index 1, where GameTestEngine registers an empty scene.
        game.Engine.Scenes.Table.Add(1, "menu", MenuScene.Build);
        game.Start(which == "menu" ? 1 : 2);
        // Lets the 2 s loading screen over a gameplay scene finish first.
        game.Host.RunSeconds(2.5);
        var note = game.Engine.FindFirstComponent<ScreenshotToast>()!.toast;
        Assert.Equal("screenshot note", note.Name);
        Assert.False(note.ActiveInHierarchy, "no note before a screenshot");

        game.Engine.Time.Scale = 0f; // a paused level: the note still goes away
        Screenshots.Of(game.Engine).Saved("/data/screenshots/backtrail-2026-12-25_18-30-05.png");
        game.Host.RunFrames(1);
        Assert.True(note.ActiveInHierarchy, "the note shows after a screenshot is saved");
        var text = note.GetComponentInChildren<TextWidget>(includeInactive: true)!.Text;
        Assert.Equal(ScreenshotToast.Message + ": backtrail-2026-12-25_18-30-05.png", text);

        // The two runs bracket the end of the note: 0.2 s before ShowSeconds it is still up, 0.2 s
        // after it is gone.
        game.Host.RunSeconds(ScreenshotToast.ShowSeconds - 0.2);
        Assert.True(note.ActiveInHierarchy, "the note stays a moment");
        game.Host.RunSeconds(0.4);
        Assert.False(note.ActiveInHierarchy, "then it goes");
    }
}
