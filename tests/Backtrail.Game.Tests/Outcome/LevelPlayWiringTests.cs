/*
 * Starts the first mode's gameplay scene without a rig or staged triggers, and checks that its
 * panels and buttons really drive the game. Each test loads a level, shows a panel directly or
 * starts the cut scene, presses a button found by name inside that panel, and reads the resulting
 * level, scene index or active flags. Showing the panels by hand skips the delays that follow a
 * real win or loss.
 */
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Outcome;

/// <summary>The outcome panels and the first cut scene's panel as the real gameplay scene assembles them.</summary>
public class LevelPlayWiringTests
{
    /// <summary>
    /// The level is set before Start, so that the scene opens on it. The caller disposes the
    /// returned engine.
    /// </summary>
    private static GameTestEngine Load(int level)
    {
        var game = new GameTestEngine();
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0));
        MainManager.current_level = level;
        game.Start(2);
        game.Host.RunSeconds(0.6); // the rating has counted the level's coins
        return game;
    }

    /// <summary>
    /// Takes the first object in the panel with both the name and a ButtonWidget, passing over
    /// others of that name. Searching under one panel keeps apart buttons that share a name across
    /// panels.
    /// </summary>
    private static ButtonWidget Button(GameTestEngine game, Engine.Scenes.SceneObject panel, string name)
    {
        Engine.Scenes.SceneObject? found = null;
        panel.VisitHierarchy(o =>
        {
            if (found == null && o.Name == name && o.GetComponent<ButtonWidget>() != null)
                found = o;
        });
        Assert.True(found != null, $"{panel.Name} has a {name} button");
        return found!.GetComponent<ButtonWidget>()!;
    }

    [Fact]
    public void Showing_the_complete_panel_rates_the_run_and_its_buttons_go_on_or_home()
    {
        using var game = Load(0);
        var manager = GameManager.instance!;
        var rating = texthandler.instance!;
        Assert.True(rating.level_coins.Length > 0, "the level's coins are counted");

        // Activating the panel is enough to set off the rating; no finish is driven.
        manager.complete_panel.SetActive(true);

        var lit = rating.stars_.Count(s => s.GetComponent<ImageWidget>()!.Enabled);
        Assert.Equal(1, lit); // no coin picked: one star
        Assert.True(Button(game, manager.complete_panel, "next").Click());
        game.Host.Step();
        Assert.Equal(1, MainManager.current_level);
        Assert.Equal(2, game.Engine.Scenes.CurrentBuildIndex);
    }

    [Theory]
    [InlineData("retry", 2)]
    [InlineData("home", 1)]
    public void The_fail_panel_restarts_the_level_or_goes_home(string button, int buildIndex)
    {
        using var game = Load(2);
        var manager = GameManager.instance!;
        // Retry ends on the same scene index it started from, so only the load count can tell a
        // restart from a button that does nothing.
        int loads = game.Engine.Scenes.LoadCount;
        manager.fail_panel.SetActive(true);

        Assert.True(Button(game, manager.fail_panel, button).Click());
        game.Host.Step();

        Assert.Equal(loads + 1, game.Engine.Scenes.LoadCount);
        Assert.Equal(buildIndex, game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(2, MainManager.current_level);
    }

    [Fact]
    public void The_first_cut_scene_panel_stays_until_its_button_closes_it_and_gives_the_controls_back()
    {
        using var game = Load(0);
        var manager = GameManager.instance!;
        manager.cuton();
        game.Host.RunSeconds(10.2);
        Assert.True(manager.textpanel_off.ActiveSelf, "the panel outlasts the cut scene");

        // Switched off by hand, so that finding the controls active afterwards proves that the
        // close button restored them.
        manager.controls.SetActive(false);
        Assert.True(Button(game, manager.textpanel_off, "close").Click());

        Assert.False(manager.textpanel_off.ActiveSelf);
        Assert.True(manager.controls.ActiveSelf);
    }
}
