using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;
using Backtrail.Game.Level;
using Backtrail.Game.Tests.Rigs;

namespace Backtrail.Game.Tests.Outcome;

/// <summary>The level's result belongs to the player from the moment of the win, on disk, before any panel shows.</summary>
public sealed class ResultAtTheWinTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-win-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(0, 3, 10, 2, 1)] // 2 of 10 coins: one star
    [InlineData(1, 4, 10, 6, 2)] // the second mode's panel comes 4.5 s after the finish
    [InlineData(3, 0, 10, 10, 3)]
    public void The_stars_and_the_unlock_are_on_disk_in_the_frame_of_the_finish(int mode, int levelIndex, int coins, int collected, int stars)
    {
        // Regression: stars were written only when the complete panel showed, 3 or 4.5 s later, so a crash or a close in between lost them.
        string path = Path.Combine(_dir, "progress.json");
        using var rig = new PlayRig(mode, levelIndex, (_, level) =>
        {
            for (int i = 0; i < coins; i++)
                PlayRig.AddTrigger(level, "coin " + i, "coin");
            PlayRig.AddTrigger(level, "finish", "complete");
        }, preferencesPath: path);
        rig.Host.RunSeconds(0.6); // the coin counter finds the level's coins
        for (int i = 0; i < collected; i++)
            rig.Enter("coin " + i);
        rig.Step();

        rig.Enter("finish");
        rig.Host.RunUntil(() => rig.Game.win, 1);
        Assert.False(rig.Find("complete panel").ActiveSelf, "the panel is still seconds away");

        // Read the file as a fresh start after a kill would.
        var saved = PreferenceStore.Open(path, new EngineLog { WriteToStandardError = false });
        Assert.Equal(stars, saved.GetInt($"mode{mode + 1}_level{levelIndex + 1}_stars"));
        Assert.Equal(levelIndex + 1, saved.GetInt($"mode{mode + 1}_levels_Unlocked"));
        Assert.Equal(collected, saved.GetInt("Tcoins"));
    }

    [Fact]
    public void A_coin_at_the_top_of_the_range_keeps_the_total_there()
    {
        // Regression: a coin picked up at 2,147,483,647 wrapped the stored total negative.
        using var rig = new PlayRig(0, 0, (_, level) => PlayRig.AddTrigger(level, "coin", "coin"));
        rig.Engine.Preferences.SetInt("Tcoins", int.MaxValue);
        rig.Step();
        rig.EnterNow("coin");
        Assert.Equal(int.MaxValue, rig.Engine.Preferences.GetInt("Tcoins"));
        Assert.Equal(1, rig.Handler.scorePoint);
    }
}
