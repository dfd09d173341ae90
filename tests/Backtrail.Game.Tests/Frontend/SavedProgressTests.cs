/*
 * Separates what must survive the end of the application from what must not. Saved progress lives
 * in the preferences under fixed key texts, while the current selections are static fields that
 * start at 0 in a fresh process. The tests pin the key texts, check that StaticSelections.Reset
 * clears the fields, and finally play a level, close the engine and open another on the same file
 * to see both rules together.
 */
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>What outlives a scene change and what outlives the application: saved progress against the static selections.</summary>
public class SavedProgressTests
{
    /// <summary>
    /// Each row is a name for the failure message, an action that sets one static field to
    /// something other than 0, and a function that reads it back. A new static selection needs a
    /// row here to be covered.
    /// </summary>
    public static TheoryData<string, Action, Func<int>> Statics => new()
    {
        { "mode index", () => MainManager.mode_index = 3, () => MainManager.mode_index },
        { "level index", () => MainManager.current_level = 6, () => MainManager.current_level },
        { "garage vehicle", () => my_vehicles.counter = 2, () => my_vehicles.counter },
        { "second garage vehicle", () => vehicles_selection.counter = 1, () => vehicles_selection.counter },
        { "player model", () => VehicleSelection.i = 4, () => VehicleSelection.i },
        { "level number", () => GameManager.currentlevel = 7, () => GameManager.currentlevel },
        { "lives used", () => CollisionManager.failscount = 2, () => CollisionManager.failscount },
    };

    // A renamed key would silently drop what players have saved under the old one.
    public static TheoryData<string, string> Keys => new()
    {
        { ProgressKeys.Coins, "Tcoins" },
        { ProgressKeys.Unlocked(0), "mode1_levels_Unlocked" },
        { ProgressKeys.Unlocked(3), "mode4_levels_Unlocked" },
        { ProgressKeys.VehicleOwned(0), "vehicle0" },
        { ProgressKeys.VehicleOwned(12), "vehicle12" },
        { ProgressKeys.PrivacyAccepted, "PrivacyAccepted" },
        { ProgressKeys.FirstRun, "firstm" },
        { ProgressKeys.ConsentValue, "ConsentValue" },
        { ProgressKeys.Stars(0, 2), "mode1_level3_stars" },
        { ProgressKeys.BestTime(1, 4), "mode2_level5_best_ms" },
        { ProgressKeys.LevelCoins(3, 6), "mode4_level7_coins" },
    };

    /// <summary>
    /// The expected texts are literals, so a change in ProgressKeys cannot alter both sides. Mode
    /// and level count from 0 in code and from 1 in the text, so Stars(0, 2) is mode1_level3_stars;
    /// vehicles keep their number, so VehicleOwned(0) is vehicle0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_saved_key_keeps_the_text_saves_are_written_under(string key, string saved) => Assert.Equal(saved, key);

    [Fact]
    public void A_levels_keys_made_at_its_start_cost_nothing_at_its_finish()
    {
        // Regression: the finish formatted the level's star, coin and best-time keys anew, each time it read or saved them.
        ProgressKeys.PrepareLevel(2, 11);

        // The counter covers this thread alone, so work on other threads does not disturb it. The
        // difference is taken before the assertions, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string stars = ProgressKeys.Stars(2, 11), coins = ProgressKeys.LevelCoins(2, 11), best = ProgressKeys.BestTime(2, 11);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(("mode3_level12_stars", "mode3_level12_coins", "mode3_level12_best_ms"), (stars, coins, best));
        Assert.True(allocated == 0, $"three prepared keys allocated {allocated} bytes");
    }

    [Theory]
    [MemberData(nameof(Statics))]
    public void A_fresh_process_starts_every_static_selection_at_0(string name, Action set, Func<int> read)
    {
        set();
        // Makes sure the field really left 0, or the test would pass without a reset.
        Assert.NotEqual(0, read());

        StaticSelections.Reset();

        Assert.True(read() == 0, $"{name} is {read()} after a reset, not 0 as in a fresh process");
    }

    [Fact]
    public void After_a_restart_the_saved_progress_remains_and_the_selections_are_back_to_0()
    {
        string folder = Path.Combine(Path.GetTempPath(), "backtrail-progress-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "progress.json");
        try
        {
            // Mode 0, level 5, with one coin and the finish as triggers. Finishing moves the
            // current level and the unlocked count to 6, and the coin raises the 40 set below to
            // 41.
            using (var rig = new PlayRig(0, 5, (_, level) =>
            {
                PlayRig.AddTrigger(level, "coin", "coin");
                PlayRig.AddTrigger(level, "finish", "complete");
            }, preferencesPath: path))
            {
                rig.Engine.Preferences.SetInt("Tcoins", 40);
                rig.Step();
                rig.EnterNow("coin");
                rig.EnterNow("finish");
                Assert.Equal(6, GameManager.currentlevel);
            } // the application quits: progress is written, the statics go with the process

            var log = new EngineLog { WriteToStandardError = false };
            using var again = new GameEngine(new EngineOptions { Log = log, PreferencesPath = path });

            Assert.Equal(41, again.Preferences.GetInt("Tcoins"));
            Assert.Equal(6, again.Preferences.GetInt("mode1_levels_Unlocked"));
            // The test calls no reset itself: the selections must be back at 0 once the first
            // application has closed and the second has started.
            Assert.Equal((0, 0, 0, 0), (MainManager.mode_index, MainManager.current_level, GameManager.currentlevel, CollisionManager.failscount));
        }
        finally
        {
            // If the test fails before anything is saved there may be no folder, and deleting it
            // would throw and hide the real failure.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }
}
