/*
 * Runs whole games through the test host, changes the focus, a key or the pad's index mid-run, and
 * then reads the pause panel, the time scale, the notices and the log. Level cases start from
 * InLevelKeysTests.Playing, which normally runs past the loading cover first; the cover test asks
 * to stay under it. Changes are made between frames, so frames must run before the game's reaction
 * can be read. GameManager.instance is static and is filled by the level start, so it is read only
 * after the game is up.
 */
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Input;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Level;

/// <summary>Losing the window's focus pauses a running level with its own pause panel, and coming back never resumes it.</summary>
public class AwayPauseTests
{
    [Theory]
    [InlineData("driving", true)]
    [InlineData("story text", false)] // the text waits on its own; its OK brings the controls back
    [InlineData("paused", true)] // stays paused, and coming back does not resume
    public void Losing_focus_pauses_a_running_level_and_coming_back_leaves_the_pause_panel_up(string state, bool pausedAfter)
    {
        using var game = InLevelKeysTests.Playing();
        var manager = GameManager.instance!;
        if (state == "story text")
            manager.cuton();
        else if (state == "paused")
            manager.pause();
        game.Host.Step();

        game.Engine.App.HasFocus = false;
        game.Host.RunSeconds(1);
        game.Engine.App.HasFocus = true;
        game.Host.RunSeconds(1);

        Assert.Equal(pausedAfter, manager.pause_panel.ActiveSelf);
        // Story text does not stop the clock, so that row expects scale 1; the other two end
        // paused at 0.
        Assert.Equal(pausedAfter ? 0f : 1f, game.Engine.Time.Scale);
        // Comes out false in all three rows: driving and paused end under the pause panel, and the
        // story text still hides the controls.
        Assert.Equal(!pausedAfter && state == "driving", manager.controls.ActiveSelf);
        // Only the driving row logs the line, and once: the other two rows have nothing running
        // for the lost focus to pause.
        Assert.Equal(state == "driving" ? 1 : 0, game.Log.Texts.Count(t => t == "level paused: the window lost focus"));
    }

    // Regression: pausing under the level's loading cover stopped the cover's bar at time scale 0 over a pause
    // panel nobody could see, so the level looked hung until the player happened to press pause again.
    [Theory]
    [InlineData("pause key")]
    [InlineData("focus lost")]
    public void Nothing_pauses_under_the_loading_cover_and_the_level_starts_on_time(string how)
    {
        using var game = InLevelKeysTests.Playing(withControls: true, pastCover: false);
        game.Host.RunSeconds(0.5);
        var manager = GameManager.instance!;
        Assert.True(game.Engine.FindFirstComponent<loading_with_scene>() != null, "the cover is still up at 0.5 s");

        if (how == "pause key")
        {
            KeyScript.Press(game.Host, Key.Escape);
        }
        else
        {
            game.Engine.App.HasFocus = false;
            game.Host.Step();
            game.Engine.App.HasFocus = true;
        }

        // Together with the first 0.5 s this passes the cover's 2 s, so a time scale of 0 would
        // show as a cover that is still up.
        game.Host.RunSeconds(2);
        Assert.False(manager.pause_panel.ActiveSelf, $"{how} under the cover paused the level");
        Assert.Equal(1f, game.Engine.Time.Scale);
        Assert.True(game.Engine.FindFirstComponent<loading_with_scene>() == null, "the cover went at 2 s");

        // Shows that the pause key does work in this setup, so the checks above did not pass
        // merely because the press went nowhere.
        KeyScript.Press(game.Host, Key.Escape);
        game.Host.Step();
        Assert.True(manager.pause_panel.ActiveSelf, "once driving, the pause key pauses");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unplugging_the_pad_in_use_pauses_a_running_level_and_says_so_in_one_line(bool inLevel)
    {
        using var game = inLevel ? InLevelKeysTests.Playing() : MenuGame();
        // The pad has to be noticed as present before it can be lost: index 0 is a pad in use, -1
        // below is none.
        game.Host.Script = e => e.Input.PadIndex = 0;
        game.Host.RunFrames(2);
        var notice = game.Engine.FindFirstComponent<PadNotice>()!;
        Assert.Equal(PadNotice.Arrived, notice.line.Text);

        game.Host.Script = e => e.Input.PadIndex = -1;
        game.Host.RunFrames(2);

        Assert.True(notice.notice.ActiveSelf, "the notice shows");
        Assert.Equal(PadNotice.Lost, notice.line.Text);
        if (inLevel)
        {
            Assert.True(GameManager.instance!.pause_panel.ActiveSelf, "the running level pauses");
            Assert.Equal(0f, game.Engine.Time.Scale);
        }

        // In the level case the time scale is 0 by now, so a notice timed by game time would stay
        // up and fail here.
        game.Host.RunSeconds(PadNotice.ShowSeconds + 0.1);
        Assert.False(notice.notice.ActiveSelf, "the notice goes after its time, in real time");
    }

    /// <summary>
    /// A game on the menu alone, one frame in, to check the pad notices where there is no level to
    /// pause.
    /// </summary>
    private static GameTestEngine MenuGame()
    {
        var game = new GameTestEngine();
        game.Engine.Scenes.Table.Add(1, "menu", MenuScene.Build);
        game.Start(1);
        game.Host.Step();
        return game;
    }
}
