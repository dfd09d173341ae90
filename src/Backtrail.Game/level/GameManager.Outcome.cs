using System.Globalization;
using Backtrail.Analytics;
using Backtrail.Engine.Timing;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Level;

// Completion, failure and unlocking. All waits are in scaled game time, so pausing stretches them.
public partial class GameManager
{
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
        // What the finish sets going differs by mode: the catalogue says which routines and whether confetti flies.
        if (ModeCatalog.Find(MainManager.mode_index) is { } mode)
        {
            if (mode.Confetti)
                confett?.SetActive(true);
            // By index: a foreach over the read-only list would box its enumerator in the frame of the win.
            var routines = mode.CompletionRoutines;
            for (int i = 0; i < routines.Count; i++)
                StartRoutine(routines[i]);
            var (completeEvent, completeLine, _, _) = OutcomeEvents(mode.Index);
            SendLevelEvent(completeEvent, completeLine);
        }

        controls?.SetActive(false);
        if (totalco_ != null)
            totalco_.Text = NumberTexts.Of(CollisionManager.instance?.scorePoint ?? 0);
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
        var (_, _, failEvent, failLine) = OutcomeEvents(MainManager.mode_index);
        SendLevelEvent(failEvent, failLine);
    }

    /// <summary>Records the level after the one just completed as unlocked; the stored value only ever rises.</summary>
    public void unlock_level()
    {
        if (ModeCatalog.Find(MainManager.mode_index) is not { } mode)
            return;
        string key = mode.UnlockKey;
        var prefs = Engine.Preferences;
        int stored = prefs.GetInt(key);
        int unlocked = MainManager.current_level + 1;
        if (currentlevel < stored || unlocked < stored)
            return;
        prefs.SetInt(key, unlocked);
        if (mode.LogsUnlock)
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

    // The routine names are the level controller's own; each mode's record says which of them its finish starts.
    private IEnumerator<Wait> compltedelay() => Completion();

    private IEnumerator<Wait> compltedelay1() => Completion();

    private IEnumerator<Wait> complete2() => Completion();

    private IEnumerator<Wait> complete3() => Completion();

    // The mode as the finish found it, for the panel its own time later.
    private ModeRecord? _completedMode;

    private IEnumerator<Wait> Completion()
    {
        var mode = _completedMode = ModeCatalog.Get(MainManager.mode_index);
        return WaitThen(Wait.Seconds(mode.PanelSeconds), nameof(ShowCompletion));
    }

    private void ShowCompletion()
    {
        var mode = _completedMode ?? ModeCatalog.Get(MainManager.mode_index);
        if (currentlevel < mode.LastLevel)
        {
            if (mode.NextLevelLogLine != null)
                Log.Info(mode.NextLevelLogLine);
            complete_panel.SetActive(true);
            CallLater(nameof(next), GameRules.MoveOnSeconds);
        }
        else if (mode.FollowedBy is int following)
        {
            // The mode's last level leads straight on to the following mode's first level.
            Log.Info("next");
            complete_panel.SetActive(true);
            GoToFirstLevelOf(following);
        }
        else
        {
            complete_panel.SetActive(true);
            CallLater(nameof(home), GameRules.MoveOnSeconds);
        }

        gameplay_sound?.SetActive(false);
    }

    private void GoToFirstLevelOf(int modeIndex)
    {
        StaticSelections.ContinueToMode(modeIndex);
        Log.Info(modeIndex.ToString(CultureInfo.InvariantCulture));
        Engine.Scenes.Load(ModeCatalog.Get(modeIndex).BuildIndex);
    }

    private IEnumerator<Wait> endpint() => WaitThen(Wait.Seconds(GameRules.EndPointSeconds), nameof(ShowEndPoint));

    private void ShowEndPoint()
    {
        endpoint_?.SetActive(true);
        vehiclecam_?.SetActive(false);
        geep_?.SetActive(false);
    }

    private IEnumerator<Wait> failedelay() => WaitThen(Wait.Seconds(GameRules.FailPanelSeconds), nameof(ShowFailPanel));

    private void ShowFailPanel()
    {
        fail_panel.SetActive(true);
        geep_?.SetActive(false);
    }

    // The outcome's event names and log lines, made at the level start so that the frame of a win or a loss
    // builds no text; made again should the level number have changed since.
    private (int Mode, int Level, string Complete, string CompleteLine, string Fail, string FailLine) _outcomeEvents = (-1, -1, "", "", "", "");

    private (string Complete, string CompleteLine, string Fail, string FailLine) OutcomeEvents(int modeIndex)
    {
        var e = _outcomeEvents;
        if (e.Mode != modeIndex || e.Level != currentlevel)
        {
            e = (modeIndex, currentlevel, AnalyticsEvents.LevelComplete(modeIndex, currentlevel), AnalyticsEvents.LevelCompleteLine(modeIndex, currentlevel),
                AnalyticsEvents.LevelFail(currentlevel), AnalyticsEvents.LevelFailLine(currentlevel));
            _outcomeEvents = e;
        }

        return (e.Complete, e.CompleteLine, e.Fail, e.FailLine);
    }

    private void SendLevelEvent(string eventName, string logLine)
    {
        AnalyticsService.For(Engine).LogEvent(eventName);
        Log.Info(logLine);
    }
}
