/*
 * Pins the table of modes that scene loading, saved unlocks and level completion rely on. One test
 * compares fixed values per mode, and the other two walk ModeCatalog.All to check that routine
 * names and follow-on indexes lead to something real.
 */
using System.Reflection;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Tests.Rules;

public class ModeCatalogTests
{
    [Theory]
    [InlineData(0, 24, 2, "mode1_levels_Unlocked")]
    [InlineData(1, 10, 3, "mode2_levels_Unlocked")]
    [InlineData(2, 5, 4, "mode3_levels_Unlocked")]
    [InlineData(3, 7, 5, "mode4_levels_Unlocked")]
    public void Each_mode_has_its_levels_scene_and_unlock_key(int modeIndex, int levels, int buildIndex, string unlockKey)
    {
        var mode = ModeCatalog.Get(modeIndex);
        Assert.Equal((modeIndex, levels, buildIndex, unlockKey), (mode.Index, mode.LevelCount, mode.BuildIndex, mode.UnlockKey));
        // The lookup by scene must return the very same object, not an equal one.
        Assert.Same(mode, ModeCatalog.ForScene(buildIndex));
    }

    [Fact]
    public void Every_completion_routine_a_mode_names_is_one_of_the_level_controller()
    {
        // A misspelt routine would only show when a player first finishes a level of that mode.
        var methods = typeof(GameManager).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // NonPublic brings in GameManager's own private methods; private methods of a base class
        // would not be found.
        foreach (var mode in ModeCatalog.All)
        {
            Assert.NotEmpty(mode.CompletionRoutines);
            foreach (string routine in mode.CompletionRoutines)
                Assert.True(methods.Any(m => m.Name == routine && m.GetParameters().Length == 0),
                    $"mode {mode.Index + 1} starts '{routine}', which the level controller does not have");
        }
    }

    [Fact]
    public void A_mode_that_leads_on_names_a_mode_of_the_catalogue()
    {
        // A mode whose FollowedBy is null leads nowhere and is skipped.
        foreach (var mode in ModeCatalog.All)
            if (mode.FollowedBy is int next)
                Assert.True(ModeCatalog.Has(next) && next != mode.Index, $"mode {mode.Index + 1} leads on to mode index {next}");
    }
}
