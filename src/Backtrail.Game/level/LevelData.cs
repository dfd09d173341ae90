using System.Text.Json.Serialization;

namespace Backtrail.Game.Level;

/// <summary>
/// One level as its file describes it: terrain, dirt road, water, props, spawn point, trigger volumes and
/// named markers. Distances are in world units (metres), angles in degrees, headings measured from +Z
/// towards +X. A position is [x, z] on the ground or [x, y, z] with y the height above the ground.
/// </summary>
public sealed class LevelData
{
    public string Name { get; set; } = "";

    /// <summary>Story text shown where a mode tells one; optional.</summary>
    public string? Story { get; set; }

    public TerrainData Terrain { get; set; } = new();

    public RoadData Road { get; set; } = new();

    public List<WaterData> Water { get; set; } = new();

    public List<PropData> Props { get; set; } = new();

    public List<ScatterData> Scatter { get; set; } = new();

    public SpawnData Spawn { get; set; } = new();

    /// <summary>Trigger volumes. Checkpoints keep their file order, which is the course order.</summary>
    public List<TriggerData> Triggers { get; set; } = new();

    /// <summary>Named places for scene content built elsewhere (cut-scene cameras, falling stones).</summary>
    public List<MarkerData> Markers { get; set; } = new();

    /// <summary>A flat, empty level: what a broken file is replaced with so that play can go on.</summary>
    public static LevelData Empty(string name) => new()
    {
        Name = name,
        Terrain = new TerrainData { Size = new[] { 120f, 120f }, Cell = 4f },
        Spawn = new SpawnData { Position = new[] { 0f, 0f } },
    };
}

public sealed class TerrainData
{
    /// <summary>Extent along X and Z, centred on the level's origin.</summary>
    public float[] Size { get; set; } = { 300f, 300f };

    /// <summary>Grid spacing of the height samples.</summary>
    public float Cell { get; set; } = 3f;

    public float Base { get; set; }

    /// <summary>Height the ground rises to at the border, so that the landscape ends in hills, not a cliff.</summary>
    public float EdgeRise { get; set; } = 14f;

    public List<WaveData> Waves { get; set; } = new();

    public List<HillData> Hills { get; set; } = new();

    /// <summary>Ground colours as "#rrggbb"; optional.</summary>
    public string? Grass { get; set; }

    public string? Dry { get; set; }

    public string? Rock { get; set; }
}

/// <summary>A layer of rolling ground: a long sine ridge pattern across the level.</summary>
public sealed class WaveData
{
    public float Amplitude { get; set; }

    public float Wavelength { get; set; } = 100f;

    /// <summary>Direction the ridges run across, in degrees.</summary>
    public float Angle { get; set; }

    public float Phase { get; set; }
}

/// <summary>A rounded hill (negative height: a hollow).</summary>
public sealed class HillData
{
    public float[] Center { get; set; } = { 0f, 0f };

    public float Radius { get; set; } = 30f;

    public float Height { get; set; } = 10f;
}

public sealed class RoadData
{
    public float Width { get; set; } = 10f;

    /// <summary>Width of the blend between the flattened road bed and the natural ground, each side.</summary>
    public float Shoulder { get; set; } = 8f;

    /// <summary>Steepest grade the road profile allows (rise over run).</summary>
    public float MaxGrade { get; set; } = 0.14f;

    /// <summary>Centre line as [x, z] points.</summary>
    public List<float[]> Points { get; set; } = new();
}

/// <summary>A pond or lake: the ground is hollowed out and filled to a level below its rim.</summary>
public sealed class WaterData
{
    public float[] Center { get; set; } = { 0f, 0f };

    public float Radius { get; set; } = 20f;

    public float Depth { get; set; } = 3f;
}

public sealed class PropData
{
    /// <summary>tree, pine, bush, rock, fence, bridge, ramp or house.</summary>
    public string Kind { get; set; } = "";

    public float[] Position { get; set; } = { 0f, 0f };

    /// <summary>Heading in degrees.</summary>
    public float Rotation { get; set; }

    public float Scale { get; set; } = 1f;
}

/// <summary>Many props of one kind placed by a seeded random rule, kept clear of the road and water.</summary>
public sealed class ScatterData
{
    public string Kind { get; set; } = "";

    public int Count { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>Smallest distance from the road's edge.</summary>
    public float Clearance { get; set; } = 6f;

    /// <summary>Optional area [minX, minZ, maxX, maxZ]; the whole terrain when absent.</summary>
    public float[]? Area { get; set; }

    /// <summary>Scale range [min, max].</summary>
    public float[] Scale { get; set; } = { 0.8f, 1.3f };
}

public sealed class SpawnData
{
    public float[] Position { get; set; } = { 0f, 0f };

    /// <summary>Heading in degrees; when absent the vehicle faces along the road.</summary>
    public float? Heading { get; set; }
}

public sealed class TriggerData
{
    public string Tag { get; set; } = "";

    public float[] Position { get; set; } = { 0f, 0f };

    /// <summary>"box" or "sphere"; the tag's usual shape when absent.</summary>
    public string? Shape { get; set; }

    /// <summary>Box: full size [x, y, z]; sphere: [radius]. The tag's usual size when absent.</summary>
    public float[]? Size { get; set; }

    /// <summary>Heading in degrees; gates and the finish face along the road when absent.</summary>
    public float? Rotation { get; set; }

    /// <summary>What is drawn: coin, gate, finish, mine, barrel, log, mud, trolley, sign or none.</summary>
    public string? Model { get; set; }
}

public sealed class MarkerData
{
    public string Name { get; set; } = "";

    public float[] Position { get; set; } = { 0f, 0f };

    public float Heading { get; set; }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    WriteIndented = true)]
[JsonSerializable(typeof(LevelData))]
internal sealed partial class LevelJsonContext : JsonSerializerContext
{
}
