using System.Text.Json;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Engine.Persistence;

/// <summary>
/// The preference store: integers under string keys that survive restarts. Reads of absent keys give the
/// default. Changes are written atomically at the end of the frame in which they happened and on quit.
/// A corrupt file is moved aside under a new name, reported in the log, and play goes on from a fresh store.
/// Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private bool _dirty;
    private bool _readOnlyFallback;

    private PreferenceStore(string? path, EngineLog log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The file the store lives in, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Where a corrupt file was moved, when that happened at open.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Number of times the store has been written to disk.</summary>
    public int SaveCount { get; private set; }

    public IReadOnlyDictionary<string, int> Values => _values;

    public static PreferenceStore InMemory(EngineLog log) => new(null, log);

    /// <summary>Opens the store at <paramref name="path"/>; a missing file is an empty store.</summary>
    public static PreferenceStore Open(string path, EngineLog log)
    {
        var store = new PreferenceStore(path, log);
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
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Whether a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>True when there are changes not yet on disk.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>Writes the store if it changed. A failed write is logged and retried at the next call.</summary>
    public void SaveIfChanged()
    {
        if (!_dirty || FilePath == null || _readOnlyFallback)
            return;
        try
        {
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(sorted, WriteOptions));
            _dirty = false;
            SaveCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not save progress to {FilePath}: {e.Message}; will try again");
        }
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath))
            return;
        try
        {
            using var stream = File.OpenRead(FilePath);
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(stream)
                ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in values)
                _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss") + "-" + Guid.NewGuid().ToString("N")[..6];
            try
            {
                File.Move(FilePath, aside);
                RecoveredFrom = aside;
                _log.Error($"saved progress in {FilePath} could not be read ({e.Message}); kept it as {aside} and started afresh");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // Without a copy aside we must not overwrite the only one: keep the store in memory.
                _log.Error($"saved progress in {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); progress of this run will not be saved");
                _readOnlyFallback = true;
            }

            _values.Clear();
        }
    }

    /// <summary>True when the file could be neither read nor moved aside, so nothing is written over it.</summary>
    public bool IsDetachedFromFile => _readOnlyFallback;
}
