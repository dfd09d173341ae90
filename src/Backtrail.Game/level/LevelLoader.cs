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
    public static readonly IReadOnlyList<string> TriggerTags = new[]
    {
        "coin", "checkpoint", "fail", "fails", "complete", "choki", "stcut", "chokii",
        "stone", "cam", "trolly", "cutthree", "cutfour", "cutfive", "cut",
    };

    public static readonly IReadOnlyList<string> PropKinds = new[]
    {
        "tree", "pine", "bush", "rock", "fence", "bridge", "ramp", "house", "cactus", "mesa", "snowpine", "deadtree", "reeds",
    };

    public static readonly IReadOnlyList<string> TriggerModels = new[]
    {
        "coin", "gate", "finish", "mine", "barrel", "log", "mud", "trolley", "sign", "none", "quicksand", "ice",
    };

    private const float MaxExtent = 2000f;
    private const int MaxGridSamples = 1_000_000;

    /// <summary>The folder the game's data files are copied to next to the executable.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The file of a level: mode index 0 and level index 2 is content/levels/mode1/level03.json.</summary>
    public static string LevelPath(int modeIndex, int levelIndex) =>
        Path.Combine(ContentRoot, "levels", $"mode{modeIndex + 1}", $"level{levelIndex + 1:00}.json");

    /// <summary>Loads a level file; on any fault logs an error and returns an empty level. Never throws.</summary>
    public static LevelData Load(string path, EngineLog log)
    {
        string name = ShortName(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"level file {name}: cannot be read ({e.Message}); an empty level is used instead");
            return LevelData.Empty(name);
        }

        if (TryParse(json, out var data, out string fault))
        {
            if (!HasTag(data, "complete"))
                log.Warning($"level file {name}: has no finish (\"complete\" trigger); it cannot be won");
            return data;
        }

        log.Error($"level file {name}: {fault}; an empty level is used instead");
        return LevelData.Empty(name);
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
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            if (!string.IsNullOrEmpty(e.Path))
                where += $" ({e.Path})";
            fault = $"not valid level JSON{where}: {Plain(e.Message)}";
            return false;
        }

        if (parsed == null)
        {
            fault = "the file holds no level (null)";
            return false;
        }

        var errors = new List<string>();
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

    private static void CheckScatter(LevelData d, List<string> errors)
    {
        for (int i = 0; i < (d.Scatter?.Count ?? 0); i++)
        {
            var s = d.Scatter![i];
            if (!Contains(PropKinds, s.Kind))
                errors.Add($"scatter[{i}].kind: unknown kind \"{s.Kind}\"");
            if (s.Count < 0 || s.Count > 5000)
                errors.Add($"scatter[{i}].count: must be between 0 and 5000");
            if (s.Scale == null || s.Scale.Length != 2 || !(s.Scale[0] > 0) || !(s.Scale[1] >= s.Scale[0]))
                errors.Add($"scatter[{i}].scale: needs [min, max] with 0 < min <= max");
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
                if (tr.Size.Length != wanted || !AllPositive(tr.Size))
                    errors.Add($"{at}.size: a {shape} needs {(wanted == 1 ? "[radius]" : "[x, y, z]")} with positive values");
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

    /// <summary>The parser reads 1e999 as infinity: every number of the file must be an ordinary one.</summary>
    private static void CheckNumbersFinite(LevelData d, List<string> errors)
    {
        void Finite(float value, string at)
        {
            if (!float.IsFinite(value))
                errors.Add($"{at}: a number too large to use");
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
            Finite(w.Angle, $"terrain.waves[{i}].angle");
            Finite(w.Phase, $"terrain.waves[{i}].phase");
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
            Finite(d.Props[i].Rotation, $"props[{i}].rotation");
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
            Finite(d.Sky.SunHeading ?? 0f, "sky.sunHeading");
            Finite(d.Sky.SunElevation ?? 45f, "sky.sunElevation");
        }

        if (d.Spawn != null)
        {
            All(d.Spawn.Position, "spawn.position");
            Finite(d.Spawn.Heading ?? 0f, "spawn.heading");
        }

        for (int i = 0; i < (d.Triggers?.Count ?? 0); i++)
        {
            All(d.Triggers![i].Position, $"triggers[{i}].position");
            All(d.Triggers[i].Size, $"triggers[{i}].size");
            Finite(d.Triggers[i].Rotation ?? 0f, $"triggers[{i}].rotation");
        }

        for (int i = 0; i < (d.Markers?.Count ?? 0); i++)
        {
            All(d.Markers![i].Position, $"markers[{i}].position");
            Finite(d.Markers[i].Heading, $"markers[{i}].heading");
        }
    }

    /// <summary>The usual shape of a trigger with that tag.</summary>
    public static string DefaultShape(string tag) => tag is "coin" or "fail" ? "sphere" : "box";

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
    }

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

    internal static string ShortName(string path)
    {
        var dir = Path.GetFileName(Path.GetDirectoryName(path));
        return string.IsNullOrEmpty(dir) ? Path.GetFileName(path) : $"{dir}/{Path.GetFileName(path)}";
    }

    /// <summary>The parser's message in the level author's words: no .NET type names, no repeated position.</summary>
    private static string Plain(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0)
            message = message[..cut];
        cut = message.IndexOf(" contained in type", StringComparison.Ordinal);
        if (cut > 0)
            message = message[..cut].Replace("could not be mapped to any .NET member", "is not a level field", StringComparison.Ordinal);
        return message
            .Replace("System.Single[]", "a list of numbers", StringComparison.Ordinal)
            .Replace("System.Single", "a number", StringComparison.Ordinal)
            .Replace("System.Int32", "a whole number", StringComparison.Ordinal)
            .Replace("System.String", "a text", StringComparison.Ordinal)
            .TrimEnd('.', ' ');
    }
}
