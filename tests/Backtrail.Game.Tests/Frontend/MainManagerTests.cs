/*
 * Tests the menu's MainManager through MenuRig, which opens the real menu scene with saved
 * progress already in the preferences. Most steps go through rig.Run, which calls operations by
 * name as the buttons would, and the checks then read panels, grid buttons, preferences, log lines
 * and recorded events. The chosen mode, level and vehicle sit in static members, so they are read
 * from the type and not from the rig's menu. A scene load takes effect on the next step of the
 * host, not inside the call that asks for it.
 */
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>
/// Operations in a row run left to right on one menu, and Shown joins the names of all visible
/// panels with "+". Comparing it with a single name therefore also proves that the previous panel
/// was hidden.
/// </summary>
public class MenuPanelTests
{
    [Theory]
    [InlineData("", "main")]
    [InlineData("play", "vehicle")]
    [InlineData("play backbtn", "main")]
    [InlineData("play vehicle", "mode")]
    [InlineData("play vehicle back", "vehicle")]
    [InlineData("play vehicle modeSelection:0", "levels")]
    [InlineData("play vehicle modeSelection:3", "levels")]
    [InlineData("play vehicle modeSelection:1 levelback", "mode")]
    [InlineData("play vehicle modeSelection:2 levelback back backbtn", "main")]
    [InlineData("setting", "settings")]
    [InlineData("setting ok", "main")]
    [InlineData("exit", "exit")]
    [InlineData("exit No", "main")]
    public void Each_operation_moves_between_the_panels_of_the_table(string operations, string shown)
    {
        using var rig = new MenuRig();

        rig.Run(operations);

        Assert.Equal(shown, rig.Shown());
        // None of these routes may quit, including the one that only opens the exit panel.
        Assert.False(rig.Game.Engine.QuitRequested);
    }

