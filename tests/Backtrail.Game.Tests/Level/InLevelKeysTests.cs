/*
 * Loads the real gameplay scene, opens a panel, presses keys or pad buttons, and checks where the
 * game ends up. The table of panels supplies the presses and the expected outcome, and one test
 * plays each row twice, once per device, in a fresh game. A second test watches the vehicle inputs
 * to see that a press taken by a panel does not reach the driving controls as well. The Playing
 * helper is shared with other test classes, and whoever calls it disposes the game.
 */
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Input;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Level;

/// <summary>The in-level panels of the real gameplay scene, worked with keys and pad buttons only.</summary>
public class InLevelKeysTests
{
    /// <summary>
    /// Starts the second level of the first mode in the real scene. The touch controls are
    /// installed before the start when asked for; pastCover: false leaves the game at its start,
    /// with the loading cover still up.
    /// </summary>
    internal static GameTestEngine Playing(bool withControls = false, bool pastCover = true)
    {
        var game = new GameTestEngine();
        if (withControls)
            Backtrail.TouchControls.ControlInput.Install(game.Engine);
        // All four modes are registered, at build indices 2 to 5, although the start below uses
        // only the first.
        for (int m = 0; m < 4; m++)
            game.Engine.Scenes.Table.Add(2 + m, "gameplay", GameplayScene.For(m));
        MainManager.mode_index = 0;
        MainManager.current_level = 1;
        game.Start(2);
        // Past the level's loading screen, which covers everything for its first 2 s.
        if (pastCover)
            game.Host.RunSeconds(2.5);
        return game;
    }

    /// <summary>Where a panel's keys lead: the outcome the test reads back.</summary>
    public enum Leads
    {
        Driving,
        SameLevelAgain,
        NextLevel,
        Menu,
    }

