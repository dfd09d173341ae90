/*
 * Exercises PreferenceStore against real files: what a save writes, when it writes, and how
 * opening and saving behave when the file is damaged or its path is blocked. A typical test opens
 * a store, sets integers, calls SaveIfChanged, then opens a second store on the same path, so its
 * check reads what reached the disk and not the first store's memory. One test reaches the store
 * through GameEngine, where a frame does the saving. The test instance's temporary folder and its
 * log, kept off standard error, are the shared state.
 */
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;

namespace Backtrail.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts in an empty folder of its
    /// own, and Dispose deletes it with whatever the test left there.
    /// </summary>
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
    public void Each_save_writes_the_whole_store_in_key_order_and_nothing_of_the_one_before()
    {
        // Guards the reused save buffer: keys added after a save keep their order, a shorter save leaves no tail.
        var store = PreferenceStore.Open(PathOf(), _log);
        store.SetInt("b", 123456);
        store.SetInt("a\"é", -1);
        store.SaveIfChanged();
        string nl = Environment.NewLine;
        Assert.Equal("{" + nl + "  \"a\\u0022\\u00E9\": -1," + nl + "  \"b\": 123456" + nl + "}", File.ReadAllText(PathOf()));

        store.SetInt("b", 1);
        // Order is by character code, not by alphabet: "B" (0x42) comes before "a" (0x61), so the
        // key added last must be written first.
        store.SetInt("B", 2);
        store.SaveIfChanged();
        Assert.Equal("{" + nl + "  \"B\": 2," + nl + "  \"a\\u0022\\u00E9\": -1," + nl + "  \"b\": 1" + nl + "}", File.ReadAllText(PathOf()));
        var again = PreferenceStore.Open(PathOf(), _log);
        Assert.Equal(new[] { ("B", 2), ("a\"é", -1), ("b", 1) }, again.Values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)));
    }

    [Fact]
    public void A_save_makes_no_more_garbage_for_a_bigger_store()
    {
        // Regression: every save built a sorted copy of the store and a new array of its text (5 KB and more a coin).
        int saves = 0;
        long GarbageOfASave(int keys)
        {
            // The running number gives each call a file of its own, so Open finds no earlier
            // values. Padding the key count to four digits keeps the paths for 10 and 400 keys
            // equally long, so path strings built during a save cost the same in both.
            string path = PathOf($"progress{keys:0000}-{saves++}.json");
            var store = PreferenceStore.Open(path, _log);
            for (int i = 0; i < keys; i++)
                store.SetInt("level" + i, i);
            store.SaveIfChanged();
            // The first save grows the buffers to this store's size; this change makes the second,
            // measured one write. The key must already exist, so the key count has to be above 3.
            store.SetInt("level3", 99);
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SaveIfChanged();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Two saves prove the measured call really wrote; a skipped save would allocate little
            // and pass for a good result.
            Assert.Equal(2, store.SaveCount);
            return bytes;
        }

        // The least of a few saves: the runtime may allocate once on this thread at a moment that depends on load.
        long LeastOfSaves(int keys) => Enumerable.Range(0, 3).Min(_ => GarbageOfASave(keys));

        GarbageOfASave(5); // the first save of the process sets up the writer's own pieces
        Assert.Equal(LeastOfSaves(10), LeastOfSaves(400));
    }

    [Fact]
    public void Writes_only_when_something_changed()
    {
        var store = PreferenceStore.Open(PathOf(), _log);
        store.SetInt("a", 1);
        store.SaveIfChanged();
        // Setting the value already stored must not mark the store as changed, so the second
        // SaveIfChanged writes nothing and the count stays at 1.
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
        // SetInt alone touches no file; the write comes with the Frame call below.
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
        // Saving the fresh store must leave the set-aside copy untouched, since it is the player's
        // one remaining record of the old content.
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
        // No value is set again before this call: the failed save must have kept its change
        // pending, or nothing would be written here.
        bad.SaveIfChanged();
        Assert.False(bad.HasUnsavedChanges);
        Assert.Equal(1, PreferenceStore.Open(target, _log).GetInt("a"));
    }
}
