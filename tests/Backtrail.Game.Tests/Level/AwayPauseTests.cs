using Backtrail.Game.Level;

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
        Assert.Equal(pausedAfter ? 0f : 1f, game.Engine.Time.Scale);
        Assert.Equal(!pausedAfter && state == "driving", manager.controls.ActiveSelf);
        Assert.Equal(state == "driving" ? 1 : 0, game.Log.Texts.Count(t => t == "level paused: the window lost focus"));
    }
}
