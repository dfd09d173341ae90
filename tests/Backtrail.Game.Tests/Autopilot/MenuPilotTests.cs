/*
 * Checks which mode and level MenuPilot.NextToPlay picks for a given set of saved unlock counts,
 * held in an in-memory preference store.
 */
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;
using Backtrail.Game.Autopilot;

namespace Backtrail.Game.Tests.Autopilot;

public class MenuPilotTests
{
    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 5 }, 0, 5)]
    [InlineData(new[] { 24 }, 1, 0)]
    [InlineData(new[] { 24, 10, 3 }, 2, 3)]
    [InlineData(new[] { 24, 10, 5, 6 }, 3, 6)]
    [InlineData(new[] { 24, 10, 5, 7 }, 0, 0)]
    public void The_next_level_to_play_is_the_first_unfinished_modes_highest_unlocked(int[] unlocked, int mode, int level)
    {
        var prefs = PreferenceStore.InMemory(new EngineLog { WriteToStandardError = false });
        // Modes past the array's end get no key, so the row with only 24 expects mode 1, level 0
        // from an absent count.
        for (int m = 0; m < unlocked.Length; m++)
            prefs.SetInt($"mode{m + 1}_levels_Unlocked", unlocked[m]);

        Assert.Equal((mode, level), MenuPilot.NextToPlay(prefs));
    }
}
