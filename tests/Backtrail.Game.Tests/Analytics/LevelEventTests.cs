using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Analytics;

/// <summary>The level events as a played level sends them: start, then completion or failure, with the level number.</summary>
public class LevelEventTests
{
    public enum Outcome { Finish, ThirdHazard, FailZone }

    [Theory]
    [InlineData(0, 4, Outcome.Finish, "Mode1levelStart5", "Mode1levelcomplete5")]
    [InlineData(3, 4, Outcome.ThirdHazard, "Mode4levelStart5", "Mode1levelfail5")] // one fail name for every mode
    [InlineData(2, 0, Outcome.FailZone, "Mode3levelStart1", "Mode1levelfail1")]
    [InlineData(1, 9, Outcome.Finish, "Mode2levelStart10", "Mode2levelcomplete10")]
    public void A_played_level_sends_its_start_and_its_outcome_and_nothing_else(int mode, int levelIndex, Outcome outcome, string start, string end)
    {
        using var rig = new PlayRig(mode, levelIndex, (_, level) =>
        {
            PlayRig.AddTrigger(level, "finish", "complete");
            PlayRig.AddTrigger(level, "mine", "fail");
            PlayRig.AddTrigger(level, "mud", "fails");
        });
        // Two lives already lost: the mine is the third hit.
        Game.Level.CollisionManager.failscount = outcome == Outcome.ThirdHazard ? 2 : 0;
        rig.Step();

        switch (outcome)
        {
            case Outcome.Finish: rig.EnterNow("finish"); break;
            case Outcome.ThirdHazard: rig.EnterNow("mine"); break;
            case Outcome.FailZone:
                rig.Contacts.Hold(rig.Trigger("mud"), rig.VehicleCollider);
                rig.Host.RunSeconds(3.1);
                rig.Contacts.Release();
                break;
        }

        rig.Host.RunSeconds(2);

        Assert.Equal(new[] { start, end }, rig.Analytics.Events);
        Assert.Contains(LogLine(start), rig.Log.Texts);
        Assert.Contains(LogLine(end), rig.Log.Texts);
    }

    /// <summary>The engine log writes each level event with "-" before its number.</summary>
    private static string LogLine(string eventName)
    {
        int digits = eventName.Length;
        while (char.IsAsciiDigit(eventName[digits - 1]))
            digits--;
        return eventName.Insert(digits, "-");
    }
}
