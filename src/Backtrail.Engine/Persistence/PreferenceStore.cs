using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Engine.Persistence;

/// <summary>
/// The preference store: integers under string keys that survive restarts. Reads of absent keys give the
/// default. Changes are written atomically at the end of the frame in which they happened and on quit.
/// A corrupt file is moved aside under a new name, reported in the log, and play goes on from a fresh store;
/// a file with only some values unreadable keeps the rest (and a copy of itself aside). Main thread only.
/// After <see cref="WriteInBackground"/> the files are written on a thread of their own: a save then costs
/// the frame neither garbage nor a wait on the disk, and its outcome (<see cref="SaveCount"/>,
/// <see cref="SaveProblem"/>) shows at a later save call; <see cref="Close"/> writes what is left.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>Largest progress file read; anything bigger is not one the game wrote.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Seconds of real time before the first retry of a failed save; each further failure doubles it.</summary>
    public const double FirstRetrySeconds = 1;

    /// <summary>Longest wait between retries of a failing save, in seconds of real time.</summary>
    public const double LongestRetrySeconds = 60;

    // Room for a whole game's progress (a few values per level), so that a first coin or best time in play does
    // not grow the tables.
    private const int ExpectedKeys = 512;
    private readonly Dictionary<string, int> _values = new(ExpectedKeys, StringComparer.Ordinal);

    // A save writes the keys in ordinal order into one of two buffers made at the start, so saving the progress
    // after a coin costs no garbage beyond the file itself (none at all with the writer thread). Keys are only
    // ever added, each into its place in this order, or all cleared.
    private readonly List<string> _sortedKeys = new(ExpectedKeys);
    // Made with the store, not at the first save in play.
    private readonly Utf8JsonWriter _saveWriter = new(new ArrayBufferWriter<byte>(1), new JsonWriterOptions { Indented = true });

    // Two, so that a save can be made while the one before is still being written; the writer hands each back
    // with its outcome through _written, in the order it got them.
    private readonly Stack<PendingSave> _spareSaves = new(2);
    private readonly Queue<PendingSave> _written = new(2);
    private readonly BackgroundWriter<PendingSave> _writer;
    private int _saving;
    private readonly EngineLog _log;
    private bool _dirty;
    private bool _readOnlyFallback;
    private double _retryAt;

    private PreferenceStore(string? path, EngineLog log)
    {
        FilePath = path;
        _log = log;
        _spareSaves.Push(new PendingSave());
        _spareSaves.Push(new PendingSave());
        // The runtime makes its helper for searching a list of strings the first time one is searched: with the
        // store, rather than when the first new key of a process is set in play (the first coin's total).
        _ = _sortedKeys.BinarySearch("", StringComparer.Ordinal);
        _writer = new BackgroundWriter<PendingSave>("progress saves", Write, log, capacity: 2);
    }

    /// <summary>The bytes of one save on their way to the file, and how writing them went.</summary>
    private sealed class PendingSave
    {
        public readonly ArrayBufferWriter<byte> Bytes = new(1024);
        public Exception? Failure;
    }

    /// <summary>The file the store lives in, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where a corrupt file (or a copy of one read in part) was kept, when that happened at open.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Number of times the store has been written to disk.</summary>
    public int SaveCount { get; private set; }

    /// <summary>
    /// Why progress cannot be saved at the moment, in words for the player ("the data folder is read-only"); null
    /// while saving works. Set by a failed save or by a file that could be neither read nor moved aside.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Saves that failed since the last one that worked.</summary>
    public int FailedSavesInARow { get; private set; }

    public IReadOnlyDictionary<string, int> Values => _values;

    public static PreferenceStore InMemory(EngineLog log) => new(null, log);

    /// <summary>Opens the store at <paramref name="path"/>; a missing file is an empty store.</summary>
    public static PreferenceStore Open(string path, EngineLog log)
    {
        var store = new PreferenceStore(path, log);
        int stale = AtomicFile.RemoveStaleTemporaries(path);
        if (stale > 0)
            log.Info($"removed {stale} unfinished save file(s) left beside {path} by an earlier run");
        store.Load();
        return store;
    }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; visible to the next read at once.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out int old) && old == value)
            return;
        Put(key, value);
        _dirty = true;
    }

    /// <summary>Adds <paramref name="amount"/> to the value under <paramref name="key"/>, stopping at the ends of the integer range instead of wrapping.</summary>
    public int AddSaturating(string key, int amount)
    {
        long sum = (long)GetInt(key) + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SetInt(key, value);
        return value;
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>True when there are changes not yet on disk, counting saves the writer thread has not finished.</summary>
    public bool HasUnsavedChanges => _dirty || _saving > 0;

    /// <summary>
    /// From now on, saves are written on a thread of their own (it allocates: call it at the start). A save's
    /// bytes are made on the calling thread and handed over, so the store the file gets is the one of the
    /// moment of the save. Files written in the meantime are lost if the process is killed, a few milliseconds
    /// at most; <see cref="Close"/> waits for them.
    /// </summary>
    public void WriteInBackground()
    {
        if (FilePath != null && !_readOnlyFallback)
            _writer.Start();
    }

    /// <summary>Saves what changed and waits until every save handed to the writer thread is on disk; later saves are written at once.</summary>
    public void Close()
    {
        _writer.Dispose();
        TakeWrittenSaves(null);
        SaveIfChanged();
    }

    /// <summary>
    /// Writes the store now if it changed, whatever the retry wait (the moments that matter: a level won, a
    /// purchase, quitting). A failed write is logged once per cause and retried later.
    /// </summary>
    public void SaveIfChanged() => TrySave(null);

    /// <summary>
    /// The end-of-frame save: writes the store if it changed, unless an earlier failure asked to wait until
    /// later. <paramref name="realSeconds"/> is the real time now; the wait after a failure starts at
    /// <see cref="FirstRetrySeconds"/> and doubles up to <see cref="LongestRetrySeconds"/>.
    /// </summary>
    public void SaveIfDue(double realSeconds)
    {
        TakeWrittenSaves(realSeconds);
        if (FailedSavesInARow > 0 && realSeconds < _retryAt)
            return;
        TrySave(realSeconds);
    }

    private void TrySave(double? realSeconds)
    {
        TakeWrittenSaves(realSeconds);
        if (!_dirty || FilePath == null || _readOnlyFallback)
            return;
        // Both buffers still on their way: the change stays marked and goes with the next frame's save.
        if (!_spareSaves.TryPop(out var save))
            return;
        Serialise(save.Bytes);
        _dirty = false;
        _saving++;
        _writer.Add(save);
        // Without the writer thread the file is written by now: its outcome counts at once.
        TakeWrittenSaves(realSeconds);
    }

    // Runs on the writer thread (or the caller's, without one); the outcome is read on the main thread.
    private void Write(PendingSave save)
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath!, save.Bytes.WrittenSpan);
            save.Failure = null;
        }
        catch (Exception e)
        {
            save.Failure = e;
        }
        finally
        {
            lock (_written)
                _written.Enqueue(save);
        }
    }

    // The outcome of the saves the writer finished, in the order they were made.
    private void TakeWrittenSaves(double? realSeconds)
    {
        while (_saving > 0)
        {
            PendingSave save;
            lock (_written)
            {
                if (!_written.TryDequeue(out save!))
                    return;
            }

            _saving--;
            var failure = save.Failure;
            save.Failure = null;
            _spareSaves.Push(save);
            if (failure == null)
                Saved();
            else
                Failed(failure, realSeconds);
        }
    }

    private void Saved()
    {
        SaveCount++;
        if (FailedSavesInARow > 0)
            _log.Info($"progress saved to {FilePath} again");
        FailedSavesInARow = 0;
        SaveProblem = null;
    }

    private void Failed(Exception e, double? realSeconds)
    {
        // What failed to reach the file must go with a later save, even if nothing changes meanwhile.
        _dirty = true;
        string cause = Cause(e);
        if (cause != SaveProblem)
            _log.Error($"could not save progress to {FilePath}: {cause} ({e.Message}); will try again");
        SaveProblem = cause;
        FailedSavesInARow++;
        double wait = Math.Min(LongestRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(FailedSavesInARow - 1, 30)));
        if (realSeconds is double now)
            _retryAt = now + wait;
    }

    /// <summary>Writes the store as its file holds it into <paramref name="buffer"/>: an indented JSON object, keys in ordinal order.</summary>
    private void Serialise(ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        _saveWriter.Reset(buffer);
        _saveWriter.WriteStartObject();
        foreach (string key in _sortedKeys)
            _saveWriter.WriteNumber(key, _values[key]);
        _saveWriter.WriteEndObject();
        _saveWriter.Flush();
    }

    private void AddSortedKey(string key)
    {
        int at = _sortedKeys.BinarySearch(key, StringComparer.Ordinal);
        if (at < 0)
            _sortedKeys.Insert(~at, key);
    }

    // The reason in the player's words; the exception's own text goes to the log beside it.
    private string Cause(Exception e)
    {
        if (FilePath != null && Directory.Exists(FilePath))
            return "a folder is in the way of the save file";
        if (e is UnauthorizedAccessException)
            return "the data folder is read-only";
        const int DiskFull = 28, DiskFullWindows = 0x70;
        int code = e.HResult & 0xFFFF;
        if (code is DiskFull or DiskFullWindows || e.Message.Contains("space", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        return "the data folder cannot be written";
    }

    private void Load()
    {
        // A folder in the file's place is left alone (it may hold anything); the saves fail and say so.
        if (FilePath == null || Directory.Exists(FilePath))
            return;
        if (FileKind.DescribeIfNotRegular(FilePath) is { } kind)
        {
            SetAside($"it is {kind}, not a file", copy: false);
            return;
        }

        if (!File.Exists(FilePath))
            return;
        List<string> unreadable;
        try
        {
            using var stream = File.OpenRead(FilePath);
            if (stream.Length > MaxFileBytes)
                throw new InvalidDataException($"it is {stream.Length} bytes, more than a progress file ever holds ({MaxFileBytes})");
            using var document = JsonDocument.Parse(stream);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"it holds {Describe(document.RootElement)}, not a set of saved values");
            unreadable = ReadValues(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            _sortedKeys.Clear();
            SetAside(e.Message, copy: false);
            return;
        }

        if (unreadable.Count > 0)
            SetAside(string.Join("; ", unreadable), copy: true);
        // What was read in another form (a number as text, past the range) is written back in the game's own.
        if (_normalised || unreadable.Count > 0)
            _dirty = true;
    }

    private bool _normalised;

    // Reads every value that holds a whole number (a number written as a string too, and one past the integer
    // range as the nearest end); returns the faults of the rest, which are left out.
    private List<string> ReadValues(JsonElement root)
    {
        var faults = new List<string>();
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int whole))
            {
                Put(property.Name, whole);
            }
            else if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && d == Math.Floor(d))
            {
                Put(property.Name, (int)Math.Clamp(d, int.MinValue, int.MaxValue));
                _normalised = true;
            }
            else if (value.ValueKind == JsonValueKind.String && int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int parsed))
            {
                Put(property.Name, parsed);
                _normalised = true;
            }
            else
                faults.Add($"\"{property.Name}\" holds {Describe(value)}, not a whole number");
        }

        return faults;
    }

    private void Put(string key, int value)
    {
        if (_values.TryAdd(key, value))
            AddSortedKey(key);
        else
            _values[key] = value;
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "a group of values",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a fraction",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "nothing (null)",
    };

    private void SetAside(string why, bool copy)
    {
        string path = FilePath!;
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
        try
        {
            if (copy)
                File.Copy(path, aside);
            else
                File.Move(path, aside);
            RecoveredFrom = aside;
            _log.Error(copy
                ? $"saved progress in {path} could not be read in full ({why}); kept the rest, and a copy of the file as {aside}"
                : $"saved progress in {path} could not be read ({why}); kept it as {aside} and started afresh");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // Without a copy aside we must not overwrite the only one: keep the store in memory.
            _log.Error($"saved progress in {path} could not be read ({why}) nor kept aside ({moveError.Message}); progress of this run will not be saved");
            _readOnlyFallback = true;
            SaveProblem = "the saved progress file cannot be read or replaced";
        }
    }

    /// <summary>True when the file could be neither read nor moved aside, so nothing is written over it.</summary>
    public bool IsDetachedFromFile => _readOnlyFallback;
}
