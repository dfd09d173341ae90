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

    /// <summary>Sky, sunlight and fog while the level is shown; optional (the scene's daylight when absent).</summary>
    public SkyData? Sky { get; set; }

    /// <summary>How well tyres hold on this level's ground, as a share of their usual grip (packed snow is below 1).</summary>
    public float Grip { get; set; } = 1f;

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

    /// <summary>Colour of the verge blending the road into the ground; optional.</summary>
    public string? Shoulder { get; set; }

    /// <summary>Colour of the shore round water; optional.</summary>
    public string? Shore { get; set; }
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

    /// <summary>Colour of the road's surface as "#rrggbb"; optional (dirt when absent).</summary>
    public string? Color { get; set; }
}

/// <summary>A pond or lake: the ground is hollowed out and filled to a level below its rim.</summary>
public sealed class WaterData
{
    public float[] Center { get; set; } = { 0f, 0f };

    public float Radius { get; set; } = 20f;

    public float Depth { get; set; } = 3f;

    /// <summary>Colour of the surface as "#rrggbb" (a frozen lake is pale); optional.</summary>
    public string? Color { get; set; }
}

public sealed class PropData
{
    /// <summary>One of <see cref="LevelLoader.PropKinds"/>.</summary>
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

    /// <summary>What is drawn: one of <see cref="LevelLoader.TriggerModels"/>.</summary>
    public string? Model { get; set; }
}

public sealed class MarkerData
{
    public string Name { get; set; } = "";

    public float[] Position { get; set; } = { 0f, 0f };

    public float Heading { get; set; }
}

/// <summary>
/// The light of a level: sky gradient, sun colour and direction, ambient light and fog. Every field is
/// optional; an absent one keeps the gameplay scene's daylight value.
/// </summary>
public sealed class SkyData
{
    /// <summary>Sky colour at the top of the screen.</summary>
    public string? Top { get; set; }

    /// <summary>Sky colour at the horizon.</summary>
    public string? Horizon { get; set; }

    public string? Sun { get; set; }

    public string? Ambient { get; set; }

    public string? Fog { get; set; }

    /// <summary>Exp-squared fog density per metre (0 to 0.1).</summary>
    public float? FogDensity { get; set; }

    /// <summary>Heading the sun stands at, in degrees from +Z towards +X.</summary>
    public float? SunHeading { get; set; }

    /// <summary>Height of the sun above the horizon in degrees (5 to 90).</summary>
    public float? SunElevation { get; set; }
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
