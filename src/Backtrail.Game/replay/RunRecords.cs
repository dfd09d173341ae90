using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Game.Replay;

/// <summary>
/// The complete panel's times: when the run reaches the finish it keeps the level's best time (only ever
/// lowered, like the stars only rise) and shows this run's time, the best, and "NEW RECORD" when an earlier
/// best was beaten.
/// </summary>
public class RunRecords : Component
{
    public RunWatch watch = null!;
    public TextWidget time_text = null!;
    public TextWidget best_text = null!;
    public SceneObject? record_badge;

    /// <summary>This run's time in milliseconds, once finished; 0 before.</summary>
    public int RunMilliseconds { get; private set; }

    /// <summary>Whether this run beat an earlier best.</summary>
    public bool NewRecord { get; private set; }

    protected override void WhenStarted()
    {
        record_badge?.SetActive(false);
        watch.Decided += Finished;
    }

    private void Finished(RunOutcome outcome)
    {
        if (outcome.End != RunEnd.Complete)
            return;
        int mode = MainManager.mode_index, level = MainManager.current_level;
        var prefs = Engine.Preferences;
        RunMilliseconds = (int)Math.Round(outcome.Seconds(Time.FixedStep) * 1000.0);
        int before = BestTimeRecord.Best(prefs, mode, level);
        bool lowered = BestTimeRecord.Lower(prefs, mode, level, RunMilliseconds);
        NewRecord = lowered && before > 0;
        time_text.Text = "TIME " + BestTimeRecord.Format(RunMilliseconds);
        best_text.Text = "BEST " + BestTimeRecord.Format(lowered ? RunMilliseconds : before);
        record_badge?.SetActive(NewRecord);
    }
}
