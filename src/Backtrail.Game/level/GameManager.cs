using System.Globalization;
using Backtrail.Analytics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Engine.UI;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Level;

/// <summary>
/// The level controller of a gameplay scene: starts the selected level, serves the in-level buttons and
/// runs the outcome and the cut scenes (in the other partial files).
/// </summary>
public partial class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>True while the player drives: the driving controls are up (not in cut scenes, story texts, the pause or the outcome panels).</summary>
    public static bool Driving => instance?.controls is { ActiveSelf: true };

    public SceneObject[] Levels = Array.Empty<SceneObject>();
    public SceneObject[] spawnpoint = Array.Empty<SceneObject>();
    public SceneObject[] vehicles_ = Array.Empty<SceneObject>();
    public SceneObject[] level_text = Array.Empty<SceneObject>();
    public SceneObject complete_panel = null!;
    public SceneObject fail_panel = null!;
    public SceneObject pause_panel = null!;
    public bool win;
    public SceneObject controls = null!;
    public SceneObject vehiclecam_ = null!;
    public SceneObject? gameplay_sound;
    public SceneObject geep_ = null!;
    public SceneObject back_cam = null!;
    public SceneObject side_cam = null!;
    public SceneObject wheel_ = null!;
    public SceneObject steering_ = null!;
    public SceneObject? endpoint_;
    public SceneObject? confett;
    public SceneObject cut_scene = null!;
    public SceneObject cut_scene2 = null!;
    public SceneObject cut_scene3 = null!;
    public SceneObject cut_scene4 = null!;
    public SceneObject cut_scene5 = null!;
    public SceneObject stand_man = null!;
    public SceneObject stones_ = null!;
    public SceneObject cuttext = null!;
    public SceneObject textpanel_off = null!;
    public SceneObject? level_trolli;
    public SceneObject? hearts1;
    public SceneObject? hearts2;
    public SceneObject? hearts3;

    /// <summary>Level number of the level being played (level index + 1 once started).</summary>
    public static int currentlevel;

    public TextWidget curr_level = null!;
    public TextWidget totalco_ = null!;
    public int vehicle_use;

    /// <summary>Build index of the main menu scene.</summary>
    public const int MenuBuildIndex = BuildIndices.Menu;

    /// <summary>How long the story text of the third mode stays up, in seconds of game time.</summary>
    public const float StoryTextSeconds = 7f;

    /// <summary>The level index whose level has no story text in the third mode.</summary>
    public const int LevelWithoutStory = 4;

    /// <summary>Colour of a lost heart: white at a quarter alpha.</summary>
    public static readonly Color4 LostHeart = new(1f, 1f, 1f, 0.25f);

    // ---- level start ----

    protected override void WhenEnabled()
    {
        int levelIndex = MainManager.current_level;
        int levelNumber = levelIndex + 1;
        if (ModeCatalog.Find(MainManager.mode_index) is { } mode)
        {
            AnalyticsService.For(Engine).LogEvent(AnalyticsEvents.LevelStart(mode.Index, levelNumber));
            Log.Info(AnalyticsEvents.LevelStartLine(mode.Index, levelNumber));
            if (mode.Hearts)
                heartff();
            if (mode.Story)
                activetext();
        }

        instance = this;

        StaticSelections.PlayLevelNumber(levelIndex);
        Log.Info("mainmanager--" + Decimal(levelIndex));
        SpawnVehicle();
        ActiveLevels();
        StaticSelections.PlayLevelNumber(currentlevel + 1);
        curr_level.Text = Decimal(currentlevel);
        OutcomeEvents(MainManager.mode_index);
        ProgressKeys.PrepareLevel(MainManager.mode_index, MainManager.current_level);

        var handler = CollisionManager.instance;
        if (handler != null && handler.ScoreText != null)
            handler.ScoreText.Text = Decimal(Engine.Preferences.GetInt(ProgressKeys.Coins));
        else
            Log.Warning("no trigger handler with a coin read-out is enabled; the coin total is not shown");

        vehicle_use = my_vehicles.counter;
    }

    public void SpawnVehicle()
    {
        foreach (var vehicle in vehicles_)
            vehicle.SetActive(false);
        Log.Info(Decimal(currentlevel));

        int v = my_vehicles.counter;
        if (!InRange(v, vehicles_.Length, "vehicle index", "vehicles"))
            return;
        if (!InRange(currentlevel, spawnpoint.Length, "level index", "spawn points"))
            return;
        var chosen = vehicles_[v];
        chosen.CopyPose(spawnpoint[currentlevel]);
        chosen.SetActive(true);
    }

    public void ActiveLevels()
    {
        foreach (var level in Levels)
            level.SetActive(false);
        if (InRange(currentlevel, Levels.Length, "level index", "levels"))
            Levels[currentlevel].SetActive(true);
    }

    /// <summary>Fades one heart per life lost in this level; never brings one back.</summary>
    public void heartff()
    {
        int lost = CollisionManager.failscount;
        if (lost is < 1 or > 3)
            return;
        if (lost >= 3)
            Fade(hearts3);
        if (lost >= 2)
            Fade(hearts2);
        Fade(hearts1);
    }

    private static void Fade(SceneObject? heart)
    {
        var image = heart?.GetComponent<ImageWidget>();
        if (image != null)
            image.Color = LostHeart;
    }

    // ---- story text of the third mode ----

    public void activetext()
    {
        foreach (var text in level_text)
            text.SetActive(false);
        int levelIndex = MainManager.current_level;
        if (levelIndex == LevelWithoutStory)
        {
            Log.Info("no need to show texts");
            return;
        }

        if (!InRange(levelIndex, level_text.Length, "level index", "story texts"))
            return;
        level_text[levelIndex].SetActive(true);
        controls.SetActive(false);
        gameplay_sound?.SetActive(false);
        StartRoutine(offtext());
    }

    private IEnumerator<Wait> offtext() => WaitThen(Wait.Seconds(StoryTextSeconds), nameof(EndStoryText));

    private void EndStoryText()
    {
        foreach (var text in level_text)
            text.SetActive(false);
        Log.Info(Decimal(currentlevel));
        if (MainManager.current_level != LevelWithoutStory)
        {
            controls.SetActive(true);
            gameplay_sound?.SetActive(true);
        }
    }

    public void paneofftext()
    {
        textpanel_off.SetActive(false);
        controls.SetActive(true);
        gameplay_sound?.SetActive(true);
    }

    // ---- in-level buttons ----

    public void pause()
    {
        Time.Scale = 0f;
        pause_panel.SetActive(true);
        controls.SetActive(false);
    }

    public void resume()
    {
        Time.Scale = 1f;
        pause_panel.SetActive(false);
        controls.SetActive(true);
    }

    public void restart()
    {
        Time.Scale = 1f;
        Engine.Scenes.Reload();
        Log.Info("restart");
    }

    public void home()
    {
        Time.Scale = 1f;
        Engine.Scenes.Load(MenuBuildIndex);
    }

    public void next()
    {
        Log.Info("next");
        if (ModeCatalog.Find(MainManager.mode_index) is { } mode && MainManager.current_level + 1 >= mode.LevelCount)
        {
            // Past a mode's last level there is none to load (the complete panel's button can ask): go where the
            // automatic flow goes from there.
            if (mode.FollowedBy is int following)
                GoToFirstLevelOf(following);
            else
                home();
            return;
        }

        StaticSelections.Advance();
        Engine.Scenes.Load(Engine.Scenes.CurrentBuildIndex);
    }

    public void change_cam() => Toggle(back_cam, side_cam);

    public void change_butt() => Toggle(wheel_, steering_);

    private static void Toggle(SceneObject tested, SceneObject other)
    {
        bool wasOn = tested.ActiveSelf;
        tested.SetActive(!wasOn);
        other.SetActive(wasOn);
    }

    // The menu keeps the selections in range; a bad one (a stale save, a typo on the command line) is logged
    // and the step skipped rather than ending the level in an exception.
    private bool InRange(int index, int count, string what, string of)
    {
        if (index >= 0 && index < count)
            return true;
        Log.Error($"{what} {index} is outside the {count} {of} of this scene (0..{count - 1}); skipped");
        return false;
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
