/*
 * Follows a level from its win or loss to the panel and on to the next scene, checking delays,
 * unlock progress, events and coins. Most tests build a rig with Finish, drive into the trigger
 * with ReachFinish, and measure what follows against the time it returns. Those times are scaled
 * game time, so a pause does not count towards them. Progress is kept in the engine's preferences
 * under one key per mode, while the current level and mode are statics that outlive a scene load.
 */
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Tests.Rigs;
using Backtrail.Game.Tests.Triggers;

namespace Backtrail.Game.Tests.Outcome;

public class OutcomeFlowTests
{
    // The save file's own keys, by mode index.
    private static readonly string[] UnlockKeys = { "mode1_levels_Unlocked", "mode2_levels_Unlocked", "mode3_levels_Unlocked", "mode4_levels_Unlocked" };

    private const double Slack = 0.05; // a frame and a physics step

    /// <summary>
    /// Where a finished level leads: the next level of its mode, the menu, or the first level of
    /// mode index 1.
    /// </summary>
    public enum Then { Next, Home, SecondMode }

    /// <summary>
    /// Each level gets a finish trigger; more adds whatever else a test needs to the same level
    /// while it is being built.
    /// </summary>
    private static PlayRig Finish(int mode, int levelIndex, Action<PlayRig, Engine.Scenes.SceneObject>? more = null) =>
        new(mode, levelIndex, (rig, level) =>
        {
            PlayRig.AddTrigger(level, "finish", "complete");
            more?.Invoke(rig, level);
        });

    /// <summary>Drives into the finish and returns the scaled time of the physics step that reported it.</summary>
    private static double ReachFinish(PlayRig rig)
    {
        rig.Step();
        rig.Enter("finish");
        // NaN means that the win has not been seen yet, so only the first frame with win set is
        // recorded. If no frame sets it, the assert below stops the test before NaN can reach a
        // time comparison.
        double at = double.NaN;
        rig.Host.AfterEachFrame = _ =>
        {
            // The hook sees the win only after the frame has ended, so the time kept is half a
            // physics step before Now.
            if (double.IsNaN(at) && rig.Game.win)
                at = rig.Now - rig.Engine.Time.FixedStep / 2;
        };
        rig.Step();
        // Removed so that the frames a test runs later no longer call it.
        rig.Host.AfterEachFrame = null;
        Assert.False(double.IsNaN(at), "the finish was reached");
        return at;
    }

    // Times after the finish, from the delays: 3 s to the panel and 4 s more in modes 1, 3 and 4;
    // 4.5 s and 4 s more in mode 2; the first mode's last level goes on to mode 2 with the panel.
    [Theory]
    [InlineData(0, 0, 3.0, 3.0 + 4.0, Then.Next)]
    [InlineData(0, 22, 3.0, 3.0 + 4.0, Then.Next)]
    [InlineData(0, 23, 3.0, 3.0, Then.SecondMode)]
    [InlineData(1, 0, 4.5, 4.5 + 4.0, Then.Next)]
    [InlineData(1, 8, 4.5, 4.5 + 4.0, Then.Next)]
    [InlineData(1, 9, 4.5, 4.5 + 4.0, Then.Home)]
    [InlineData(2, 3, 3.0, 3.0 + 4.0, Then.Next)]
    [InlineData(2, 4, 3.0, 3.0 + 4.0, Then.Home)]
    [InlineData(3, 5, 3.0, 3.0 + 4.0, Then.Next)]
    [InlineData(3, 6, 3.0, 3.0 + 4.0, Then.Home)]
    public void The_complete_panel_and_the_next_scene_follow_the_finish_after_the_mode_delays(int mode, int levelIndex, double panelAfter, double loadAfter, Then then)
    {
        using var rig = Finish(mode, levelIndex);
        double panelAt = double.NaN;
        rig.Step();
        // The probe notes the time as the panel is enabled. Polling between frames would not do
        // for the first mode's last level, where the panel and the next scene come in the same
        // step.
        rig.Find("complete panel").AddComponent(new EnableProbe(() => panelAt = rig.Now));
        int loads = rig.Loads;
        double finishAt = ReachFinish(rig);

        // The longest wait is 4.5 + 4 = 8.5 s in mode index 1, so a limit of 12 s leaves room for
        // a late load to fail on its range instead.
        double loadAt = rig.TimeWhen(() => rig.Loads > loads, 12);

        Assert.InRange(panelAt - finishAt, panelAfter - Slack, panelAfter + Slack);
        Assert.InRange(loadAt - finishAt, loadAfter - Slack, loadAfter + Slack);
        switch (then)
        {
            case Then.Next:
                Assert.Equal(2 + mode, rig.Engine.Scenes.CurrentBuildIndex);
                Assert.Equal(levelIndex + 1, MainManager.current_level);
                break;
            case Then.Home:
                Assert.Equal(PlayRig.MenuScene, rig.Engine.Scenes.CurrentBuildIndex);
                // Going home leaves the level index alone; only moving on raises it.
                Assert.Equal(levelIndex, MainManager.current_level);
                break;
            case Then.SecondMode:
                // Exact equality, not a range: both times are read from the same clock, so they
                // match only if the panel and the load share a step.
                Assert.True(panelAt == loadAt, $"the second mode loads in the step that shows the panel ({panelAt:0.000} s), not at {loadAt:0.000} s");
                Assert.Equal(24, rig.Engine.Preferences.GetInt("mode1_levels_Unlocked"));
                Assert.Equal(3, rig.Engine.Scenes.CurrentBuildIndex);
                Assert.Equal(1, MainManager.mode_index);
                Assert.Equal(0, MainManager.current_level);
                // The new scene needs a step before its one-based level number and start event are
                // checked.
                rig.Step();
                Assert.Equal(1, GameManager.currentlevel);
                Assert.Contains("Mode2levelStart1", rig.Analytics.Events);
                break;
        }
    }

