using Backtrail.Analytics;
using Backtrail.Engine.Timing;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Level;

// Completion, failure and unlocking. All waits are in scaled game time, so pausing stretches them.
public partial class GameManager
{
    /// <summary>Levels per mode, by mode index.</summary>
    internal static readonly int[] LevelsPerMode = { 24, 10, 5, 7 };

    /// <summary>Unlock progress key per mode, by mode index.</summary>
    internal static readonly string[] UnlockKeys =
    {
        "mode1_levels_Unlocked", "mode2_levels_Unlocked", "mode3_levels_Unlocked", "mode4_levels_Unlocked",
    };

    /// <summary>Build index of the second mode's gameplay scene, where the first mode's last level leads.</summary>
    internal const int SecondModeScene = 3;

    /// <summary>
    /// True once the level is won or lost. A decided level stays decided: a later finish, hazard or fail zone no
    /// longer counts, and a restart a hazard had scheduled does not happen.
    /// </summary>
    public bool IsDecided { get; private set; }

    /// <summary>The finish was reached (the trigger handler has set <see cref="win"/>).</summary>
    public void complete()
    {
        if (!Decide("finish"))
            return;
        int mode = MainManager.mode_index;
        if (mode == 0)
        {
            confett?.SetActive(true);
            StartRoutine("compltedelay");
            SendLevelEvent(AnalyticsEvents.LevelComplete(0, currentlevel), AnalyticsEvents.LevelCompleteLine(0, currentlevel));
        }
        else if (mode == 1)
        {
            StartRoutine("compltedelay1");
            StartRoutine("endpint");
            SendLevelEvent(AnalyticsEvents.LevelComplete(1, currentlevel), AnalyticsEvents.LevelCompleteLine(1, currentlevel));
        }
        else if (mode == 2)
        {
            confett?.SetActive(true);
            StartRoutine("complete2");
            SendLevelEvent(AnalyticsEvents.LevelComplete(2, currentlevel), AnalyticsEvents.LevelCompleteLine(2, currentlevel));
        }
        else if (mode == 3)
        {
            confett?.SetActive(true);
            StartRoutine("complete3");
            SendLevelEvent(AnalyticsEvents.LevelComplete(3, currentlevel), AnalyticsEvents.LevelCompleteLine(3, currentlevel));
        }

        controls?.SetActive(false);
        if (totalco_ != null)
            totalco_.Text = (CollisionManager.instance?.scorePoint ?? 0).ToString();
        unlock_level();
        // The result is the player's from the moment of the win: the stars go with the unlock, and both are
        // written now rather than when the panel shows, seconds later.
        if (texthandler.instance is { IsDestroyed: false } rating)
            rating.RecordEarnedStars();
        Engine.Preferences.SaveIfChanged();
    }

    /// <summary>The level is lost: third hazard hit or too long in fail zones.</summary>
    public void fail()
    {
        if (!Decide("failure"))
            return;
        StartRoutine("failedelay");
        controls?.SetActive(false);
        // One fail event name serves every mode.
        SendLevelEvent(AnalyticsEvents.LevelFail(currentlevel), AnalyticsEvents.LevelFailLine(currentlevel));
    }

    /// <summary>Records the level after the one just completed as unlocked; the stored value only ever rises.</summary>
    public void unlock_level()
    {
        int mode = MainManager.mode_index;
        if (mode < 0 || mode >= UnlockKeys.Length)
            return;
        string key = UnlockKeys[mode];
        var prefs = Engine.Preferences;
        int stored = prefs.GetInt(key);
        int unlocked = MainManager.current_level + 1;
        if (currentlevel < stored || unlocked < stored)
            return;
        prefs.SetInt(key, unlocked);
        if (mode == 0)
            Log.Info(prefs.GetInt(key).ToString());
    }

    // The first outcome of a load wins; anything after it is logged and dropped.
    private bool Decide(string outcome)
    {
        if (IsDecided)
        {
            Log.Info($"level {currentlevel} is already decided; a later {outcome} is ignored");
            return false;
        }

        IsDecided = true;
        // A hazard hit shortly before the outcome scheduled a restart of this level: the outcome replaces it.
        if (CollisionManager.instance is { IsDestroyed: false } handler)
            handler.StopRoutine("faildel");
        return true;
    }

    private IEnumerator<Wait> compltedelay()
    {
        yield return Wait.Seconds(GameRules.CompletePanelSeconds);
        if (currentlevel >= LevelsPerMode[0])
        {
            // The first mode's last level leads straight on to the second mode's first level.
            Log.Info("next");
            complete_panel.SetActive(true);
            GoToSecondMode();
        }
        else
        {
            complete_panel.SetActive(true);
            CallLater(nameof(next), GameRules.MoveOnSeconds);
        }

        gameplay_sound?.SetActive(false);
    }

    private void GoToSecondMode()
    {
        MainManager.mode_index = 1;
        currentlevel = 1;
        MainManager.current_level = 0;
        Log.Info("1");
        Engine.Scenes.Load(SecondModeScene);
    }

    private IEnumerator<Wait> compltedelay1()
    {
        yield return Wait.Seconds(GameRules.CompletePanelAfterEndPointSeconds);
        complete_panel.SetActive(true);
        CallLater(currentlevel >= LevelsPerMode[1] ? nameof(home) : nameof(next), GameRules.MoveOnSeconds);
        gameplay_sound?.SetActive(false);
    }

    private IEnumerator<Wait> endpint()
    {
        yield return Wait.Seconds(GameRules.EndPointSeconds);
        endpoint_?.SetActive(true);
        vehiclecam_?.SetActive(false);
        geep_?.SetActive(false);
    }

    private IEnumerator<Wait> complete2() => LastLevelOr(LevelsPerMode[2]);

    private IEnumerator<Wait> complete3() => LastLevelOr(LevelsPerMode[3]);

    private IEnumerator<Wait> LastLevelOr(int levels)
    {
        yield return Wait.Seconds(GameRules.CompletePanelSeconds);
        if (currentlevel <= levels - 1)
        {
            Log.Info("complete");
            complete_panel.SetActive(true);
            CallLater(nameof(next), GameRules.MoveOnSeconds);
        }
        else
        {
            complete_panel.SetActive(true);
            CallLater(nameof(home), GameRules.MoveOnSeconds);
        }

        gameplay_sound?.SetActive(false);
    }

    private IEnumerator<Wait> failedelay()
    {
        yield return Wait.Seconds(GameRules.FailPanelSeconds);
        fail_panel.SetActive(true);
        geep_?.SetActive(false);
    }

    private void SendLevelEvent(string eventName, string logLine)
    {
        AnalyticsService.For(Engine).LogEvent(eventName);
        Log.Info(logLine);
    }
}
