/*
 * Drives the level list of the mode selection screen and checks where moveScroll takes it.
 * Progress goes into the preferences first, then the menu command picks a mode, then the host runs
 * a counted number of frames and the list's HorizontalPosition is read. Progress has to be stored
 * before the mode is picked, because the target is read straight after it.
 */
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;

namespace Backtrail.Game.Tests.Frontend;

public class MoveScrollTests
{
    private static ScrollView ListOf(MenuRig rig, int mode) =>
        rig.Buttons(mode)[0].Parent!.Parent!.GetComponent<ScrollView>()!;

    /// <summary>
    /// The target is 0.15 times the first mode's progress, or 0.2 times the second mode's when mode
    /// is 1: 5 gives 0.75, and mode 1 with 3 gives 0.6. Mode 2 goes by the first mode's, so 2 gives
    /// 0.3.
    /// </summary>
    [Theory]
    // mode, first mode's progress, second mode's progress, target, where the list settles
    [InlineData(0, 5, 0, 0.75f, 0.75f)]
    [InlineData(1, 9, 3, 0.6f, 0.6f)]
    [InlineData(0, 4, 3, 0.6f, 0.6f)]
    [InlineData(0, 24, 0, 3.6f, 1f)]
    [InlineData(2, 2, 4, 0.3f, 0.3f)]
    public void The_list_scrolls_to_its_target_in_half_a_second(int mode, int first, int second, float target, float settled)
    {
        using var rig = new MenuRig(p =>
        {
            p.SetInt("mode1_levels_Unlocked", first);
            p.SetInt("mode2_levels_Unlocked", second);
        });
        rig.Run($"play vehicle modeSelection:{mode}");
        var list = ListOf(rig, mode);
        var mover = list.GetComponent<moveScroll>()!;
        Assert.Equal(target, mover.Target, 4);

        // 60 frames a second: 0.5 s is 30 frames; the tween has not arrived one frame earlier unless clamped.
        rig.Game.Host.RunFrames(14);
        float midway = list.HorizontalPosition;
        rig.Game.Host.RunFrames(15);
        float justBefore = list.HorizontalPosition;
        rig.Game.Host.RunFrames(1);

        // A target past the right end reaches it early: the view keeps its position within 0..1.
        Assert.InRange(midway, 0.01f, settled < 1f ? settled - 0.01f : 1f);
        if (settled < 1f)
            Assert.True(justBefore < settled, $"the list should still be moving 0.483 s in ({justBefore} of {settled})");
        Assert.Equal(settled, list.HorizontalPosition, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_no_progress_the_list_stays_where_it_is(int mode)
    {
        using var rig = new MenuRig();
        var list = ListOf(rig, mode);
        // A place away from both ends, so a scroll in either direction would show.
        list.HorizontalPosition = 0.4f;

        rig.Run($"play vehicle modeSelection:{mode}");
        rig.Game.Host.RunFrames(40);

        Assert.Equal(0f, list.GetComponent<moveScroll>()!.Target);
        Assert.Equal(0.4f, list.HorizontalPosition);
    }

    [Fact]
    public void The_list_scrolls_on_real_time_while_the_game_is_frozen()
    {
        using var rig = new MenuRig(p => p.SetInt("mode1_levels_Unlocked", 5));
        rig.Game.Engine.Time.Scale = 0f;

        rig.Run("play vehicle modeSelection:0");
        // The 30 frames of the scroll and one to spare.
        rig.Game.Host.RunFrames(31);

        Assert.Equal(0.75f, ListOf(rig, 0).HorizontalPosition, 4);
    }
}
