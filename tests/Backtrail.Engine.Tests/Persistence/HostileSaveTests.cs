using System.Diagnostics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;

namespace Backtrail.Engine.Tests.Persistence;

/// <summary>Save files and data folders a player's machine can hand the game: links, special files, leftovers, odd values, failing disks.</summary>
public sealed class HostileSaveTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-hostile-").FullName;
    private readonly EngineLog _log = new() { WriteToStandardError = false };

    private string PathOf(string name = "progress.json") => Path.Combine(_dir, name);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_linked_save_is_written_through_the_link_and_the_link_stays()
    {
        // Regression: the atomic rename replaced the link with a plain file, so the save kept elsewhere stopped getting progress.
        string elsewhere = Directory.CreateDirectory(PathOf("synced")).FullName;
        string target = Path.Combine(elsewhere, "progress.json");
        File.WriteAllText(target, "{\"Tcoins\": 4}");
        File.CreateSymbolicLink(PathOf(), target);

        var store = PreferenceStore.Open(PathOf(), _log);
        Assert.Equal(4, store.GetInt("Tcoins"));
        store.SetInt("Tcoins", 9);
        store.SaveIfChanged();

        Assert.NotNull(new FileInfo(PathOf()).LinkTarget);
        Assert.Equal(9, PreferenceStore.Open(target, _log).GetInt("Tcoins"));
        Assert.Equal(new[] { "progress.json" }, Directory.GetFiles(elsewhere).Select(Path.GetFileName));
    }

    [Fact]
    public void A_fifo_in_place_of_the_save_is_set_aside_without_waiting_on_it()
    {
        // Regression: opening a FIFO to read it waited for a writer for good, so the game never started.
        if (OperatingSystem.IsWindows())
            return;
        using (var mkfifo = Process.Start("mkfifo", PathOf()))
            mkfifo.WaitForExit();
        Assert.True(File.Exists(PathOf()), "the FIFO was made");

        var store = PreferenceStore.Open(PathOf(), _log);

        Assert.NotNull(store.RecoveredFrom);
        Assert.False(File.Exists(PathOf()), "the FIFO is out of the way");
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("a FIFO"));
        store.SetInt("Tcoins", 2);
        store.SaveIfChanged();
        Assert.Equal(2, PreferenceStore.Open(PathOf(), _log).GetInt("Tcoins"));
    }

    [Fact]
    public void Unfinished_saves_of_processes_no_longer_running_are_removed_at_start()
    {
        // Regression: every kill inside the save window left a temporary file that nothing removed.
        string dead = PathOf($".progress.json.{DeadProcessId()}.tmp");
        string mine = PathOf($".progress.json.{Environment.ProcessId}.tmp");
        string other = PathOf(".settings.json.1.tmp");
        foreach (string f in new[] { dead, mine, other })
            File.WriteAllText(f, "{");

        PreferenceStore.Open(PathOf(), _log);

        Assert.False(File.Exists(dead), "a dead process's leftover goes");
        Assert.True(File.Exists(mine), "a live process's file is its own business");
        Assert.True(File.Exists(other), "other files' leftovers are not this store's");
    }

    [Theory]
    [InlineData("{\"Tcoins\": \"117\", \"mode1_levels_Unlocked\": 4}", 117, 4, false)]
    [InlineData("{\"Tcoins\": true, \"mode1_levels_Unlocked\": 4}", 0, 4, true)]
    [InlineData("{\"Tcoins\": 2.5, \"mode1_levels_Unlocked\": 4}", 0, 4, true)]
    [InlineData("{\"Tcoins\": 1e12, \"mode1_levels_Unlocked\": 4}", int.MaxValue, 4, false)]
    [InlineData("{\"Tcoins\": [7], \"mode1_levels_Unlocked\": 4}", 0, 4, true)]
    public void One_wrongly_typed_value_keeps_the_rest_and_a_copy_of_the_file(string content, int coins, int unlocked, bool copied)
    {
        // Regression: one string where a number belongs set the whole save aside and the player saw everything reset.
        File.WriteAllText(PathOf(), content);

        var store = PreferenceStore.Open(PathOf(), _log);

        Assert.Equal(coins, store.GetInt("Tcoins"));
        Assert.Equal(unlocked, store.GetInt("mode1_levels_Unlocked"));
        Assert.Equal(copied, store.RecoveredFrom != null);
        if (copied)
        {
            Assert.Equal(content, File.ReadAllText(store.RecoveredFrom!));
            Assert.Contains(_log.Texts, t => t.Contains("\"Tcoins\"") && t.Contains("kept the rest"));
        }

        Assert.Equal(content, File.ReadAllText(PathOf()));
    }

    [Fact]
    public void A_file_far_larger_than_any_save_is_set_aside_unread()
    {
        File.WriteAllText(PathOf(), "{\"Tcoins\": 5" + new string(' ', PreferenceStore.MaxFileBytes) + "}");
        var store = PreferenceStore.Open(PathOf(), _log);
        Assert.NotNull(store.RecoveredFrom);
        Assert.Equal(0, store.GetInt("Tcoins"));
    }

    [Theory]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(5, 3, 8)]
    public void Adding_stops_at_the_ends_of_the_range(int stored, int added, int expected)
    {
        // Regression: a coin at 2,147,483,647 wrapped the total negative.
        var store = PreferenceStore.InMemory(_log);
        store.SetInt("Tcoins", stored);
        Assert.Equal(expected, store.AddSaturating("Tcoins", added));
        Assert.Equal(expected, store.GetInt("Tcoins"));
    }

    [Fact]
    public void A_save_that_keeps_failing_backs_off_logs_once_and_says_why()
    {
        // Regression: a failing save was retried every frame with a log line each time (1,141 lines in 20 s).
        var store = PreferenceStore.Open(PathOf(), _log);
        Directory.CreateDirectory(PathOf());
        int attempts = 0;
        _log.LineWritten += _ => attempts++;
        const double Frame = 1.0 / 60;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            store.SetInt("Tcoins", frame);
            store.SaveIfDue(frame * Frame);
        }

        Assert.Equal(1, _log.Lines.Count(l => l.Text.StartsWith("could not save progress", StringComparison.Ordinal)));
        Assert.Equal("a folder is in the way of the save file", store.SaveProblem);
        Assert.True(store.HasUnsavedChanges);

        // A moment that matters tries at once, backing off or not; once the way is clear it saves and says so.
        Directory.Delete(PathOf());
        store.SaveIfChanged();
        Assert.False(store.HasUnsavedChanges);
        Assert.Null(store.SaveProblem);
        Assert.Contains(_log.Texts, t => t.Contains("saved to") && t.Contains("again"));
        Assert.Equal(20 * 60 - 1, PreferenceStore.Open(PathOf(), _log).GetInt("Tcoins"));
    }

    [Fact]
    public void Retries_of_a_failing_save_wait_longer_each_time_up_to_a_minute()
    {
        var store = PreferenceStore.Open(PathOf(), _log);
        Directory.CreateDirectory(PathOf());
        store.SetInt("a", 1);
        var tries = new List<double>();
        int failures = 0;
        for (double t = 0; t < 400; t += 0.5)
        {
            store.SaveIfDue(t);
            int now = store.FailedSavesInARow;
            if (now != failures)
                tries.Add(t);
            failures = now;
        }

        // From the delays: 1, 2, 4, ... seconds, never more than 60.
        var gaps = tries.Zip(tries.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 1.0, 2, 4, 8, 16, 32, 60, 60 }, gaps.Take(8));
    }

    private static int DeadProcessId()
    {
        using var child = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        child.WaitForExit();
        return child.Id;
    }
}
