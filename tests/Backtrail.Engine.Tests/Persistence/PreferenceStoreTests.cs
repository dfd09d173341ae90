using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;

namespace Backtrail.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-prefs-").FullName;
    private readonly EngineLog _log = new() { WriteToStandardError = false };

    private string PathOf(string name = "progress.json") => Path.Combine(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        var store = PreferenceStore.Open(PathOf(), _log);
        Assert.Equal(0, store.GetInt("Tcoins"));
        Assert.False(store.HasKey("vehicle0"));
        store.SetInt("Tcoins", 121);
        store.SetInt("vehicle0", 1);
        store.SetInt("ConsentValue", 0);
        store.SaveIfChanged();

        var again = PreferenceStore.Open(PathOf(), _log);
        Assert.Equal(121, again.GetInt("Tcoins"));
        Assert.True(again.HasKey("ConsentValue"), "a stored 0 is present, unlike an absent key");
        Assert.Equal(7, again.GetInt("absent", 7));
    }

    [Fact]
    public void Writes_only_when_something_changed()
    {
        var store = PreferenceStore.Open(PathOf(), _log);
        store.SetInt("a", 1);
        store.SaveIfChanged();
        store.SetInt("a", 1);
        store.SaveIfChanged();
        Assert.Equal(1, store.SaveCount);
    }

    [Fact]
    public void Engine_saves_at_the_end_of_the_frame_that_changed_a_value()
    {
        var engine = new GameEngine(new EngineOptions { Log = _log, PreferencesPath = PathOf() });
        engine.Scenes.Table.Add(0, "empty", _ => { });
        engine.Start(0);
        engine.Preferences.SetInt("Tcoins", 5);
        Assert.False(File.Exists(PathOf()));
        engine.Frame(1f / 60f);
        Assert.Equal(5, PreferenceStore.Open(PathOf(), _log).GetInt("Tcoins"));
        engine.Dispose();
    }

    [Fact]
    public void Save_leaves_no_temporary_files_behind()
    {
        var store = PreferenceStore.Open(PathOf(), _log);
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("n", i);
            store.SaveIfChanged();
        }

        Assert.Equal(new[] { "progress.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Tcoins\": \"lots\"}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_corrupt_file_is_kept_aside_and_play_goes_on_from_a_fresh_store(string content)
    {
        File.WriteAllText(PathOf(), content);
        var store = PreferenceStore.Open(PathOf(), _log);

        Assert.Equal(0, store.GetInt("Tcoins"));
        Assert.NotNull(store.RecoveredFrom);
        Assert.Equal(content, File.ReadAllText(store.RecoveredFrom!));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not be read"));

        store.SetInt("Tcoins", 3);
        store.SaveIfChanged();
        Assert.Equal(3, PreferenceStore.Open(PathOf(), _log).GetInt("Tcoins"));
        Assert.Equal(content, File.ReadAllText(store.RecoveredFrom!));
    }

    [Fact]
    public void A_failed_save_is_reported_and_retried()
    {
        // A directory where the file should be makes the rename fail.
        string target = PathOf();
        Directory.CreateDirectory(target);

        var bad = PreferenceStore.Open(target, _log);
        bad.SetInt("a", 1);
        bad.SaveIfChanged();
        Assert.True(bad.HasUnsavedChanges, "the change is still waiting to be saved");
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not save"));

        Directory.Delete(target);
        bad.SaveIfChanged();
        Assert.False(bad.HasUnsavedChanges);
        Assert.Equal(1, PreferenceStore.Open(target, _log).GetInt("a"));
    }
}
