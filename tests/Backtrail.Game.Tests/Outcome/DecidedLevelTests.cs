/*
 * Plays levels in which a second outcome follows the first, and checks that only the first one
 * counts. The staged tests build a rig with hazards, a fail zone and a finish, step it once, touch
 * the triggers by name, and then read the static level state, the reported events and the panels.
 * The tests of NEXT check where a mode's last level leads: one builds the scene table itself and
 * clicks the panel's button, another calls next() on a rig. Level and mode are held in statics, so
 * they must be set before the scene that uses them starts.
 */
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Outcome;

/// <summary>Once a level is won or lost it stays so, and the complete panel's NEXT never leads past a mode's last level.</summary>
public class DecidedLevelTests
{
    /// <summary>
    /// The default index 2 is the third level: indices count from zero, while event names count
    /// from one, hence "Mode1levelcomplete3" in the tests below.
    /// </summary>
    private static PlayRig Staged(int mode = 0, int levelIndex = 2) =>
        new(mode, levelIndex, (_, level) =>
        {
            PlayRig.AddTrigger(level, "mine", "fail");
            PlayRig.AddTrigger(level, "barrel", "fail");
            PlayRig.AddTrigger(level, "log", "fail");
            PlayRig.AddTrigger(level, "late mine", "fail");
            // The tag is "fails", not "fail": a "fail" trigger counts when it is entered, this one
            // by the time the vehicle is held in it.
            PlayRig.AddTrigger(level, "water", "fails");
            PlayRig.AddTrigger(level, "finish", "complete");
        });

    [Fact]
    public void A_hazard_hit_just_before_the_finish_does_not_reload_the_won_level()
    {
        // Regression: the restart scheduled by a hazard 3.5 s earlier reloaded the finished level instead of moving on.
        using var rig = Staged(levelIndex: 2);
        rig.Step();
        rig.EnterNow("mine");
        rig.Host.RunSeconds(1);
        rig.EnterNow("finish");
        // Read after both hits, so the wait below ends on the first load after the win. A restart
        // left pending by the mine would come about 2.5 s after the finish (3.5 s less the 1 s
        // already run), well before the regular load, and would leave the level at index 2.
        int loads = rig.Loads;

        rig.Host.RunUntil(() => rig.Loads > loads, 10);

        Assert.Equal(3, MainManager.current_level);
        Assert.Equal(4, GameManager.currentlevel);
        Assert.Equal(0, CollisionManager.failscount);
        Assert.DoesNotContain("restart", rig.Log.Texts);
    }

    [Fact]
    public void Fail_zone_time_after_the_finish_does_not_fail_the_won_level()
    {
        // Regression: fail-zone time kept counting after the finish, so a level was reported both complete and failed.
        using var rig = Staged();
        rig.Step();
        rig.EnterNow("finish");
        rig.Contacts.Hold(rig.Trigger("water"), rig.VehicleCollider);
        // Half a second more than a level still in play can bear. The zero in timercount further
        // shows that the time was not counted at all, not merely that the limit was not reached.
        rig.Host.RunSeconds(CollisionManager.FailZoneSeconds + 0.5);

        Assert.Contains("Mode1levelcomplete3", rig.Analytics.Events);
        Assert.DoesNotContain(rig.Analytics.Events, e => e.StartsWith("Mode1levelfail", StringComparison.Ordinal));
        Assert.False(rig.Find("fail panel").ActiveSelf);
        Assert.Equal(0f, rig.Handler.timercount);
    }

    [Theory]
    [InlineData("late mine")]
    [InlineData("finish")]
    public void After_the_third_hazard_nothing_else_counts_and_restart_starts_with_full_hearts(string after)
    {
        // Regression: a hazard after the third counted again, so the fail panel's RESTART started a heart down.
        using var rig = Staged();
        rig.Step();
        // With two hits already counted, the log is the third and decides the level. Its event is
        // reported at once, but the panel comes later, which leaves a gap for the late triggers.
        CollisionManager.failscount = 2;
        rig.EnterNow("log");
        Assert.Contains("Mode1levelfail3", rig.Analytics.Events);
        rig.EnterNow(after);
        rig.Contacts.Hold(rig.Trigger("water"), rig.VehicleCollider);
        rig.Host.RunUntil(() => rig.Find("fail panel").ActiveSelf, 5);
        rig.Host.RunSeconds(CollisionManager.FailZoneSeconds);

        // The deciding hit has already put the count back to zero. A later hazard that still
        // counted would leave 1 here.
        Assert.Equal(0, CollisionManager.failscount);
        Assert.Single(rig.Analytics.Events, e => e.StartsWith("Mode1levelfail", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Analytics.Events, e => e.StartsWith("Mode1levelcomplete", StringComparison.Ordinal));
        Assert.False(rig.Game.win, "a lost level is not won by a later finish");
        Assert.False(rig.Find("complete panel").ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Next_on_a_modes_last_level_goes_to_the_menu_and_reports_no_level_that_does_not_exist(int mode)
    {
        // Regression: NEXT on the last level's complete panel loaded a level past the mode's table: an empty world, counter 0/0.
        var game = new GameTestEngine();
        // Build indices 2 to 5 hold modes 0 to 3, so starting scene 2 + mode opens the mode under
        // test.
        for (int m = 0; m < 4; m++)
            game.Engine.Scenes.Table.Add(2 + m, "gameplay", GameplayScene.For(m));
        using var _g = game;
        int last = GameplayScene.LevelCount(mode) - 1;
        MainManager.mode_index = mode;
        MainManager.current_level = last;
        game.Start(2 + mode);
        game.Host.RunFrames(2);
        var manager = GameManager.instance!;
        // Stands in for driving into the finish. The slowest panel, that of mode index 1, takes
        // 4.5 s, so a limit of 6 s covers every mode.
        manager.win = true;
        manager.complete();
        game.Host.RunUntil(() => manager.complete_panel.ActiveInHierarchy, 6);

        var next = game.Scene.AllObjects.First(o => o.Name == "next" && o.GetComponent<ButtonWidget>() != null).GetComponent<ButtonWidget>()!;
        Assert.True(next.Click(), "NEXT can be pressed on the last level's panel");
        game.Host.RunFrames(2);

        Assert.Equal(BuildIndices.Menu, game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(last, MainManager.current_level);
        // last counts from zero, so last + 2 is the one-based number of the level after it: with
        // last = 9, the event that must not appear ends in levelStart11.
        Assert.DoesNotContain($"Mode{mode + 1}levelStart{last + 2}", game.Analytics.Events);
    }

    [Fact]
    public void Next_on_the_first_modes_last_level_goes_on_to_the_second_modes_first()
    {
        // Index 23 is the first mode's level 24, its last. Simply counting up would report
        // Mode1levelStart25, which the final assert rules out.
        using var rig = new PlayRig(0, 23);
        rig.Step();
        rig.Game.next();
        rig.Step();

        Assert.Equal(3, rig.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(1, MainManager.mode_index);
        Assert.Equal(0, MainManager.current_level);
        Assert.Contains("Mode2levelStart1", rig.Analytics.Events);
        Assert.DoesNotContain("Mode1levelStart25", rig.Analytics.Events);
    }
}