    [Theory]
    [InlineData(0, 5, 5, 6)]
    [InlineData(0, 6, 1, 6)] // replaying an earlier level leaves the progress alone
    [InlineData(0, 0, 23, 24)]
    [InlineData(1, 3, 9, 10)]
    [InlineData(2, 0, 0, 1)]
    [InlineData(3, 7, 6, 7)]
    [InlineData(1, 7, 3, 7)] // progress 7: the fourth level leaves it
    [InlineData(1, 7, 7, 8)] // and the eighth raises it
    public void Completing_a_level_unlocks_the_next_and_never_lowers_the_progress(int mode, int stored, int levelIndex, int expected)
    {
        // The expected value is the larger of the stored progress and levelIndex + 1. Stored 6
        // with index 1 gives max(6, 2) = 6; stored 7 with index 7 gives max(7, 8) = 8.
        using var rig = Finish(mode, levelIndex);
        string key = UnlockKeys[mode];
        rig.Engine.Preferences.SetInt(key, stored);

        ReachFinish(rig);

        Assert.Equal(expected, rig.Engine.Preferences.GetInt(key));
        for (int other = 0; other < 4; other++)
            if (other != mode)
                Assert.False(rig.Engine.Preferences.HasKey(UnlockKeys[other]), "only the mode played unlocks");
    }

    [Fact]
    public void Completing_two_levels_in_turn_keeps_the_higher_progress()
    {
        using var rig = Finish(0, 5);
        rig.Engine.Preferences.SetInt("mode1_levels_Unlocked", 5);
        ReachFinish(rig);
        Assert.Equal(6, rig.Engine.Preferences.GetInt("mode1_levels_Unlocked"));
        Assert.Contains("6", rig.Log.Texts);

        // The second run uses the same engine, so the stored 6 carries over. Index 1 would unlock
        // only 2, and the level must be set before the load to take effect.
        MainManager.current_level = 1;
        rig.Engine.Scenes.LoadNow(2);
        ReachFinish(rig);
        Assert.Equal(6, rig.Engine.Preferences.GetInt("mode1_levels_Unlocked"));
    }

