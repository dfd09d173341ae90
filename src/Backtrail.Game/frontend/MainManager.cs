using System.Globalization;
using Backtrail.Analytics;
using Backtrail.Engine.Audio;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Analytics;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The main menu's controller: switches the panels, picks a mode, builds that mode's level grid from the saved
/// unlock progress and starts a level. Its statics carry the chosen mode and level into the gameplay scene.
/// </summary>
public class MainManager : Component
{
    public const string MoreGamesUrlKey = "store.more_games_url";
    public const string RateUrlKey = "store.rate_url";

    /// <summary>Build index of the first mode's gameplay scene; the other modes follow it.</summary>
    public const int FirstGameplayBuildIndex = BuildIndices.FirstGameplay;

    public SceneObject exit_panel = null!;
    public SceneObject main_panel = null!;
    public SceneObject sett_panel = null!;
    public SceneObject mode_panel = null!;
    public SceneObject Level_selpanel = null!;
    public SceneObject vehicle_panel = null!;
    public SceneObject mode1_level = null!;
    public SceneObject mode2_level = null!;
    public SceneObject mode3_level = null!;
    public SceneObject mode4_level = null!;
    public SceneObject[] mode1_button = Array.Empty<SceneObject>();
    public SceneObject[] mode2_button = Array.Empty<SceneObject>();
    public SceneObject[] mode3_button = Array.Empty<SceneObject>();
    public SceneObject[] mode4_button = Array.Empty<SceneObject>();
    /// <summary>Level grids of the modes after the fourth, in mode order (none in this game).</summary>
    public SceneObject[] further_levels = Array.Empty<SceneObject>();

    /// <summary>Level buttons of the modes after the fourth, one array per mode, in mode order.</summary>
    public SceneObject[][] further_buttons = Array.Empty<SceneObject[]>();

    public SceneObject mode1_selector = null!;
    public SceneObject mode2_selector = null!;
    public SceneObject[] specifactions = Array.Empty<SceneObject>();
    public SceneObject[] vehicles = Array.Empty<SceneObject>();

    /// <summary>Mode index 0..3.</summary>
    public static int mode_index;

    /// <summary>Level index, 0-based within the mode.</summary>
    public static int current_level;

    public AudioSource sound_ = null!;
    public SliderWidget sound_slider = null!;
    public TextWidget total_coins = null!;

    /// <summary>Defines the two store addresses the menu opens; GameSetup calls it so that they show in the settings list.</summary>
    public static void DefineSettings(SettingsRegistry settings)
    {
        MoreGamesUrl(settings);
        RateUrl(settings);
    }

    private static Setting<string> MoreGamesUrl(SettingsRegistry settings) =>
        settings.Define(MoreGamesUrlKey, "https://store.example.com/developer/backtrail", "web address of the store's list of our other games (http or https)");

    private static Setting<string> RateUrl(SettingsRegistry settings) =>
        settings.Define(RateUrlKey, "https://store.example.com/app/backtrail", "web address of this game's store page, where players rate it (http or https)");

    protected override void WhenStarted() =>
        total_coins.Text = Engine.Preferences.GetInt(ProgressKeys.Coins).ToString(CultureInfo.InvariantCulture);

    public void play()
    {
        main_panel.SetActive(false);
        vehicle_panel.SetActive(true);
    }

    public void backbtn()
    {
        main_panel.SetActive(true);
        vehicle_panel.SetActive(false);
    }

    public void vehicle()
    {
        vehicle_panel.SetActive(false);
        mode_panel.SetActive(true);
    }

    public void back()
    {
        vehicle_panel.SetActive(true);
        mode_panel.SetActive(false);
    }

    public void modeSelection(int mode_index_)
    {
        // Stored before anything is shown, so the lists' scrollers see the new mode when they are enabled.
        StaticSelections.ChooseMode(mode_index_);
        mode_panel.SetActive(false);
        var selectors = Selectors;
        int tab = 0;
        foreach (var mode in ModeCatalog.All)
        {
            if (mode.Grid.HasTabs && tab < selectors.Length)
                selectors[tab++].SetActive(mode.Index == mode_index_);
        }

        var grids = Grids;
        if (mode_index_ >= 0 && mode_index_ < grids.Length)
        {
            Level_selpanel.SetActive(true);
            for (int m = 0; m < grids.Length; m++)
                grids[m].SetActive(m == mode_index_);
        }

        unlock_levels();
    }

    // The grids, buttons and tabs by mode index; the fields keep the names scenes wire them by.
    private SceneObject[] Grids => new[] { mode1_level, mode2_level, mode3_level, mode4_level }.Concat(further_levels).ToArray();

    private SceneObject[][] Buttons => new[] { mode1_button, mode2_button, mode3_button, mode4_button }.Concat(further_buttons).ToArray();

    private SceneObject[] Selectors => new[] { mode1_selector, mode2_selector };

    public void levelback()
    {
        Level_selpanel.SetActive(false);
        mode_panel.SetActive(true);
    }

    public void unlock_levels()
    {
        var prefs = Engine.Preferences;
        foreach (var mode in ModeCatalog.All)
            Log.Info(mode.UnlockKey + "---" + Number(prefs.GetInt(mode.UnlockKey)));

        var all = Buttons;
        if (ModeCatalog.Find(mode_index) is not { } chosen || chosen.Index >= all.Length)
            return;
        var buttons = all[chosen.Index];
        int unlocked = prefs.GetInt(chosen.UnlockKey);
        if (buttons.Length == 0)
            return;

        // With every level done the progress equals the number of buttons and names none: all are playable and
        // the last one keeps the marker. A larger stored value (never written by the game) is read the same way.
        int highest = Math.Clamp(unlocked, 0, buttons.Length - 1);
        for (int i = 0; i <= highest; i++)
        {
            var button = buttons[i];
            var widget = button.GetComponent<ButtonWidget>();
            if (widget != null)
                widget.Interactable = true;
            button.GetChild(1)?.SetActive(false);
            button.GetChild(2)?.SetActive(false);
        }

        buttons[highest].GetChild(2)?.SetActive(true);
    }

    public void select_level(int index)
    {
        StaticSelections.ChooseLevel(index);
        if (ModeCatalog.Find(mode_index) is { } mode)
            Engine.Scenes.Load(mode.BuildIndex);
        AnalyticsService.For(Engine).LogEvent(AnalyticsEvents.LevelSelection);
        Log.Info(AnalyticsEvents.LevelSelection);
    }

    public void setting()
    {
        sett_panel.SetActive(true);
        main_panel.SetActive(false);
    }

    public void ok()
    {
        sett_panel.SetActive(false);
        main_panel.SetActive(true);
    }

    public void Slider_sound() => sound_.Volume = sound_slider.Value;

    public void exit()
    {
        exit_panel.SetActive(true);
        main_panel.SetActive(false);
    }

    public void No()
    {
        exit_panel.SetActive(false);
        main_panel.SetActive(true);
    }

    public void Yes() => Engine.App.Quit();

    public void moregames() => Engine.App.OpenUrl(MoreGamesUrl(Engine.Settings).Value);

    public void rateus() => Engine.App.OpenUrl(RateUrl(Engine.Settings).Value);

    public void selectVehic(int v_index)
    {
        for (int i = 0; i < vehicles.Length; i++)
        {
            vehicles[i].SetActive(false);
            specifactions[i].SetActive(false);
        }

        vehicles[v_index].SetActive(true);
        specifactions[v_index].SetActive(true);
        Engine.FindObject("vehicle")?.GetChild(1)?.SetActive(true);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
