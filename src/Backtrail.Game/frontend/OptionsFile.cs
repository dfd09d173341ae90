/*
 * Converts the player's options to JSON and back, and holds the option names and value words that
 * both directions share. Read starts from a fresh PlayerOptions and passes each top-level property
 * to ReadOne, which hands plain values to a checking helper and the two binding groups to
 * ReadBindings. The helpers call their setter only after a value has passed, so whatever is
 * refused simply leaves the starting value in place. Write goes the other way through Serialize,
 * which puts out the complete set of options each time. The class keeps no state between calls;
 * problems go to the log passed in by the caller.
 */
using System.Globalization;
using System.Text.Json;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.Rendering;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The player's options file (options.json in the data folder): one JSON object, written atomically. Reading
/// never stops the game: a file that is not a JSON object is kept aside under a new name and the defaults are
/// used; an unknown name, or a value of the wrong kind or out of range, is named in the log and that one option
/// keeps its default. Each action's keys and pad inputs are one option each.
/// </summary>
public static class OptionsFile
{
    public const string FileName = "options.json";

    // The names in the file; one place, so that reading and writing cannot drift apart.
    private const string Master = "master_volume";
    private const string Effects = "effects_volume";
    private const string Fullscreen = "fullscreen";
    private const string Width = "window_width";
    private const string Height = "window_height";
    private const string VSync = "vsync";
    private const string Cap = "frame_rate_cap";
    private const string Quality = "quality";
    private const string Camera = "camera_view";
    private const string Touch = "touch_controls";
    /// <summary>
    /// Unlike the other options, these two hold an object: each property is an action's saved name,
    /// and its value is a list with one name per slot.
    /// </summary>
    private const string Keys = "keys";
    private const string Pad = "pad";

    /// <summary>
    /// In these three tables a word's position is the numeric value of its enum member: writing
    /// indexes the table with the enum, and reading casts the found index back. Reordering a table
    /// or its enum alone would change what existing files mean, and a new enum member needs its
    /// word at the matching position.
    /// </summary>
    private static readonly string[] QualityNames = { "low", "medium", "high" };
    private static readonly string[] CameraNames = { "follow", "orbit", "hood", "fixed" };
    private static readonly string[] TouchNames = { "after_touch", "always", "never" };

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    /// <summary>The saved name of a quality preset, camera view or touch-controls choice (the options screen shows them too).</summary>
    public static string NameOf(QualityPreset preset) => QualityNames[(int)preset];

    public static string NameOf(VehicleCameraMode view) => CameraNames[(int)view];

    /// <summary>
    /// Reads <paramref name="path"/>; a missing file gives the defaults quietly. Every problem is one log line
    /// that names the file and the option.
    /// </summary>
    public static PlayerOptions Read(string path, EngineLog log)
    {
        // The defaults come from this new object; the steps below only overwrite what the file
        // states validly, so an option absent from the file needs no handling.
        var options = new PlayerOptions();
        if (!File.Exists(path))
            return options;
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted because players may edit the file by hand.
            // Serialize writes neither, so a player's comments are gone after the next save.
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            KeepAside(path, $"cannot be read ({e.Message})", log);
            return options;
        }

        using (doc)
        {
            // Text such as [] or 5 is valid JSON and parses without an exception, but
            // EnumerateObject would throw on it, so the root's kind is checked first.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside(path, $"holds a {doc.RootElement.ValueKind.ToString().ToLowerInvariant()} instead of an object of options", log);
                return options;
            }

