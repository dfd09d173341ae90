using System.Text;
using System.Text.Json;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Game.Level;

/// <summary>
/// Reads and checks level files. A file that cannot be read or fails a check is reported in the engine log,
/// naming the file and the fault, and replaced by <see cref="LevelData.Empty"/>: a broken level never stops play.
/// </summary>
public static class LevelLoader
{
    /// <summary>Tags a trigger volume may carry; the trigger handler on the vehicle reacts to each.</summary>
    public static IReadOnlyList<string> TriggerTags => TriggerKinds.Tags;

    public static readonly IReadOnlyList<string> PropKinds = new[]
    {
        "tree", "pine", "bush", "rock", "fence", "bridge", "ramp", "house", "cactus", "mesa", "snowpine", "deadtree", "reeds",
    };

    public static IReadOnlyList<string> TriggerModels => TriggerKinds.Models;

    private const float MaxExtent = 2000f;
    private const int MaxGridSamples = 1_000_000;

    /// <summary>Largest level file read, in bytes; the authored ones are about 10 KB.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// The most entries each list of a level file may hold, far above what the authored levels use (46 triggers,
    /// 13 props, 10 road points at most); a file over any of them is refused, as building it would take minutes.
    /// </summary>
    public static readonly IReadOnlyList<(string Field, int Max)> ListLimits = new[]
    {
        ("triggers", 400), ("props", 400), ("water", 40), ("scatter", 40), ("markers", 100),
        ("terrain.hills", 100), ("terrain.waves", 20), ("road.points", 200),
    };

    /// <summary>Most characters in the name and the story text.</summary>
    public const int MaxTextLength = 2000;

    /// <summary>The folder the game's data files are copied to next to the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The file of a level: mode index 0 and level index 2 is content/levels/mode1/level03.json.</summary>
    public static string LevelPath(int modeIndex, int levelIndex) =>
        Path.Combine(ContentRoot, "levels", $"mode{modeIndex + 1}", $"level{levelIndex + 1:00}.json");

