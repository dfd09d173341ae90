/*
 * Opens the menu's level grid with preferences prepared as if one level had been finished, then
 * moves the pointer over level buttons and reads the map tip. Grid builds that state and PointAt
 * places the pointer and runs frames so that the tip can react. The tests check the caption, the
 * coin colours on the map, and that the tip disappears over a level without a finished run.
 */
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Replay;
using Backtrail.Game.Tests.Frontend;

namespace Backtrail.Game.Tests.Replay;

/// <summary>Pointing at a completed level in the grid shows its course map with the best run's coins marked; a level never finished shows none.</summary>
public class LevelMapTipTests
{
    private static MenuRig Grid()
    {
        var rig = new MenuRig(prefs =>
        {
            // Preferences are filled in before the menu is used. Level index 1 is the one with
            // stars, coins and a time; index 0 is open without a record, and index 5 lies beyond
            // the three unlocked.
            prefs.SetInt("mode1_levels_Unlocked", 3);
            prefs.SetInt(StarRecord.Key(0, 1), 2);
            // Each set bit is one collected coin: 0b1011 has bits 0, 1 and 3 set, hence the 3 in
            // the caption.
            prefs.SetInt(CoinRecord.Key(0, 1), 0b1011); // four of the level's coins, the third not
            prefs.SetInt(BestTimeRecord.Key(0, 1), 41_440);
        });
        rig.Run("play vehicle modeSelection:0");
        rig.Game.Host.RunFrames(2);
        return rig;
    }

    private static void PointAt(MenuRig rig, int level)
    {
        var button = rig.Menu.mode1_button[level].GetComponent<ButtonWidget>()!;
        var ui = UiSystem.Of(rig.Game.Engine);
        // A button without a place on screen stops the test here, rather than leaving the pointer
        // where it was.
        rig.Game.Engine.Input.Pointer = ui.WindowCenterOf(button) ?? throw new InvalidOperationException("the button is not on screen");
        rig.Game.Host.RunFrames(2);
    }

    [Fact]
    public void A_completed_level_shows_its_map_with_the_best_runs_coins()
    {
        using var rig = Grid();
        var tip = rig.Game.Engine.FindFirstComponent<LevelMapTip>()!;

        PointAt(rig, 1);

        Assert.Equal((0, 1), tip.Shown);
        Assert.True(tip.tip.ActiveInHierarchy);
        // The total is counted from the level file itself, so the expected caption follows a
        // change in the number of coins.
        int coins = LevelLoader.Load(RunSetup.LevelPath(0, 1), rig.Game.Log).Triggers.Count(t => t.Tag == "coin");
        Assert.Equal($"LEVEL 2: 3 OF {coins} COINS  BEST 0:41.44", tip.caption.Text);
        var pixels = tip.map.Texture!.Pixels;
        int gold = DotArea(pixels, CourseMap.Collected), red = DotArea(pixels, CourseMap.Missed);
        Assert.True(gold > 0 && red > 3 * gold, $"3 coins gold and {coins - 3} red: {gold} gold pixels, {red} red");
        // The tip never takes the pointer from the buttons under it.
        Assert.IsType<ButtonWidget>(UiSystem.Of(rig.Game.Engine).HandlerAt(rig.Game.Engine.Input.Pointer));
    }

    [Theory]
    [InlineData(0)] // open, never finished
    [InlineData(5)] // locked
    public void A_level_without_a_finished_run_shows_no_map(int level)
    {
        using var rig = Grid();
        var tip = rig.Game.Engine.FindFirstComponent<LevelMapTip>()!;
        // Shows the map first, so the checks below prove that moving on hides it and not merely
        // that it never appeared.
        PointAt(rig, 1);
        Assert.True(tip.tip.ActiveSelf);

        PointAt(rig, level);

        // The pair (-1, -1) stands for no level shown.
        Assert.Equal((-1, -1), tip.Shown);
        Assert.False(tip.tip.ActiveSelf);
    }

    /// <summary>
    /// Counts pixels of exactly this colour, so a blended edge pixel is left out.
    /// </summary>
    private static int DotArea(Backtrail.Engine.Rendering.Color4[] pixels, Backtrail.Engine.Rendering.Color4 colour) => pixels.Count(p => p == colour);
}
