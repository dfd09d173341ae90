/*
 * Sets two static selections to non-zero values and checks that StaticSelections.Reset returns
 * both to 0, since statics outlive a test.
 */
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void Reset_returns_static_selections_to_a_fresh_process()
    {
        MainManager.mode_index = 3;
        CollisionManager.failscount = 2;
        StaticSelections.Reset();
        Assert.Equal(0, MainManager.mode_index);
        Assert.Equal(0, CollisionManager.failscount);
    }
}
