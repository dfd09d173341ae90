using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>When progress cannot be saved the player hears it once, in the game, with the reason.</summary>
public sealed class SaveProblemNoticeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-notice-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_failing_save_is_told_once_with_its_reason_and_the_notice_leaves_after_its_time()
    {
        // Regression: a failing save was only a warning in the log, so the player lost the session's progress unaware.
        string path = Path.Combine(_dir, "progress.json");
        using var rig = new FrontendRig(_ => { }, preferencesPath: path).Start();
        var notice = SaveNoticeScenery.Add(rig.Engine.Scenes.Persistent);
        rig.Host.RunSeconds(1);
        Assert.False(notice.strip.ActiveSelf, "nothing to tell while saves work");

        Directory.CreateDirectory(path);
        rig.Engine.Preferences.SetInt("Tcoins", 1);
        rig.Host.RunSeconds(0.1);
        Assert.True(notice.strip.ActiveSelf);
        Assert.Contains("a folder is in the way of the save file", notice.message.Text);

        // Paused or frozen, the notice still leaves on real time, and a later failure does not bring it back.
        rig.Engine.Time.Scale = 0f;
        rig.Host.RunSeconds(SaveProblemNotice.ShowSeconds);
        Assert.False(notice.strip.ActiveSelf);
        Directory.Delete(path);
        rig.Engine.Preferences.SaveIfChanged();
        File.Delete(path);
        Directory.CreateDirectory(path);
        rig.Engine.Preferences.SetInt("Tcoins", 2);
        rig.Host.RunSeconds(5);
        Assert.False(notice.strip.ActiveSelf, "told once a run");
        Assert.Single(rig.Log.Texts, t => t.StartsWith("told the player", StringComparison.Ordinal));
        Directory.Delete(path);
    }
}