            // A name that occurs twice is applied twice, in file order: the last valid value wins,
            // and an invalid repeat leaves the earlier one standing.
            foreach (var item in doc.RootElement.EnumerateObject())
                ReadOne(options, item, path, log);
        }

        // Checked only once everything is read, because a clash can lie between two entries of the
        // file, or between an entry and the default binding of an action the file doesn't mention.
        foreach (var (first, second, input) in options.Bindings.Conflicts())
            log.Warning($"options file {path}: {input} is bound to both {GameActions.SavedName(first)} and {GameActions.SavedName(second)}; both keep it until it is remapped");
        return options;
    }

    /// <summary>Writes <paramref name="options"/> atomically; a failed write is logged and the game goes on.</summary>
    public static bool Write(string path, PlayerOptions options, EngineLog log)
    {
        try
        {
            // The bytes are built completely before the file operation starts, so the options are
            // never serialized straight into the file.
            AtomicFile.WriteAllBytes(path, Serialize(options));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not save the options to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The file's bytes for <paramref name="options"/>.</summary>
    public static byte[] Serialize(PlayerOptions options)
    {
        using var stream = new MemoryStream();
        // The writer has its own using block because it buffers: disposing it flushes the last
        // bytes into the stream, which must happen before ToArray below.
        using (var w = new Utf8JsonWriter(stream, Indented))
        {
            w.WriteStartObject();
            // Rounding hides the noise of widening a float to a double: 0.7f would otherwise be
            // written as 0.699999988079071 and is now written as 0.7.
            w.WriteNumber(Master, Math.Round(options.MasterVolume, 3));
            w.WriteNumber(Effects, Math.Round(options.EffectsVolume, 3));
            w.WriteBoolean(Fullscreen, options.Fullscreen);
            w.WriteNumber(Width, options.WindowWidth);
            w.WriteNumber(Height, options.WindowHeight);
            w.WriteBoolean(VSync, options.VSync);
            w.WriteNumber(Cap, options.FrameRateCap);
            w.WriteString(Quality, QualityNames[(int)options.Quality]);
            w.WriteString(Camera, CameraNames[(int)options.CameraView]);
            w.WriteString(Touch, TouchNames[(int)options.TouchControls]);
            w.WriteStartObject(Keys);
            foreach (var action in GameActions.All)
            {
                w.WriteStartArray(GameActions.SavedName(action));
                // Every slot is written, an empty one as "", because a name's position in the list
                // is its slot number; leaving out an empty slot would move the later names
                // forward.
                for (int i = 0; i < ControlBindings.KeySlots; i++)
                {
                    var key = options.Bindings.GetKey(action, i);
                    w.WriteStringValue(key == Key.None ? "" : key.ToString());
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
            w.WriteStartObject(Pad);
            foreach (var action in GameActions.All)
            {
                w.WriteStartArray(GameActions.SavedName(action));
                for (int i = 0; i < ControlBindings.PadSlots; i++)
                    w.WriteStringValue(options.Bindings.GetPad(action, i).SavedName);
                w.WriteEndArray();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    /// <summary>
    /// Applies one top-level property. The helper chosen by name returns null on success or the
    /// text of the problem, which becomes a single warning, and reading then goes on with the next
    /// property.
    /// </summary>
    private static void ReadOne(PlayerOptions o, JsonProperty item, string path, EngineLog log)
    {
        var v = item.Value;
        string? problem = item.Name switch
        {
            Master => Fraction(v, x => o.MasterVolume = x),
            Effects => Fraction(v, x => o.EffectsVolume = x),
            Fullscreen => Flag(v, x => o.Fullscreen = x),
            Width => Whole(v, 320, 16384, x => o.WindowWidth = x),
            Height => Whole(v, 240, 16384, x => o.WindowHeight = x),
            VSync => Flag(v, x => o.VSync = x),
            Cap => Whole(v, 0, 1000, x => o.FrameRateCap = x),
            Quality => Named(v, QualityNames, x => o.Quality = (QualityPreset)x),
            Camera => Named(v, CameraNames, x => o.CameraView = (VehicleCameraMode)x),
            Touch => Named(v, TouchNames, x => o.TouchControls = (TouchControlsShown)x),
            Keys => null,
            Pad => null,
            _ => "unknown option; it is left out",
        };
        // The two groups have null arms above only to stay out of the unknown-option arm;
        // ReadBindings does its own logging, entry by entry.
        if (item.Name is Keys or Pad)
        {
            ReadBindings(o.Bindings, item, path, log);
            return;
        }

        if (problem != null)
            log.Warning($"options file {path}: \"{item.Name}\": {problem}");
    }

    private static void ReadBindings(ControlBindings bindings, JsonProperty group, string path, EngineLog log)
    {
        bool keys = group.Name == Keys;
        if (group.Value.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"options file {path}: \"{group.Name}\": needs an object of actions; the default bindings are kept");
            return;
        }

        foreach (var entry in group.Value.EnumerateObject())
        {
            string where = $"options file {path}: \"{group.Name}\".\"{entry.Name}\"";
            if (!GameActions.TryParse(entry.Name, out var action))
            {
                log.Warning($"{where}: no such action (known: {string.Join(", ", GameActions.All.Select(GameActions.SavedName))}); it is left out");
                continue;
            }

            int slots = keys ? ControlBindings.KeySlots : ControlBindings.PadSlots;
            // The order of these tests matters: GetArrayLength and EnumerateArray throw on
            // anything but an array, so the kind is tested first. The last test also guarantees
            // that GetString below gives no null.
            if (entry.Value.ValueKind != JsonValueKind.Array || entry.Value.GetArrayLength() > slots
                || entry.Value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
            {
                log.Warning($"{where}: needs a list of at most {slots} names; the default is kept");
                continue;
            }

            var names = entry.Value.EnumerateArray().Select(e => e.GetString()!).ToArray();
            // Both arrays have the full slot count, not the number of names read. A shorter list
            // is allowed, and its missing places keep the type's default value, which is then
            // written to those slots too, so the entry replaces all of the action's slots in its
            // group.
            var parsedKeys = new Key[slots];
            var parsedPads = new PadInput[slots];
            string? bad = null;
            // All names are parsed before any is stored, and the loop stops at the first bad one,
            // so a list with one wrong name leaves the action's bindings entirely unchanged.
            for (int i = 0; i < names.Length && bad == null; i++)
            {
                if (keys && !ControlBindings.TryParseKey(names[i], out parsedKeys[i]))
                    bad = names[i];
                else if (!keys && !PadInput.TryParse(names[i], out parsedPads[i]))
                    bad = names[i];
            }

            if (bad != null)
            {
                log.Warning($"{where}: \"{bad}\" is not a {(keys ? "key that can be bound" : "pad button or axis")}; the default is kept");
                continue;
            }

            // Written slot by slot without the screen's swap: the file says what the player wrote.
            for (int i = 0; i < slots; i++)
            {
                if (keys)
                    bindings.PutKey(action, i, parsedKeys[i]);
                else
                    bindings.PutPad(action, i, parsedPads[i]);
            }
        }
    }

    /// <summary>
    /// Accepts 0 and 1 themselves. A value outside is refused, not clamped: 1.5 leaves the default
    /// instead of becoming 1. The kind is tested first because TryGetDouble throws on anything but
    /// a number.
    /// </summary>
    private static string? Fraction(JsonElement v, Action<float> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d < 0 || d > 1)
            return $"needs a number from 0 to 1, got {v.GetRawText()}; the default is used";
        set((float)d);
        return null;
    }

    private static string? Flag(JsonElement v, Action<bool> set)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return $"needs true or false, got {v.GetRawText()}; the default is used";
        set(v.GetBoolean());
        return null;
    }

    /// <summary>
    /// Both bounds are allowed: with a minimum of 320, 320 is taken and 319 refused. A fraction
    /// such as 60.5, or a number too large for an int, fails in TryGetInt32 and gets the same
    /// message.
    /// </summary>
    private static string? Whole(JsonElement v, int min, int max, Action<int> set)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            return $"needs a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {v.GetRawText()}; the default is used";
        set(n);
        return null;
    }

    private static string? Named(JsonElement v, string[] names, Action<int> set)
    {
        // The match is exact and case-sensitive: "high" gives index 2 in the quality table, while
        // "High" gives -1 and is refused, as is any value that is not a string.
        int i = v.ValueKind == JsonValueKind.String ? Array.IndexOf(names, v.GetString()) : -1;
        if (i < 0)
            return $"unknown value {v.GetRawText()} (known: {string.Join(", ", names)}); the default is used";
        set(i);
        return null;
    }

    private static void KeepAside(string path, string why, EngineLog log)
    {
        // The stamp is in UTC, to the second, with the invariant culture so that the name doesn't
        // vary with the player's calendar. Two files set aside within the same second share a
        // name, and the overwrite below keeps the later one.
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Error($"options file {path} {why}; kept aside as {Path.GetFileName(aside)}, and the default options are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // When the move fails the file stays at its old path, and the caller still continues
            // with the defaults.
            log.Error($"options file {path} {why}; the default options are used (it could not be kept aside: {e.Message})");
        }
    }
}