    [Fact]
    public void Yes_on_the_exit_panel_quits()
    {
        using var rig = new MenuRig();
        rig.Run("exit Yes");

        Assert.True(rig.Game.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(0, "mode1_level")]
    [InlineData(1, "mode2_level")]
    [InlineData(2, "mode3_level")]
    [InlineData(3, "mode4_level")]
    public void Choosing_a_mode_shows_only_its_grid_and_the_selector_that_goes_with_it(int mode, string grid)
    {
        using var rig = new MenuRig();
        // Start from another mode's grid, so hiding is tested as well as showing.
        rig.Run($"play vehicle modeSelection:{(mode + 1) % 4} levelback modeSelection:{mode}");
        var m = rig.Menu;

        // Mode numbers start at 0 while the grid names start at 1, so mode 2 shows mode3_level.
        Assert.Equal(mode, MainManager.mode_index);
        var grids = new[] { m.mode1_level, m.mode2_level, m.mode3_level, m.mode4_level };
        Assert.Equal(new[] { grid }, grids.Where(g => g.ActiveSelf).Select(g => g.Name).ToArray());
        // Only the first two modes have a selector, so for modes 2 and 3 both checks expect a
        // hidden one.
        Assert.Equal(mode == 0, m.mode1_selector.ActiveSelf);
        Assert.Equal(mode == 1, m.mode2_selector.ActiveSelf);
    }

    [Fact]
    public void The_coin_total_is_read_once_when_the_menu_starts()
    {
        // The total is stored before the menu opens, because the label is filled at the start and
        // not refreshed afterwards.
        using var rig = new MenuRig(p => p.SetInt("Tcoins", 777));
        Assert.Equal("777", rig.Menu.total_coins.Text);

        rig.Run("play");
        // Two moves to the right lead from vehicle 0 to vehicle 2, whose price is the one taken
        // off below.
        rig.Garage.right();
        rig.Garage.right();
        rig.Garage.buy_vehicle();
        rig.Run("backbtn");
        rig.Game.Host.RunFrames(3);

        Assert.Equal(777 - MenuScene.Prices[2], rig.Game.Engine.Preferences.GetInt("Tcoins"));
        // The stored total has dropped by now, yet the label still shows the number read at the
        // start.
        Assert.Equal("777", rig.Menu.total_coins.Text);
    }

    [Fact]
    public void The_menus_own_chooser_shows_one_vehicle_and_its_card_but_leaves_the_vehicle_driven()
    {
        using var rig = new MenuRig();
        var stage = rig.Game.Engine.FindObject("vehicle")!;
        // Hidden first, so that finding it active later proves the chooser switched it on.
        stage.GetChild(1)!.SetActive(false);

        rig.Run("selectVehic:2");

        Assert.Equal(new[] { 2 }, Enumerable.Range(0, 4).Where(i => rig.Menu.vehicles[i].ActiveSelf).ToArray());
        Assert.Equal(new[] { 2 }, Enumerable.Range(0, 4).Where(i => rig.Menu.specifactions[i].ActiveSelf).ToArray());
        Assert.True(stage.GetChild(1)!.ActiveSelf, "the object named vehicle gets its child 1 shown");
        // The garage's counter decides which vehicle is driven, and this chooser must not move it.
        Assert.Equal(0, my_vehicles.counter);
    }

    [Fact]
    public void The_sound_slider_sets_the_menu_music_at_once_and_is_back_to_its_default_on_the_next_visit()
    {
        using var rig = new MenuRig();
        rig.Run("setting");
        var sound = rig.Menu.sound_;
        Assert.True(sound.IsPlaying && sound.Loop, "the menu music plays from the start");
        Assert.Equal(MenuScene.DefaultVolume, sound.Volume);

        rig.Menu.sound_slider.Value = 0.25f;
        // No frame is stepped in between, so the slider has to reach the music within its own
        // change notification.
        Assert.Equal(0.25f, sound.Volume);

        rig.Game.Engine.Scenes.Load(1);
        rig.Game.Host.Step();
        // rig.Menu looks up the live component at each use, so these lines read the reloaded menu
        // and not the one that was changed.
        Assert.Equal(MenuScene.DefaultVolume, rig.Menu.sound_slider.Value);
        Assert.Equal(MenuScene.DefaultVolume, rig.Menu.sound_.Volume);
    }
}

/// <summary>
/// Covers how stored progress turns into playable, locked and marked buttons. In a grid button,
/// child 1 is the lock sign and child 2 the marker of the highest open level.
/// </summary>
public class UnlockLevelsTests
{
    /// <summary>
    /// Progress p opens buttons 0 to p and marks p, held to the last button of the grid. In mode 0,
    /// progress 5 opens six levels and marks index 5, while 24 means all are done, so the marker
    /// stays on index 23.
    /// </summary>
    public static TheoryData<int, int, int[], int> Grids() => new()
    {
        // mode, stored progress, playable buttons, button with the marker
        { 0, 0, new[] { 0 }, 0 },
        { 0, 5, new[] { 0, 1, 2, 3, 4, 5 }, 5 },
        { 0, 24, Enumerable.Range(0, 24).ToArray(), 23 },
        { 1, 3, new[] { 0, 1, 2, 3 }, 3 },
        { 1, 10, Enumerable.Range(0, 10).ToArray(), 9 },
        { 2, 4, Enumerable.Range(0, 5).ToArray(), 4 },
        { 3, 7, Enumerable.Range(0, 7).ToArray(), 6 },
        // A value past the last level is never written by the game; it reads as all done rather than failing.
        { 3, 40, Enumerable.Range(0, 7).ToArray(), 6 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_grid_opens_the_levels_up_to_the_progress_and_marks_the_highest(int mode, int progress, int[] playable, int marked)
    {
        // The preference keys count modes from 1, so mode 0 reads mode1_levels_Unlocked.
        using var rig = new MenuRig(p => p.SetInt("mode" + (mode + 1) + "_levels_Unlocked", progress));

        rig.Run($"play vehicle modeSelection:{mode}");

        var buttons = rig.Buttons(mode);
        for (int i = 0; i < buttons.Length; i++)
        {
            // Each button is checked for all three signs, so a lock left on an open level or a
            // second marker fails too.
            bool open = playable.Contains(i);
            Assert.True(open == buttons[i].GetComponent<ButtonWidget>()!.Interactable, $"level {i + 1} playable: expected {open}");
            Assert.True(open != buttons[i].GetChild(1)!.ActiveSelf, $"level {i + 1} lock sign shown: expected {!open}");
            Assert.True((i == marked) == buttons[i].GetChild(2)!.ActiveSelf, $"level {i + 1} marker shown: expected {i == marked}");
        }
    }

    [Fact]
    public void Building_a_grid_logs_every_modes_progress_and_leaves_the_other_grids_alone()
    {
        using var rig = new MenuRig(p =>
        {
            p.SetInt("mode1_levels_Unlocked", 6);
            p.SetInt("mode2_levels_Unlocked", 2);
            p.SetInt("mode4_levels_Unlocked", 1);
        });
        // Marks the end of the log, so lines written while the menu opened are not counted.
        int from = rig.Game.Log.Texts.Count;

        rig.Run("play vehicle modeSelection:1");

        // Mode 3 has nothing stored and must be reported as 0, in its place in the order.
        Assert.Equal(
            new[] { "mode1_levels_Unlocked---6", "mode2_levels_Unlocked---2", "mode3_levels_Unlocked---0", "mode4_levels_Unlocked---1" },
            rig.Game.LinesSince(from).Where(l => l.Contains("_levels_Unlocked---", StringComparison.Ordinal)).ToArray());
        // Six completed levels are stored for the first mode, so its buttons would be open if its
        // grid had been built as well.
        Assert.All(rig.Buttons(0), b => Assert.False(b.GetComponent<ButtonWidget>()!.Interactable, "the first mode's grid is built only when it is chosen"));
    }

    [Fact]
    public void Each_choice_of_a_mode_reads_the_store_again()
    {
        using var rig = new MenuRig();
        rig.Run("play vehicle modeSelection:0 levelback");
        // Changed while the menu is live, so only a fresh read on the second choice can open the
        // third button.
        rig.Game.Engine.Preferences.SetInt("mode1_levels_Unlocked", 2);

        rig.Run("modeSelection:0");

        Assert.True(rig.Buttons(0)[2].GetComponent<ButtonWidget>()!.Interactable);
        Assert.True(rig.Buttons(0)[2].GetChild(2)!.ActiveSelf);
        Assert.False(rig.Buttons(0)[0].GetChild(2)!.ActiveSelf, "the old marker goes when a higher level opens");
    }
}

/// <summary>
/// Choosing a level records it, reports an event and requests scene 2 + mode, so mode 3 leads to
/// build index 5.
/// </summary>
public class SelectLevelTests
{
    [Theory]
    [InlineData(0, 3, 2)]
    [InlineData(1, 0, 3)]
    [InlineData(2, 4, 4)]
    [InlineData(3, 6, 5)]
    public void A_level_button_stores_the_level_and_loads_its_modes_gameplay_scene(int mode, int level, int buildIndex)
    {
        using var rig = new MenuRig();
        rig.Run($"play vehicle modeSelection:{mode}");
        int from = rig.Game.Log.Texts.Count;

        rig.Menu.select_level(level);
        // The load is only requested at this point, so the menu scene is still current until the
        // step below.
        Assert.Equal(1, rig.Game.Engine.Scenes.CurrentBuildIndex);
        rig.Game.Host.Step();

        Assert.Equal(buildIndex, rig.Game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal((mode, level), (MainManager.mode_index, MainManager.current_level));
        Assert.Equal(new[] { "levelselection" }, rig.Game.Analytics.Events.ToArray());
        Assert.Contains("levelselection", rig.Game.LinesSince(from));
    }

    [Fact]
    public void A_mode_outside_the_four_loads_nothing_but_still_reports_the_choice()
    {
        using var rig = new MenuRig();
        // Set directly, because the menu's own mode buttons only offer 0 to 3.
        MainManager.mode_index = 9;

        rig.Menu.select_level(2);
        rig.Game.Host.Step();

        Assert.Equal(1, rig.Game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(2, MainManager.current_level);
        Assert.Equal(new[] { "levelselection" }, rig.Game.Analytics.Events.ToArray());
    }
}

/// <summary>
/// The test engine records addresses handed to the platform in OpenedUrls, which is where both
/// tests look.
/// </summary>
public class StorePageTests
{
    [Theory]
    [InlineData("moregames", MainManager.MoreGamesUrlKey)]
    [InlineData("rateus", MainManager.RateUrlKey)]
    public void The_store_buttons_open_the_addresses_in_the_settings(string operation, string key)
    {
        using var rig = new MenuRig();
        MainManager.DefineSettings(rig.Game.Engine.Settings);
        // DefineSettings has to come first so that the key exists. Set returns null when it
        // accepts a value, so this also proves the address got in.
        Assert.Null(rig.Game.Engine.Settings.Set(key, "https://store.example.org/page?id=7"));

        rig.Run(operation);

        Assert.Equal(new[] { "https://store.example.org/page?id=7" }, rig.Game.Engine.App.OpenedUrls.ToArray());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void An_address_that_is_not_http_or_https_is_refused_with_a_log_line(string address)
    {
        using var rig = new MenuRig();
        MainManager.DefineSettings(rig.Game.Engine.Settings);
        rig.Game.Engine.Settings.Set(MainManager.RateUrlKey, address);

        rig.Run("rateus");

        // Both halves matter: the address must not be opened, and the refusal must leave a trace
        // in the log.
        Assert.Empty(rig.Game.Engine.App.OpenedUrls);
        Assert.Contains(rig.Game.Log.Texts, t => t.StartsWith("refused to open", StringComparison.Ordinal));
    }
}
