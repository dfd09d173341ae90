using System.Diagnostics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;

namespace Backtrail.Engine.Tests.Persistence;

/// <summary>Progress written on the store's own thread, as the game does it: what the frame pays, what reaches the file, and when.</summary>
public sealed class BackgroundSaveTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-background-").FullName;
    private readonly EngineLog _log = new() { WriteToStandardError = false };

    private string PathOf(string name = "progress.json") => Path.Combine(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static PreferenceStore InBackground(string path, EngineLog log)
    {
        var store = PreferenceStore.Open(path, log);
        store.WriteInBackground();
        return store;
    }

    // End-of-frame saves, a frame apart, until the writer has handed every save back.
    private static double SettleSaves(PreferenceStore store, double now)
    {
        var clock = Stopwatch.StartNew();
        while (store.HasUnsavedChanges && clock.Elapsed < Limit)
        {
            Thread.Sleep(1);
            now += 1.0 / 60;
            store.SaveIfDue(now);
        }

        Assert.False(store.HasUnsavedChanges, $"the writer thread finished its saves within {Limit.TotalSeconds} s");
        return now;
    }

    [Fact]
    public void A_coin_saved_on_the_writer_thread_costs_the_frame_no_garbage()
    {
        // Regression: each coin's save made about 960 B on the frame loop (file stream, paths) and waited for the disk.
        var store = InBackground(PathOf(), _log);
        store.SetInt("Tcoins", 1);
        double now = SettleSaves(store, 0); // the first save of the process sets up the file system's own pieces

        // A first coin of a level adds its key too; the key itself is the caller's, made before.
        string[] keys = { "mode1_level1_coins", "mode1_level2_coins", "mode1_level3_coins" };
        long LeastOfSaves() => Enumerable.Range(0, keys.Length).Min(i =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            store.SetInt("Tcoins", store.GetInt("Tcoins") + 1);
            store.SetInt(keys[i], 1);
            store.SaveIfDue(now += 1.0 / 60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            now = SettleSaves(store, now);
            return bytes;
        });

        int savesBefore = store.SaveCount;
        Assert.Equal(0, LeastOfSaves());
        Assert.Equal(savesBefore + 3, store.SaveCount);
        Assert.Equal(4, PreferenceStore.Open(PathOf(), _log).GetInt("Tcoins"));
    }

    [Fact]
    public void Saves_made_faster_than_the_disk_takes_them_end_with_the_last_state_on_disk()
    {
        var store = InBackground(PathOf(), _log);
        for (int frame = 0; frame < 500; frame++)
        {
            store.SetInt("Tcoins", frame);
            store.SetInt("key" + (frame % 37), frame);
            store.SaveIfDue(frame / 60.0);
        }

        store.Close();

        Assert.False(store.HasUnsavedChanges);
        var again = PreferenceStore.Open(PathOf(), _log);
        Assert.Equal(499, again.GetInt("Tcoins"));
        Assert.Equal(store.Values.OrderBy(p => p.Key, StringComparer.Ordinal), again.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(new[] { "progress.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failing_background_save_says_why_at_a_later_frame_backs_off_and_saves_once_the_way_is_clear()
    {
        var store = InBackground(PathOf(), _log);
        Directory.CreateDirectory(PathOf());
        store.SetInt("Tcoins", 3);
        store.SaveIfDue(0);
        var clock = Stopwatch.StartNew();
        double now = 0;
        while (store.FailedSavesInARow == 0 && clock.Elapsed < Limit)
        {
            Thread.Sleep(1);
            store.SaveIfDue(now += 0.001);
        }

        Assert.Equal(1, store.FailedSavesInARow);
        Assert.Equal("a folder is in the way of the save file", store.SaveProblem);
        Assert.True(store.HasUnsavedChanges, "the change that failed to reach the file is still waiting");

        // Within the first retry's wait nothing is tried again; after it, the save goes through.
        Directory.Delete(PathOf());
        store.SaveIfDue(now + PreferenceStore.FirstRetrySeconds / 2);
        Assert.Equal(1, store.FailedSavesInARow);
        SettleSaves(store, now + PreferenceStore.FirstRetrySeconds);
        Assert.Null(store.SaveProblem);
        Assert.Equal(1, _log.Lines.Count(l => l.Text.StartsWith("could not save progress", StringComparison.Ordinal)));
        Assert.Equal(3, PreferenceStore.Open(PathOf(), _log).GetInt("Tcoins"));
    }

    [Fact]
    public void Quitting_right_after_a_coin_keeps_the_coin()
    {
        // The frame of the coin hands its save to the writer thread; disposing the engine waits for it, and saves
        // what changed after it (the quit's own save finds the writer busy when the disk is slow).
        var engine = new GameEngine(new EngineOptions { Log = _log, PreferencesPath = PathOf(), SaveInBackground = true });
        engine.Scenes.Table.Add(0, "empty", _ => { });
        engine.Start(0);
        engine.Preferences.SetInt("Tcoins", 1);
        engine.Frame(1f / 60f);
        engine.Preferences.SetInt("Tcoins", 2);
        engine.Frame(1f / 60f);
        engine.Preferences.SetInt("Tcoins", 3);
        engine.App.Quit();
        engine.Preferences.SetInt("mode1_level1_coins", 7);
        engine.Dispose();

        var again = PreferenceStore.Open(PathOf(), _log);
        Assert.Equal(3, again.GetInt("Tcoins"));
        Assert.Equal(7, again.GetInt("mode1_level1_coins"));
        Assert.Empty(Directory.GetFiles(_dir, ".progress.json.*.tmp"));
    }
}
