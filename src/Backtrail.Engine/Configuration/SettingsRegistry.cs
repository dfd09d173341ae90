using System.Globalization;
using System.Text.Json;

namespace Backtrail.Engine.Configuration;

/// <summary>A typed setting with a default in code, possibly overridden by the settings file or the command line.</summary>
public sealed class Setting<T>
{
    internal Setting(string key, T defaultValue, string description)
    {
        Key = key;
        Default = defaultValue;
        Value = defaultValue;
        Description = description;
    }

    public string Key { get; }

    public T Default { get; }

    public T Value { get; internal set; }

    public string Description { get; }

    public override string ToString() => $"{Key}={Value}";
}

/// <summary>
/// Configuration that is not scene content (ad unit identifiers, store addresses, probe address and the like).
/// Packages define their settings with defaults; a settings file (JSON object of key to value) and
/// <c>--set key=value</c> override them. Unknown keys and unparsable values are reported by name.
/// </summary>
public sealed class SettingsRegistry
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry
    {
        public required Type Type;
        public required object Setting;
        public required Func<string, string?> Apply; // returns an error text or null
        public required Func<string> Show;
        public required string Description;
    }

    /// <summary>
    /// Defines a number setting that only means something between <paramref name="min"/> and <paramref name="max"/>
    /// (both included); a value outside is an error naming the key, like a value that is not a number.
    /// </summary>
    public Setting<float> Define(string key, float defaultValue, string description, float min, float max) =>
        Define(key, defaultValue, description, v => v >= min && v <= max, $"a number from {Show(min)} to {Show(max)}");

    /// <summary>Defines a setting of type string, int, float or bool. Defining a key twice returns the first definition.</summary>
    public Setting<T> Define<T>(string key, T defaultValue, string description) => Define(key, defaultValue, description, null, null);

    private static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    private Setting<T> Define<T>(string key, T defaultValue, string description, Func<T, bool>? valid, string? validText)
    {
        if (_entries.TryGetValue(key, out var existing))
        {
            if (existing.Type != typeof(T))
                throw new InvalidOperationException($"setting '{key}' is already defined as {existing.Type.Name}");
            return (Setting<T>)existing.Setting;
        }

        var setting = new Setting<T>(key, defaultValue, description);
        _entries[key] = new Entry
        {
            Type = typeof(T),
            Setting = setting,
            Description = description,
            Show = () => Convert.ToString(setting.Value, CultureInfo.InvariantCulture) ?? "",
            Apply = text =>
            {
                if (!TryParse(text, out T parsed))
                    return $"setting '{key}' expects {Describe(typeof(T))}, got '{text}'";
                if (valid != null && !valid(parsed))
                    return $"setting '{key}' expects {validText}, got '{text}'";
                setting.Value = parsed;
                return null;
            },
        };
        return setting;
    }

    /// <summary>The defined keys with their current values and descriptions, sorted by key.</summary>
    public IEnumerable<(string Key, string Value, string Description)> Describe() =>
        _entries.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => (e.Key, e.Value.Show(), e.Value.Description));

    /// <summary>Sets a value from text. Returns an error message naming the key, or null on success.</summary>
    public string? Set(string key, string value)
    {
        if (!_entries.TryGetValue(key, out var entry))
            return $"unknown setting '{key}'";
        return entry.Apply(value);
    }

    /// <summary>Applies <c>key=value</c> pairs, returning the errors (empty when all applied).</summary>
    public List<string> ApplyAssignments(IEnumerable<string> assignments)
    {
        var errors = new List<string>();
        foreach (string a in assignments)
        {
            int eq = a.IndexOf('=');
            if (eq <= 0)
            {
                errors.Add($"'{a}' is not of the form key=value");
                continue;
            }

            string? error = Set(a[..eq].Trim(), a[(eq + 1)..]);
            if (error != null)
                errors.Add(error);
        }

        return errors;
    }

    /// <summary>Reads a settings file: a JSON object whose values are strings, numbers or booleans. Returns the errors.</summary>
    public List<string> ApplyFile(string path)
    {
        var errors = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            errors.Add($"settings file {path} cannot be read: {e.Message}");
            return errors;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"settings file {path} must hold one JSON object");
                return errors;
            }

            // A file of many unknown keys (a wrong file, a generated one) is named in one line, not one line a key.
            var unknown = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!_entries.ContainsKey(p.Name))
                {
                    unknown.Add(p.Name);
                    continue;
                }

                string text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString() ?? "",
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => p.Value.GetRawText(),
                };
                string? error = Set(p.Name, text);
                if (error != null)
                    errors.Add($"{path}: {error}");
            }

            if (unknown.Count > 0)
                errors.Insert(0, $"{path}: {UnknownKeys(unknown)}");
        }

        return errors;
    }

    /// <summary>How many keys to name when a file holds unknown ones; the rest are counted.</summary>
    public const int UnknownKeysNamed = 5;

    private static string UnknownKeys(List<string> keys)
    {
        string named = string.Join(", ", keys.Take(UnknownKeysNamed).Select(k => $"'{k}'"));
        return keys.Count == 1 ? $"unknown setting {named}"
            : keys.Count <= UnknownKeysNamed ? $"{keys.Count} unknown settings: {named}"
            : $"{keys.Count} unknown settings: {named} and {keys.Count - UnknownKeysNamed} more";
    }

    private static bool TryParse<T>(string text, out T value)
    {
        object? parsed = null;
        var t = typeof(T);
        if (t == typeof(string))
            parsed = text;
        else if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            parsed = i;
        else if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
            parsed = f;
        else if (t == typeof(bool) && bool.TryParse(text, out bool b))
            parsed = b;
        value = parsed is T ok ? ok : default!;
        return parsed != null;
    }

    private static string Describe(Type t) =>
        t == typeof(int) ? "a whole number" : t == typeof(float) ? "a number" : t == typeof(bool) ? "true or false" : "text";
}
