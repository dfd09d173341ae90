/*
 * Checks that a level's star rating can rise but not fall, and that completing a level saves it.
 * The first test works on an in-memory store alone. The second enters some of a rig's ten coin
 * triggers, opens the complete panel, and compares the lit stars with the saved number.
 */
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Rating;

/// <summary>The best rating of each level, saved on completion for the menu's level grid.</summary>
public class StarRecordTests
{
    [Theory]
    [InlineData(null, 2, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(3, 1, 3)] // replaying for fewer coins keeps the earlier stars
    [InlineData(2, 2, 2)]
    [InlineData(9, 1, 3)] // a hand-edited value past the top reads as three
    [InlineData(-4, 1, 1)]
    public void The_record_only_rises(int? stored, int earned, int record)
    {
        var prefs = PreferenceStore.InMemory(new EngineLog { WriteToStandardError = false });
        // A null case leaves the key unset, which covers a level without a record.
        if (stored is int s)
            prefs.SetInt(StarRecord.Key(1, 4), s);

        Assert.Equal(record, StarRecord.Raise(prefs, 1, 4, earned));
        Assert.Equal(record, StarRecord.Best(prefs, 1, 4));
        // The next level still reads 0, so raising one level's record leaves its neighbour's
        // alone.
        Assert.Equal(0, StarRecord.Best(prefs, 1, 5));
    }

    [Theory]
    [InlineData(0, 2, 3, 1)]
    [InlineData(2, 5, 10, 3)]
    public void Completing_a_level_saves_the_stars_shown_under_its_mode_and_level(int mode, int level, int collected, int stars)
    {
        using var rig = new PlayRig(mode, level, furnish: (_, l) =>
        {
            for (int i = 0; i < 10; i++)
                PlayRig.AddTrigger(l, "coin " + i, "coin");
        });
        rig.Host.RunSeconds(0.6);
        for (int i = 0; i < collected; i++)
            rig.Enter("coin " + i);
        rig.Step();

        rig.Find("complete panel").SetActive(true);

        Assert.Equal(stars, rig.Stars.Count(s => s.GetComponent<ImageWidget>()!.Enabled));
        // The key counts from one: mode 0, level 2 is saved under mode1_level3_stars.
        Assert.Equal(stars, rig.Engine.Preferences.GetInt($"mode{mode + 1}_level{level + 1}_stars"));
    }
}
