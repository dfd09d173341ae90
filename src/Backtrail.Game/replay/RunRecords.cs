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

    private const string TimeLabel = "TIME ", BestLabel = "BEST ";

    protected override void WhenStarted()
    {
        record_badge?.SetActive(false);
        watch.Decided += Finished;
        // The run's times are written into the widgets' own room at the finish, without new strings.
        time_text.ReserveChars(TimeLabel.Length + BestTimeRecord.MaxFormatted);
        best_text.ReserveChars(BestLabel.Length + BestTimeRecord.MaxFormatted);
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
        ShowTime(time_text, TimeLabel, RunMilliseconds);
        ShowTime(best_text, BestLabel, lowered ? RunMilliseconds : before);
        record_badge?.SetActive(NewRecord);
    }

    private static void ShowTime(TextWidget widget, string label, int milliseconds)
    {
        Span<char> text = stackalloc char[label.Length + BestTimeRecord.MaxFormatted];
        label.CopyTo(text);
        widget.SetText(text[..(label.Length + BestTimeRecord.FormatInto(milliseconds, text[label.Length..]))]);
    }
}