    private static byte[] ReadAll(Microsoft.Win32.SafeHandles.SafeFileHandle file, int length)
    {
        var bytes = new byte[length];
        int read = 0;
        while (read < length)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(read), read);
            if (n == 0)
                return bytes[..read]; // shorter than it was a moment ago
            read += n;
        }

        return bytes;
    }

    // Files read before, by full path, with their bytes and the length and last-write time the file had when they
    // were read. A gameplay scene reads every level of its mode at each load, a restart included; a file whose bytes
    // have not changed is not parsed and checked again, and one whose length and last-write time are still those of
    // the read is not even opened (its open, read and close were a tenth of a restart). Level data is never changed
    // once read, so one instance serves every load (and the level warm-up's thread).
    private static readonly Dictionary<string, KnownFile> Read = new();

    private sealed record KnownFile(byte[] Bytes, LevelData Data, bool HasFinish, long Length, DateTime WrittenUtc, bool StampTrusted)
    {
        /// <summary>The bytes' SHA-256 in lower-case hex, once asked for (two threads may both work it out: the same).</summary>
        public string? Hash;

        /// <summary>True when the file's length and last-write time, taken now, show that it is still as read.</summary>
        public bool StillAsRead(long length, DateTime written) => StampTrusted && Length == length && WrittenUtc == written;
    }

    // The entry of the file the stamp looks at, if any, with the file's length and last-write time now.
    private static KnownFile? Known(FileInfo stamp, out long length, out DateTime written)
    {
        KnownFile? known;
        lock (Read)
            Read.TryGetValue(stamp.FullName, out known);
        length = stamp.Length;
        written = stamp.LastWriteTimeUtc;
        return known;
    }

    /// <summary>
    /// The SHA-256 of a level file's bytes in lower-case hex when the file is still as its last load read it (its
    /// length and settled last-write time unchanged), worked out once from those bytes; null otherwise, or when the
    /// file cannot be looked at. Every level start records the hash of its file, which was one more open and read.
    /// </summary>
    public static string? UnchangedHash(string path)
    {
        try
        {
            var known = Known(new FileInfo(path), out long length, out var written);
            if (known == null || !known.StillAsRead(length, written))
                return null;
            return known.Hash ??= Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(known.Bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    // A file system keeps last-write times only so finely (a few milliseconds here, two seconds on some), so a
    // file written again this soon after a read may keep the time the read saw: such a file's bytes are compared
    // at every load, as before, until it has been still for longer than this.
    private static readonly TimeSpan StampSettles = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Loads a level file; on any fault logs an error and returns an empty level. Never throws. A file read
    /// before with the same bytes gives the same instance: callers must not change it.
    /// </summary>
    public static LevelData Load(string path, EngineLog log)
    {
        KnownFile? known;
        string key;
        long length;
        DateTime written, now = DateTime.UtcNow;
        byte[] bytes;
        try
        {
            // Taken before the bytes are read: a write after this moment leaves a later time for the next load to see.
            var stamp = new FileInfo(path);
            key = stamp.FullName;
            known = Known(stamp, out length, out written);
            if (known != null && known.StillAsRead(length, written))
                return Checked(known.Data, known.HasFinish, path, log);

            // One open for the size check and the read.
            using var file = File.OpenHandle(key);
            long size = RandomAccess.GetLength(file);
            if (size > MaxFileBytes)
            {
                log.Error($"level file {ShortName(path)}: larger than {MaxFileBytes / 1024} KB, far more than a level needs; an empty level is used instead");
                return LevelData.Empty(ShortName(path));
            }

            bytes = ReadAll(file, (int)size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"level file {ShortName(path)}: cannot be read ({e.Message}); an empty level is used instead");
            return LevelData.Empty(ShortName(path));
        }

        bool trusted = written < now - StampSettles;
        bool same = known != null && known.Bytes.AsSpan().SequenceEqual(bytes);
        LevelData data;
        if (same)
        {
            data = known!.Data;
        }
        else if (!TryParse(Text(bytes), out data, out string fault))
        {
            log.Error($"level file {ShortName(path)}: {fault}; an empty level is used instead");
            return LevelData.Empty(ShortName(path));
        }

        // Whether it has a finish is worked out once for its bytes, not at every load of every level of its mode.
        bool finish = same ? known!.HasFinish : HasTag(data, "complete");
        lock (Read)
            Read[key] = new KnownFile(bytes, data, finish, length, written, trusted);
        return Checked(data, finish, path, log);
    }

    private static LevelData Checked(LevelData data, bool hasFinish, string path, EngineLog log)
    {
        if (!hasFinish)
            log.Warning($"level file {ShortName(path)}: has no finish (\"complete\" trigger); it cannot be won");
        return data;
    }

    // The text as File.ReadAllText reads it: UTF-8 unless a byte order mark says otherwise.
    private static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Parses and checks level text. On failure <paramref name="fault"/> says where and what.</summary>
    public static bool TryParse(string json, out LevelData data, out string fault)
    {
        data = LevelData.Empty("");
        LevelData? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(json, LevelJsonContext.Default.LevelData);
        }
        catch (JsonException e)
        {
            fault = InAuthorsWords(e);
            return false;
        }

        if (parsed == null)
        {
            fault = "the file holds no level (null)";
            return false;
        }

        var errors = new List<string>();
        if (CheckShape(parsed, errors))
            Check(parsed, errors);
        if (errors.Count > 0)
        {
            fault = errors.Count == 1 ? errors[0] : $"{errors[0]} (and {errors.Count - 1} more faults)";
            return false;
        }

        data = parsed;
        fault = "";
        return true;
    }

    /// <summary>
    /// Lists within their limits and no empty (null) entry where one belongs; false when the level cannot be
    /// checked further. Runs first, so that the checks after it may walk every list.
    /// </summary>
    private static bool CheckShape(LevelData d, List<string> errors)
    {
        var t = d.Terrain;
        Entries(d.Triggers, "triggers", errors);
        Entries(d.Props, "props", errors);
        Entries(d.Water, "water", errors);
        Entries(d.Scatter, "scatter", errors);
        Entries(d.Markers, "markers", errors);
        Entries(t?.Hills, "terrain.hills", errors);
        Entries(t?.Waves, "terrain.waves", errors);
        Entries(d.Road?.Points, "road.points", errors);
        if ((d.Name?.Length ?? 0) > MaxTextLength || (d.Story?.Length ?? 0) > MaxTextLength)
            errors.Add($"name and story: at most {MaxTextLength} characters each");
        d.Name ??= "";
        return errors.Count == 0;
    }

    private static void Entries<T>(List<T>? list, string field, List<string> errors)
        where T : class
    {
        if (list == null)
            return;
        int max = LimitOf(field);
        if (list.Count > max)
        {
            errors.Add($"{field}: {list.Count} entries, more than the {max} a level may have");
            return;
        }

        // A road point may be null: the point check names it with the shape it needs.
        if (field == "road.points")
            return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] == null)
                errors.Add($"{field}[{i}]: empty (null) where an entry belongs");
    }

    private static int LimitOf(string field)
    {
        foreach (var (f, max) in ListLimits)
            if (f == field)
                return max;
        return int.MaxValue;
    }

    private static void Check(LevelData d, List<string> errors)
    {
        var t = d.Terrain;
        if (t == null) { errors.Add("terrain: missing"); return; }
        CheckNumbersFinite(d, errors);
        // Past here every number is finite; without a usable size no position can be checked against the terrain.
        if (errors.Count > 0 || !CheckTerrain(t, errors))
            return;

        var road = d.Road;
        if (road == null) { errors.Add("road: missing"); return; }
        CheckRoad(road, t, errors);
        CheckWater(d, t, errors);
        CheckProps(d, t, errors);
        CheckScatter(d, errors);

        if (d.Spawn == null)
            errors.Add("spawn: missing");
        else
            CheckPoint(d.Spawn.Position, "spawn.position", t, errors, allowHeight: true);

        CheckTriggers(d, t, errors);
        CheckMarkers(d, t, errors);
        CheckGripAndSky(d, errors);
        TreatMissingListsAsEmpty(d);
    }

    /// <summary>False when the terrain's size is unusable, so that nothing else can be placed on it.</summary>
    private static bool CheckTerrain(TerrainData t, List<string> errors)
    {
        if (t.Size == null || t.Size.Length != 2 || !(t.Size[0] > 0 && t.Size[0] <= MaxExtent) || !(t.Size[1] > 0 && t.Size[1] <= MaxExtent))
        {
            errors.Add($"terrain.size: needs two extents between 0 and {MaxExtent}");
            return false;
        }

        if (!(t.Cell >= 0.5f && t.Cell <= 50f))
            errors.Add("terrain.cell: must be between 0.5 and 50");
        else if ((t.Size[0] / t.Cell + 1) * (t.Size[1] / t.Cell + 1) > MaxGridSamples)
            errors.Add($"terrain: more than {MaxGridSamples} height samples; use a larger cell");
        // Heights beyond these make no landscape a vehicle can drive and overflow the ground's arithmetic.
        if (MathF.Abs(t.Base) > 1000f || !(t.EdgeRise >= 0f && t.EdgeRise <= 500f))
            errors.Add("terrain: base must be within ±1000 and edgeRise between 0 and 500");
        foreach (var w in t.Waves ?? new())
            if (MathF.Abs(w.Amplitude) > 500f)
                errors.Add("terrain.waves: amplitude must be within ±500");
        foreach (var h in t.Hills ?? new())
            if (MathF.Abs(h.Height) > 1000f || h.Radius > MaxExtent)
                errors.Add($"terrain.hills: height must be within ±1000 and radius at most {MaxExtent}");
        CheckColor(t.Grass, "terrain.grass", errors);
        CheckColor(t.Dry, "terrain.dry", errors);
        CheckColor(t.Rock, "terrain.rock", errors);
        CheckColor(t.Shoulder, "terrain.shoulder", errors);
        CheckColor(t.Shore, "terrain.shore", errors);
        for (int i = 0; i < (t.Waves?.Count ?? 0); i++)
            if (!(t.Waves![i].Wavelength > 1f))
                errors.Add($"terrain.waves[{i}].wavelength: must be above 1");
        for (int i = 0; i < (t.Hills?.Count ?? 0); i++)
        {
            var h = t.Hills![i];
            CheckPoint(h.Center, $"terrain.hills[{i}].center", t, errors, allowHeight: false);
            if (!(h.Radius > 0))
                errors.Add($"terrain.hills[{i}].radius: must be positive");
        }

        return true;
    }

    private static void CheckRoad(RoadData road, TerrainData t, List<string> errors)
    {
        if (!(road.Width >= 4f && road.Width <= 40f))
            errors.Add("road.width: must be between 4 and 40");
        if (!(road.Shoulder >= 0f && road.Shoulder <= 100f) || !(road.MaxGrade > 0f && road.MaxGrade <= 1f))
            errors.Add("road: shoulder must be between 0 and 100 and maxGrade between 0 and 1");
        CheckColor(road.Color, "road.color", errors);
        if (road.Points == null || (road.Points.Count == 1))
            errors.Add("road.points: needs at least two points (or none for no road)");
        else
            for (int i = 0; i < road.Points.Count; i++)
                CheckPoint(road.Points[i], $"road.points[{i}]", t, errors, allowHeight: false);
    }

    private static void CheckWater(LevelData d, TerrainData t, List<string> errors)
    {
        for (int i = 0; i < (d.Water?.Count ?? 0); i++)
        {
            var w = d.Water![i];
            CheckPoint(w.Center, $"water[{i}].center", t, errors, allowHeight: false);
            if (!(w.Radius > 0 && w.Radius <= MaxExtent) || !(w.Depth >= 0 && w.Depth <= 100f))
                errors.Add($"water[{i}]: radius must be between 0 and {MaxExtent} and depth between 0 and 100");
            CheckColor(w.Color, $"water[{i}].color", errors);
        }
    }

    private static void CheckProps(LevelData d, TerrainData t, List<string> errors)
    {
        for (int i = 0; i < (d.Props?.Count ?? 0); i++)
        {
            var p = d.Props![i];
            if (!Contains(PropKinds, p.Kind))
                errors.Add($"props[{i}].kind: unknown kind \"{p.Kind}\" (known: {string.Join(", ", PropKinds)})");
            CheckPoint(p.Position, $"props[{i}].position", t, errors, allowHeight: true);
            if (!(p.Scale > 0 && p.Scale < 100))
                errors.Add($"props[{i}].scale: must be between 0 and 100");
        }
    }

    /// <summary>Most scattered props of a level, over all its scatter entries (the authored levels use up to 560).</summary>
    public const int MaxScatteredProps = 10_000;

    private static void CheckScatter(LevelData d, List<string> errors)
    {
        long total = 0;
        foreach (var s in d.Scatter ?? new())
            total += Math.Max(0, s.Count);
        if (total > MaxScatteredProps)
            errors.Add($"scatter: {total} props in all, more than the {MaxScatteredProps} a level may have");
        for (int i = 0; i < (d.Scatter?.Count ?? 0); i++)
        {
            var s = d.Scatter![i];
            if (!Contains(PropKinds, s.Kind))
                errors.Add($"scatter[{i}].kind: unknown kind \"{s.Kind}\"");
            if (s.Count < 0 || s.Count > 5000)
                errors.Add($"scatter[{i}].count: must be between 0 and 5000");
            if (s.Scale == null || s.Scale.Length != 2 || !(s.Scale[0] > 0) || !(s.Scale[1] >= s.Scale[0]) || !(s.Scale[1] < 100))
                errors.Add($"scatter[{i}].scale: needs [min, max] with 0 < min <= max < 100");
            if (s.Area != null && (s.Area.Length != 4 || !(s.Area[2] > s.Area[0]) || !(s.Area[3] > s.Area[1])))
                errors.Add($"scatter[{i}].area: needs [minX, minZ, maxX, maxZ]");
        }
    }

    private static void CheckTriggers(LevelData d, TerrainData t, List<string> errors)
    {
        for (int i = 0; i < (d.Triggers?.Count ?? 0); i++)
        {
            var tr = d.Triggers![i];
            string at = $"triggers[{i}]";
            if (!Contains(TriggerTags, tr.Tag))
                errors.Add($"{at}.tag: unknown tag \"{tr.Tag}\" (known: {string.Join(", ", TriggerTags)})");
            CheckPoint(tr.Position, $"{at}.position", t, errors, allowHeight: true);
            if (tr.Shape != null && tr.Shape != "box" && tr.Shape != "sphere")
                errors.Add($"{at}.shape: must be \"box\" or \"sphere\", not \"{tr.Shape}\"");
            if (tr.Size != null)
            {
                string shape = tr.Shape ?? DefaultShape(tr.Tag);
                int wanted = shape == "sphere" ? 1 : 3;
                if (tr.Size.Length != wanted || !AllPositive(tr.Size) || tr.Size.Any(v => v > MaxExtent))
                    errors.Add($"{at}.size: a {shape} needs {(wanted == 1 ? "[radius]" : "[x, y, z]")} with values above 0 and at most {MaxExtent}");
            }

            if (tr.Model != null && !Contains(TriggerModels, tr.Model))
                errors.Add($"{at}.model: unknown model \"{tr.Model}\"");
        }
    }

    private static void CheckMarkers(LevelData d, TerrainData t, List<string> errors)
    {
        for (int i = 0; i < (d.Markers?.Count ?? 0); i++)
        {
            if (string.IsNullOrWhiteSpace(d.Markers![i].Name))
                errors.Add($"markers[{i}].name: missing");
            CheckPoint(d.Markers[i].Position, $"markers[{i}].position", t, errors, allowHeight: true);
        }
    }

    private static void CheckGripAndSky(LevelData d, List<string> errors)
    {
        if (!(d.Grip >= 0.3f && d.Grip <= 1.5f))
            errors.Add("grip: must be between 0.3 and 1.5");
        if (d.Sky is { } sky)
        {
            CheckColor(sky.Top, "sky.top", errors);
            CheckColor(sky.Horizon, "sky.horizon", errors);
            CheckColor(sky.Sun, "sky.sun", errors);
            CheckColor(sky.Ambient, "sky.ambient", errors);
            CheckColor(sky.Fog, "sky.fog", errors);
            if (sky.FogDensity is float fog && !(fog >= 0f && fog <= 0.1f))
                errors.Add("sky.fogDensity: must be between 0 and 0.1");
            if (sky.SunElevation is float up && !(up >= 5f && up <= 90f))
                errors.Add("sky.sunElevation: must be between 5 and 90 degrees");
        }
    }

    /// <summary>Lists given as null in the file are treated as empty from here on, so the builders need not ask.</summary>
    private static void TreatMissingListsAsEmpty(LevelData d)
    {
        d.Water ??= new();
        d.Props ??= new();
        d.Scatter ??= new();
        d.Triggers ??= new();
        d.Markers ??= new();
        d.Terrain.Waves ??= new();
        d.Terrain.Hills ??= new();
        d.Road.Points ??= new();
    }

    /// <summary>Largest angle (or wave phase) taken, in degrees either way: ten turns.</summary>
    private const float MaxAngle = 3600f;

    /// <summary>The parser reads 1e999 as infinity: every number of the file must be an ordinary one.</summary>
    private static void CheckNumbersFinite(LevelData d, List<string> errors)
    {
        void Finite(float value, string at)
        {
            if (!float.IsFinite(value))
                errors.Add($"{at}: a number too large to use");
        }

        // Sines of angles this large are meaningless in single precision and turn the ground into NaN.
        void Angle(float value, string at)
        {
            if (!float.IsFinite(value))
                errors.Add($"{at}: a number too large to use");
            else if (MathF.Abs(value) > MaxAngle)
                errors.Add($"{at}: an angle beyond ±{MaxAngle} degrees");
        }

        void All(float[]? values, string at)
        {
            if (values != null)
                foreach (float v in values)
                    Finite(v, at);
        }

        var t = d.Terrain;
        All(t.Size, "terrain.size");
        Finite(t.Cell, "terrain.cell");
        Finite(t.Base, "terrain.base");
        Finite(t.EdgeRise, "terrain.edgeRise");
        for (int i = 0; i < (t.Waves?.Count ?? 0); i++)
        {
            var w = t.Waves![i];
            Finite(w.Amplitude, $"terrain.waves[{i}].amplitude");
            Finite(w.Wavelength, $"terrain.waves[{i}].wavelength");
            Angle(w.Angle, $"terrain.waves[{i}].angle");
            Angle(w.Phase, $"terrain.waves[{i}].phase");
        }

        for (int i = 0; i < (t.Hills?.Count ?? 0); i++)
        {
            All(t.Hills![i].Center, $"terrain.hills[{i}].center");
            Finite(t.Hills[i].Radius, $"terrain.hills[{i}].radius");
            Finite(t.Hills[i].Height, $"terrain.hills[{i}].height");
        }

        if (d.Road != null)
        {
            Finite(d.Road.Width, "road.width");
            Finite(d.Road.Shoulder, "road.shoulder");
            Finite(d.Road.MaxGrade, "road.maxGrade");
            for (int i = 0; i < (d.Road.Points?.Count ?? 0); i++)
                All(d.Road.Points![i], $"road.points[{i}]");
        }

        for (int i = 0; i < (d.Water?.Count ?? 0); i++)
        {
            All(d.Water![i].Center, $"water[{i}].center");
            Finite(d.Water[i].Radius, $"water[{i}].radius");
            Finite(d.Water[i].Depth, $"water[{i}].depth");
        }

        for (int i = 0; i < (d.Props?.Count ?? 0); i++)
        {
            All(d.Props![i].Position, $"props[{i}].position");
            Angle(d.Props[i].Rotation, $"props[{i}].rotation");
            Finite(d.Props[i].Scale, $"props[{i}].scale");
        }

        for (int i = 0; i < (d.Scatter?.Count ?? 0); i++)
        {
            Finite(d.Scatter![i].Clearance, $"scatter[{i}].clearance");
            All(d.Scatter[i].Area, $"scatter[{i}].area");
            All(d.Scatter[i].Scale, $"scatter[{i}].scale");
        }

        Finite(d.Grip, "grip");
        if (d.Sky != null)
        {
            Finite(d.Sky.FogDensity ?? 0f, "sky.fogDensity");
            Angle(d.Sky.SunHeading ?? 0f, "sky.sunHeading");
            Finite(d.Sky.SunElevation ?? 45f, "sky.sunElevation");
        }

        if (d.Spawn != null)
        {
            All(d.Spawn.Position, "spawn.position");
            Angle(d.Spawn.Heading ?? 0f, "spawn.heading");
        }

        for (int i = 0; i < (d.Triggers?.Count ?? 0); i++)
        {
            All(d.Triggers![i].Position, $"triggers[{i}].position");
            All(d.Triggers[i].Size, $"triggers[{i}].size");
            Angle(d.Triggers[i].Rotation ?? 0f, $"triggers[{i}].rotation");
        }

        for (int i = 0; i < (d.Markers?.Count ?? 0); i++)
        {
            All(d.Markers![i].Position, $"markers[{i}].position");
            Angle(d.Markers[i].Heading, $"markers[{i}].heading");
        }
    }

    /// <summary>The usual shape of a trigger with that tag.</summary>
    public static string DefaultShape(string tag) => TriggerKinds.Of(tag).Shape;

    private static void CheckPoint(float[]? p, string at, TerrainData t, List<string> errors, bool allowHeight)
    {
        if (p == null || (p.Length != 2 && !(allowHeight && p.Length == 3)))
        {
            errors.Add($"{at}: needs {(allowHeight ? "[x, z] or [x, y, z]" : "[x, z]")}");
            return;
        }

        float x = p[0], z = p[^1];
        if (!float.IsFinite(x) || !float.IsFinite(z) || (p.Length == 3 && !float.IsFinite(p[1])))
            errors.Add($"{at}: not a finite number");
        else if (MathF.Abs(x) > t.Size[0] / 2 || MathF.Abs(z) > t.Size[1] / 2)
            errors.Add($"{at}: ({x}, {z}) lies outside the terrain");
        else if (p.Length == 3 && MathF.Abs(p[1]) > MaxHeight)
            errors.Add($"{at}: a height of {p[1]} is beyond ±{MaxHeight}");
    }

    /// <summary>Highest a position may stand above (or below) the ground; beyond it the physics' bounds overflow.</summary>
    private const float MaxHeight = 1000f;

    private static void CheckColor(string? color, string at, List<string> errors)
    {
        if (color != null && !TryParseColor(color, out _, out _, out _))
            errors.Add($"{at}: \"{color}\" is not a colour of the form #rrggbb");
    }

    /// <summary>Reads "#rrggbb".</summary>
    public static bool TryParseColor(string text, out byte r, out byte g, out byte b)
    {
        r = g = b = 0;
        if (text.Length != 7 || text[0] != '#')
            return false;
        return byte.TryParse(text.AsSpan(1, 2), System.Globalization.NumberStyles.HexNumber, null, out r)
            && byte.TryParse(text.AsSpan(3, 2), System.Globalization.NumberStyles.HexNumber, null, out g)
            && byte.TryParse(text.AsSpan(5, 2), System.Globalization.NumberStyles.HexNumber, null, out b);
    }

    private static bool HasTag(LevelData d, string tag)
    {
        foreach (var t in d.Triggers)
            if (t.Tag == tag)
                return true;
        return false;
    }

    private static bool Contains(IReadOnlyList<string> list, string? value)
    {
        foreach (var s in list)
            if (s == value)
                return true;
        return false;
    }

    private static bool AllPositive(float[] values)
    {
        foreach (var v in values)
            if (!(v > 0 && float.IsFinite(v)))
                return false;
        return true;
    }

    /// <summary>A level file as messages name it: mode1/level03.json.</summary>
    internal static string ShortName(string path)
    {
        var dir = Path.GetFileName(Path.GetDirectoryName(path));
        return string.IsNullOrEmpty(dir) ? Path.GetFileName(path) : $"{dir}/{Path.GetFileName(path)}";
    }

    /// <summary>
    /// A parser fault in the level author's words: the field as the file spells it, the line, and what the field
    /// must hold ("triggers[2].size (line 40): must be a list of numbers"), never the program's type names.
    /// </summary>
    private static string InAuthorsWords(JsonException e)
    {
        string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path;
        string line = e.LineNumber is long n ? $"line {n + 1}" : "";
        string where = field.Length == 0
            ? (line.Length == 0 ? "the file" : $"the file at {line}")
            : (line.Length == 0 ? field : $"{field} ({line})");
        string message = e.Message;
        const string Converted = "The JSON value could not be converted to ";
        if (message.StartsWith(Converted, StringComparison.Ordinal))
        {
            string type = message[Converted.Length..];
            int cut = type.IndexOf(". Path:", StringComparison.Ordinal);
            if (cut >= 0)
                type = type[..cut];
            return $"{where}: must be {Expected(type.Trim().TrimEnd('.'))}";
        }

        const string Property = "The JSON property '";
        if (message.StartsWith(Property, StringComparison.Ordinal))
        {
            int close = message.IndexOf('\'', Property.Length);
            string name = close > 0 ? message[Property.Length..close] : "?";
            return $"{where}: \"{name}\" is not a level field (check its spelling)";
        }

        if (message.Contains("Expected depth to be zero", StringComparison.Ordinal))
            return $"{where}: the file ends before every {{ and [ is closed";
        // A syntax fault: the reader's own sentence, without its position suffix (given in front already).
        int suffix = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (suffix < 0)
            suffix = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (suffix > 0)
            message = message[..suffix];
        return $"{where}: not valid JSON: {message.TrimEnd('.', ' ')}";
    }

    /// <summary>What a field of the level's type must hold, in words.</summary>
    private static string Expected(string type)
    {
        const string Nullable = "System.Nullable`1[";
        if (type.StartsWith(Nullable, StringComparison.Ordinal) && type.EndsWith(']'))
            return Expected(type[Nullable.Length..^1]);
        const string List = "System.Collections.Generic.List`1[";
        if (type.StartsWith(List, StringComparison.Ordinal) && type.EndsWith(']'))
        {
            string entry = type[List.Length..^1];
            return entry == "System.Single[]" ? "a list of [x, z] points" : $"a list of {Plural(entry)}";
        }

        return type switch
        {
            "System.Single" or "System.Double" => "a number",
            "System.Int32" or "System.Int64" => "a whole number",
            "System.String" => "text in double quotes",
            "System.Boolean" => "true or false",
            "System.Single[]" => "a list of numbers",
            _ when type.EndsWith("LevelData", StringComparison.Ordinal) => "a level: { ... } with its fields",
            _ => $"{{ ... }} with the fields of {Singular(type)}",
        };
    }

    // "Backtrail.Game.Level.TriggerData" reads as "a trigger"; the types are named after the file's sections.
    private static string Singular(string type)
    {
        string name = type[(type.LastIndexOf('.') + 1)..];
        if (name.EndsWith("Data", StringComparison.Ordinal))
            name = name[..^4];
        name = name.ToLowerInvariant();
        return (name.Length > 0 && "aeiou".Contains(name[0]) ? "an " : "a ") + name;
    }

    private static string Plural(string type)
    {
        string one = Singular(type);
        one = one[(one.IndexOf(' ') + 1)..];
        return one switch
        {
            "water" => "ponds",
            "scatter" => "scatter entries",
            _ => one + "s",
        };
    }
}