    [Theory]
    [InlineData(0, 2, "Mode1levelcomplete3", "Mode1levelcomplete-3", true)]
    [InlineData(1, 2, "Mode2levelcomplete3", "Mode2levelcomplete-3", false)]
    [InlineData(2, 0, "Mode3levelcomplete1", "Mode3levelcomplete-1", true)]
    [InlineData(3, 6, "Mode4levelcomplete7", "Mode4levelcomplete-7", true)]
    public void Completion_reports_its_event_hides_the_controls_and_shows_confetti_outside_the_second_mode(int mode, int levelIndex, string eventName, string logLine, bool confetti)
    {
        // Event names count mode and level from one, so mode 3 with index 6 reports
        // Mode4levelcomplete7. The log line differs only by a hyphen before the level number.
        using var rig = Finish(mode, levelIndex);
        ReachFinish(rig);
        Assert.Contains(eventName, rig.Analytics.Events);
        Assert.Contains(logLine, rig.Log.Texts);
        Assert.False(rig.Find("controls").ActiveSelf);
        Assert.Equal(confetti, rig.Find("confetti").ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, "Mode1levelfail1")]
    [InlineData(2, 1, "Mode1levelfail2")] // one fail event name for every mode
    [InlineData(3, 6, "Mode1levelfail7")]
    public void Failing_reports_under_the_first_mode_name_and_shows_the_fail_panel_after_three_and_a_half_seconds(int mode, int levelIndex, string eventName)
    {
        using var rig = new PlayRig(mode, levelIndex);
        rig.Step();
        double failAt = rig.Now;
        // Called directly, so the level needs no hazard and failAt is the exact start of the
        // delay.
        rig.Game.fail();
        Assert.False(rig.Find("controls").ActiveSelf);
        Assert.Contains(eventName, rig.Analytics.Events);
        // Turns Mode1levelfail7 into Mode1levelfail-7, the form used in the log.
        Assert.Contains(eventName.Replace("fail", "fail-"), rig.Log.Texts);

        double panelAt = rig.TimeWhen(() => rig.Find("fail panel").ActiveSelf, 5);
        Assert.InRange(panelAt - failAt, 3.5 - Slack, 3.5 + Slack);
        Assert.False(rig.Shell.ActiveSelf, "the player vehicle is hidden behind the fail panel");
    }

    [Fact]
    public void The_complete_panel_shows_the_coins_of_the_run_not_the_stored_total()
    {
        using var rig = Finish(0, 0, (_, level) =>
        {
            PlayRig.AddTrigger(level, "c1", "coin");
            PlayRig.AddTrigger(level, "c2", "coin");
        });
        // A stored total unlike the run's count tells the two apart: two coins must show "2" on
        // the panel while the total goes from 50 to 52.
        rig.Engine.Preferences.SetInt("Tcoins", 50);
        rig.Step();
        rig.EnterNow("c1");
        rig.EnterNow("c2");
        ReachFinish(rig);
        Assert.Equal("2", rig.Find("coins of the run").GetComponent<Engine.UI.TextWidget>()!.Text);
        Assert.Equal(52, rig.Engine.Preferences.GetInt("Tcoins"));
    }

    [Fact]
    public void In_the_second_mode_the_end_point_shows_the_driven_vehicle_one_second_after_the_finish()
    {
        my_vehicles.counter = 0;
        using var rig = Finish(1, 2);
        rig.Step();
        // With counter at 0 and vehicle_use at 2, an end vehicle chosen by counter would be number
        // 0; the loop below accepts only number 2.
        rig.Game.vehicle_use = 2;
        double finishAt = ReachFinish(rig);
        var endPoint = rig.Find("end point");

        double shownAt = rig.TimeWhen(() => endPoint.ActiveSelf, 3);
        rig.Step();

        Assert.InRange(shownAt - finishAt, 1 - Slack, 1 + Slack);
        Assert.False(rig.Find("vehicle camera").ActiveSelf);
        Assert.False(rig.Shell.ActiveSelf);
        for (int i = 0; i < rig.EndVehicles.Length; i++)
            Assert.Equal(i == 2, rig.EndVehicles[i].ActiveSelf);
    }

    [Fact]
    public void Pausing_stretches_the_wait_for_the_panel()
    {
        using var rig = Finish(0, 0);
        double finishAt = ReachFinish(rig);
        // Real time is noted beside the scaled time because only the real clock runs on during the
        // pause. One second of play, two paused and two more of play make 3 s scaled and 5 s real.
        double realAtFinish = rig.Engine.Time.RealTime;
        rig.Host.RunSeconds(1);
        rig.Game.pause();
        rig.Host.RunSeconds(2);
        rig.Game.resume();

        rig.Host.RunUntil(() => rig.Find("complete panel").ActiveSelf, 5);

        Assert.InRange(rig.Now - finishAt, 3 - Slack, 3 + Slack);
        Assert.InRange(rig.Engine.Time.RealTime - realAtFinish, 5 - Slack, 5 + Slack);
    }
}
