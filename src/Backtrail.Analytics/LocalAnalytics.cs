using System.Text;
using System.Text.Json;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;

namespace Backtrail.Analytics;

/// <summary>
/// Keeps analytics on this machine: every event is written to the engine log and appended to an events file,
/// one JSON object a line with the UTC time, the session id and the event name. A write that fails is reported
/// once as a warning and the file is left alone from then on; logging an event never throws.
/// Events are written on a thread of the SDK's own, as a network SDK sends them, so that sending one from the
/// frame loop neither waits on the disk nor makes garbage; <see cref="Flush"/> waits for them and
/// <see cref="Dispose"/> writes what is left. Thread-safe, though the game only sends from the main thread.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsSdk, IDisposable
{
    /// <summary>File name of the events file inside the data folder.</summary>
    public const string EventsFileName = "events.jsonl";

    // A byte-order mark would make the first line of a new file unreadable as JSON to line-by-line readers.
    private static readonly Encoding Utf8NoMark = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly EngineLog _log;
    private readonly TimeProvider _clock;
    private readonly bool _enabled;
    private bool _fileBroken;
    private readonly BackgroundWriter<(DateTimeOffset Time, string Name)> _writer;

    /// <param name="dataFolder">Folder that holds the events file; created when missing.</param>
    /// <param name="log">Engine log that receives one line per event.</param>
    /// <param name="enabled">False drops events without writing them anywhere.</param>
    /// <param name="clock">Source of the wall-clock time written with each event; the system clock when null.</param>
    public LocalAnalytics(string dataFolder, EngineLog log, bool enabled = true, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        DataFolder = dataFolder;
        EventsFile = Path.Combine(dataFolder, EventsFileName);
        _log = log;
        _enabled = enabled;
        _clock = clock ?? TimeProvider.System;
        SessionId = Guid.NewGuid().ToString("N");
        _writer = new BackgroundWriter<(DateTimeOffset Time, string Name)>("analytics events", Write, log, capacity: 16);
    }

    public string DataFolder { get; }

    public string EventsFile { get; }

    /// <summary>Identifies the events of this run in the events file.</summary>
    public string SessionId { get; }

    public void LogEvent(string name)
    {
        if (!_enabled)
            return;
        name ??= "";
        // The first event starts the writer; the game's first is sent at start-up, not in play.
        _writer.Start();
        _writer.Add((_clock.GetUtcNow(), name));
    }

    /// <summary>Waits until every event sent so far is in the log and the events file.</summary>
    public void Flush() => _writer.Flush();

    /// <summary>Writes the events still waiting and stops the writer's thread.</summary>
    public void Dispose() => _writer.Dispose();

    private void Write((DateTimeOffset Time, string Name) sent)
    {
        _log.Info("[analytics] " + sent.Name);
        string line = FormatLine(sent.Time, SessionId, sent.Name);
        lock (_gate)
        {
            if (_fileBroken)
                return;
            try
            {
                Directory.CreateDirectory(DataFolder);
                File.AppendAllText(EventsFile, line, Utf8NoMark);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _fileBroken = true;
                _log.Warning($"analytics events cannot be written to {EventsFile}: {e.Message}; they stay in the log only");
            }
        }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (!_enabled)
            return Task.FromResult(DependencyStatus.Disabled);
        return Task.Run(Check);
    }

    private DependencyStatus Check()
    {
        try
        {
            try
            {
                Directory.CreateDirectory(DataFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return DependencyStatus.DataFolderMissing;
            }

            try
            {
                using var stream = new FileStream(EventsFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return DependencyStatus.EventsFileUnwritable;
            }

            lock (_gate)
                _fileBroken = false; // fixed: a folder that was missing before exists now
            return DependencyStatus.Available;
        }
        catch (Exception)
        {
            return DependencyStatus.CheckFailed;
        }
    }

    /// <summary>One line of the events file, ending in a newline.</summary>
    internal static string FormatLine(DateTimeOffset time, string session, string name)
    {
        using var buffer = new MemoryStream(96);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("session", session);
            json.WriteString("event", name);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
