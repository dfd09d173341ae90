/*
 * Checks how the mode, level and vehicle given as text become a GameSelection, and how that
 * selection reaches the game's statics. Parse takes numbers counted from one, checks them against
 * a level count per mode and a vehicle count, and returns zero-based indexes, or null with a
 * message. Apply then writes the indexes to the static fields that the scenes read.
 */
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Scenes;

public class GameSelectionTests
{
    /// <summary>
    /// Gives Parse the same level count for each mode, so the expected ranges don't depend on the
    /// real scenes.
    /// </summary>
    private static int FiveLevels(int mode) => 5;

    /// <summary>
    /// A missing value falls back to the first entry, so no arguments give 0, 0, 0. Mode 4 becomes
    /// index 3 and build index 2 + 3 = 5.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 0, 0, 0)]
    [InlineData("1", "3", "2", 0, 2, 1)]
    [InlineData("4", "5", "4", 3, 4, 3)]
    [InlineData(null, "2", null, 0, 1, 0)]
    public void Players_count_from_one(string? mode, string? level, string? vehicle, int modeIndex, int levelIndex, int vehicleIndex)
    {
        var selection = GameSelection.Parse(mode, level, vehicle, FiveLevels, 4, out string error);

        Assert.Equal("", error);
        Assert.Equal(new GameSelection(modeIndex, levelIndex, vehicleIndex), selection);
        Assert.Equal(2 + modeIndex, selection!.Value.BuildIndex);
    }

    /// <summary>
    /// Messages are compared by their beginning, so some rows give only the part that matters. The
    /// last row doesn't fit in an int and must still be reported as out of range, not throw.
    /// </summary>
    [Theory]
    [InlineData("0", null, null, "--mode needs a whole number from 1 to 4, got '0'")]
    [InlineData("5", null, null, "--mode needs a whole number from 1 to 4")]
    [InlineData("two", null, null, "--mode needs a whole number")]
    [InlineData("1", "6", null, "--level needs a whole number from 1 to 5 (mode 1 has levels 1 to 5), got '6'")]
    [InlineData("1", "-1", null, "--level needs a whole number from 1 to 5")]
    [InlineData("1", "1", "5", "--vehicle needs a whole number from 1 to 4, got '5'")]
    [InlineData("1", "1", "99999999999", "--vehicle needs a whole number from 1 to 4")]
    public void Bad_values_name_the_allowed_range(string? mode, string? level, string? vehicle, string message)
    {
        var selection = GameSelection.Parse(mode, level, vehicle, FiveLevels, 4, out string error);

        Assert.Null(selection);
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void A_mode_holds_no_more_levels_than_its_count()
    {
        // The third mode has five levels even if a scene were to hold more.
        Assert.Null(GameSelection.Parse("3", "6", null, _ => 50, 4, out string error));
        Assert.Contains("1 to 5", error);
    }

    [Fact]
    public void Applying_a_selection_sets_the_statics_with_no_lives_lost()
    {
        StaticSelections.Reset();
        // Starts from a used-up count, so the final 0 proves that Apply resets it.
        CollisionManager.failscount = 2;

        new GameSelection(2, 3, 1).Apply();

        Assert.Equal((2, 3, 1, 0), (MainManager.mode_index, MainManager.current_level, my_vehicles.counter, CollisionManager.failscount));
    }
}
