/*
 * Tests an event log that writes one JSON object a line to a file in a data folder and a readable
 * line to the engine log. An event need not be on disk when LogEvent returns, so the tests call
 * Flush or Dispose before reading the file. Each test works under a temporary path of its own,
 * which Dispose clears. Between them they cover a folder that is missing, one blocked by a file,
 * and one left alone because analytics are off.
 */
using System.Text.Json;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Analytics.Tests.Behavior;

public sealed class LocalAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds an instance per test, so each gets a new path. The folder is not created here:
    /// several tests need it to be missing.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "backtrail-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { WriteToStandardError = false };

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    public void Dispose()
    {
        // The path may hold a folder, a file put there by the blocked-folder test, or nothing when
        // analytics were disabled.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
        else if (File.Exists(_folder))
            File.Delete(_folder);
    }

    [Fact]
    public void Events_are_appended_one_json_object_a_line_with_time_and_session()
    {
        // 05:06:07.890 at +02:00 is 03:06:07.890 UTC, which is the time the records must carry.
        var when = new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.FromHours(2));
        var sdk = new LocalAnalytics(Path.Combine(_folder, "data"), _log, clock: new FixedClock(when));

        sdk.LogEvent("Mode1levelStart1");
        sdk.LogEvent("say \"hi\"\nthere");
        sdk.Flush();

        // Checked on raw bytes because reading the file as text strips a byte-order mark.
        Assert.Equal((byte)'{', File.ReadAllBytes(sdk.EventsFile)[0]); // no byte-order mark before the first object
        var lines = File.ReadAllLines(sdk.EventsFile);
        // The newline inside the second name must be escaped, or it would split its record over
        // two lines.
        Assert.Equal(2, lines.Length);
        var records = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "Mode1levelStart1", "say \"hi\"\nthere" }, records.Select(r => r.GetProperty("event").GetString()));
        Assert.All(records, r => Assert.Equal("2026-03-04T03:06:07.890Z", r.GetProperty("time").GetString()));
        Assert.All(records, r => Assert.Equal(sdk.SessionId, r.GetProperty("session").GetString()));
        Assert.Contains("[analytics] Mode1levelStart1", _log.Texts);
    }

    [Fact]
    public void A_name_that_is_not_valid_text_is_stored_with_a_replacement_character_not_an_exception()
    {
        var sdk = new LocalAnalytics(_folder, _log);

        // A lone high surrogate has no UTF-8 encoding; it must become U+FFFD, and the event after
        // it must be written as usual.
        sdk.LogEvent("broken \uD800 name");
        sdk.LogEvent("fine");
        sdk.Flush();

        var names = File.ReadAllLines(sdk.EventsFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToArray();
        Assert.Equal(new[] { "broken \uFFFD name", "fine" }, names);
    }

    [Fact]
    public void Two_runs_append_to_the_same_file_under_different_sessions()
    {
        using var first = new LocalAnalytics(_folder, _log);
        first.LogEvent("a");
        first.Flush();
        // The first instance is still open here, so both have to be able to use the file; the
        // second must append and not truncate.
        using var second = new LocalAnalytics(_folder, _log);
        second.LogEvent("b");
        second.Flush();

        var sessions = File.ReadAllLines(first.EventsFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("session").GetString()).ToArray();
        Assert.Equal(2, sessions.Length);
        Assert.NotEqual(sessions[0], sessions[1]);
    }

    [Fact]
    public async Task The_check_creates_a_missing_folder_and_reports_available()
    {
        var sdk = new LocalAnalytics(Path.Combine(_folder, "deep", "er"), _log);

        var status = await sdk.CheckAndFixDependenciesAsync();

        Assert.Equal(DependencyStatus.Available, status);
        Assert.True(Directory.Exists(sdk.DataFolder));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_exist_is_reported_and_logging_goes_on_without_throwing()
    {
        // A file at this path makes creating the folder fail.
        File.WriteAllText(_folder, "a file where the folder should be");
        var sdk = new LocalAnalytics(_folder, _log);

        var status = await sdk.CheckAndFixDependenciesAsync();
        sdk.LogEvent("one");
        sdk.LogEvent("two");
        sdk.Flush();

        Assert.Equal(DependencyStatus.DataFolderMissing, status);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning); // reported once, not per event
        Assert.Contains("[analytics] two", _log.Texts);
    }

    [Fact]
    public async Task Disabled_analytics_write_nothing_and_say_so()
    {
        var sdk = new LocalAnalytics(_folder, _log, enabled: false);

        sdk.LogEvent("x");
        sdk.Flush();

        Assert.Equal(DependencyStatus.Disabled, await sdk.CheckAndFixDependenciesAsync());
        Assert.False(Directory.Exists(_folder));
        Assert.Empty(_log.Texts);
    }

    [Fact]
    public void Sending_an_event_makes_no_garbage_and_it_is_written_by_dispose()
    {
        // Regression: each event built its log line and JSON line and appended to the file on the frame loop,
        // about 2.6 KB in the frame a level was won.
        var sdk = new LocalAnalytics(_folder, _log);
        sdk.LogEvent("GameStart"); // the first event starts the writer
        sdk.Flush();

        // Counts this thread's allocations alone, so building the lines has to happen off the
        // calling thread for the result to be 0.
        long before = GC.GetAllocatedBytesForCurrentThread();
        sdk.LogEvent("Mode1levelcomplete1");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // No Flush follows the second event: Dispose alone must get it to the file, and it runs
        // after the measurement to stay out of it.
        sdk.Dispose();

        Assert.True(allocated == 0, $"sending an event allocated {allocated} bytes on the calling thread");
        var names = File.ReadAllLines(sdk.EventsFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(new[] { "GameStart", "Mode1levelcomplete1" }, names);
        Assert.Contains("[analytics] Mode1levelcomplete1", _log.Texts);
    }
}