    /// <summary>
    /// The second column says how the panel is opened: a text ending in " panel" is switched on
    /// directly, "story after its cut scene" plays the scene and skips it, and anything else is a
    /// GameManager method called by name. Both press lists of a row must lead to the same place. On
    /// the pause panel, for example, the focus starts on the resume button, so one Down reaches the
    /// restart and two reach the way to the menu.
    /// </summary>
    public static TheoryData<string, string, Key[], PadButton[], Leads> Panels => new()
    {
        // Panel opened by, keys pressed on it (or pad buttons), and where they lead.
        { "story text", "story after its cut scene", new[] { Key.Return }, new[] { PadButton.South }, Leads.Driving },
        { "story text", "story after its cut scene", new[] { Key.Escape }, new[] { PadButton.East }, Leads.Driving },
        // While the cut scene runs, Space and A skip it; the story's OK takes the next press.
        { "story text", nameof(GameManager.cuton), new[] { Key.Space, Key.Return }, new[] { PadButton.South, PadButton.South }, Leads.Driving },
        { "pause", nameof(GameManager.pause), new[] { Key.Return }, new[] { PadButton.South }, Leads.Driving },
        { "pause", nameof(GameManager.pause), new[] { Key.Escape }, new[] { PadButton.East }, Leads.Driving },
        { "pause", nameof(GameManager.pause), new[] { Key.Down, Key.Return }, new[] { PadButton.DpadDown, PadButton.South }, Leads.SameLevelAgain },
        { "pause", nameof(GameManager.pause), new[] { Key.Down, Key.Down, Key.Space }, new[] { PadButton.DpadDown, PadButton.DpadDown, PadButton.South }, Leads.Menu },
        { "fail", "fail panel", new[] { Key.Return }, new[] { PadButton.South }, Leads.SameLevelAgain },
        { "fail", "fail panel", new[] { Key.Escape }, new[] { PadButton.East }, Leads.Menu },
        { "complete", "complete panel", new[] { Key.Return }, new[] { PadButton.South }, Leads.NextLevel },
        { "complete", "complete panel", new[] { Key.Left, Key.Return }, new[] { PadButton.DpadLeft, PadButton.South }, Leads.Menu },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_in_level_panel_is_left_by_keys_and_by_pad_buttons(string panel, string openedBy, Key[] keys, PadButton[] buttons, Leads leads)
    {
        // Leaving the panel changes or reloads the game, so the pad's turn needs a game of its
        // own.
        foreach (var pad in new[] { false, true })
        {
            using var game = Playing();
            var manager = GameManager.instance!;
            // The level scene is already at index 2, so only a higher load count can prove that it
            // was loaded again.
            int loads = game.Engine.Scenes.LoadCount;
            if (openedBy.EndsWith(" panel", StringComparison.Ordinal))
            {
                // The outcome flows show these after their delays; the keys only need the panel itself.
                manager.controls.SetActive(false);
                (openedBy == "fail panel" ? manager.fail_panel : manager.complete_panel).SetActive(true);
            }
            else if (openedBy == "story after its cut scene")
            {
                // The cut scene gets one frame to run before it is skipped, which leaves the story
                // text waiting for its OK.
                manager.cuton();
                game.Host.Step();
                manager.SkipCutScenes();
            }
            else
            {
                manager.CallByName(openedBy, null);
            }

            game.Host.RunFrames(2);
            bool cutSceneRuns = openedBy == nameof(GameManager.cuton);
            // The two conditions must differ: while the cut scene runs no panel may hold the
            // focus, and in the other cases one must.
            Assert.True((UiSystem.Of(game.Engine).Focus.Panel != null) != cutSceneRuns,
                cutSceneRuns ? "the story panel's keys stand back while its cut scene runs" : $"the {panel} panel should hold the focus");
            if (pad)
                foreach (var b in buttons)
                    KeyScript.Press(game.Host, b);
            else
                foreach (var k in keys)
                    KeyScript.Press(game.Host, k);
            game.Host.RunFrames(3);

            string how = pad ? string.Join(", ", buttons) : string.Join(", ", keys);
            switch (leads)
            {
                case Leads.Driving:
                    Assert.True(manager.controls.ActiveSelf && !manager.pause_panel.ActiveSelf && !manager.textpanel_off.ActiveSelf,
                        $"{how} on the {panel} panel should go back to driving");
                    Assert.Equal(1f, game.Engine.Time.Scale);
                    break;
                case Leads.SameLevelAgain:
                case Leads.NextLevel:
                    Assert.True(game.Engine.Scenes.LoadCount > loads && game.Engine.Scenes.CurrentBuildIndex == 2, $"{how} on the {panel} panel should load the level scene again");
                    // Both outcomes load the same scene, so the level index tells them apart: it
                    // starts at 1, stays 1 on a restart and becomes 2 for the next level.
                    Assert.Equal(leads == Leads.NextLevel ? 2 : 1, MainManager.current_level);
                    break;
                case Leads.Menu:
                    Assert.True(game.Engine.Scenes.CurrentBuildIndex == BuildIndices.Menu, $"{how} on the {panel} panel should go to the menu");
                    break;
            }
        }
    }

    // Regression: Return on the pause panel's RESUME (or the story's OK) resumed and also reset the vehicle.
    [Theory]
    [InlineData(nameof(GameManager.pause), Key.Return)]
    [InlineData(nameof(GameManager.pause), Key.Space)]
    [InlineData("story after its cut scene", Key.Return)]
    public void A_key_a_panel_took_does_not_also_reset_the_vehicle(string openedBy, Key key)
    {
        // The touch controls are needed here, since without them a key might fail to reach the
        // vehicle for reasons that have nothing to do with the panel.
        using var game = Playing(withControls: true);
        var manager = GameManager.instance!;
        if (openedBy == nameof(GameManager.pause))
        {
            manager.pause();
        }
        else
        {
            manager.cuton();
            game.Host.Step();
            manager.SkipCutScenes();
        }

        game.Host.RunFrames(2);
        bool reset = false;
        // Checked after each frame and accumulated, because a pending reset may be used up before
        // the test gets to look.
        game.Host.AfterEachFrame = e => reset |= e.FindAllComponents<Backtrail.Vehicles.VehicleInputAdapter>().Any(a => a.ResetPending);

        KeyScript.Press(game.Host, key);
        game.Host.RunFrames(3);

        Assert.True(manager.controls.ActiveSelf, $"{key} should have closed the panel");
        Assert.False(reset, $"{key} on the panel should not also reset the vehicle");

        // The same key while driving still resets: the guard is for presses a panel took.
        KeyScript.Press(game.Host, Key.Return);
        // The hook is still attached and the flag was false until now, so only this last press can
        // have set it. It also proves that the hook is able to see a reset.
        Assert.True(reset, "Return while driving resets the vehicle");
    }
}
