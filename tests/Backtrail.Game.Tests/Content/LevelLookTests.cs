/*
 * Checks how a level's optional look reaches the running scene: sky and fog, surface colours, and
 * solid or passable props. Parse turns a small fixed level plus extra fields into LevelData, which
 * the scene tests pass to LevelBuilder before reading back the render registry, meshes or
 * colliders. The sun's direction and the daylight defaults are checked on LevelSky.Light directly,
 * with no level built. Colours in the files are hex strings, compared with the same bytes given to
 * Color4.FromBytes.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.World;

namespace Backtrail.Game.Tests.Content;

/// <summary>The optional look of a level: its sky, sun and fog, its surface colours, and the props of the later modes.</summary>
public class LevelLookTests
{
    /// <summary>A small level with a red road, a green pond and <paramref name="extra"/> fields.</summary>
    private static LevelData Parse(string extra)
    {
        // The extra text lands after the last field, so it must be empty or begin with a comma.
        // With two dollar signs, single braces are plain JSON and only doubled ones insert a
        // value.
        string json = $$"""
            {
              "name": "look",
              "terrain": { "size": [100, 100], "cell": 4 },
              "road": { "width": 10, "points": [[0, -40], [0, 40]], "color": "#ff0000" },
              "water": [{ "center": [30, 0], "radius": 8, "depth": 2, "color": "#00ff00" }],
              "spawn": { "position": [0, -35] }
              {{extra}}
            }
            """;
        Assert.True(LevelLoader.TryParse(json, out var data, out string fault), fault);
        return data;
    }

    [Fact]
    public void A_level_with_a_sky_lights_the_scene_while_it_is_shown_and_the_daylight_returns_when_it_is_hidden()
    {
        var data = Parse("""
            , "sky": { "top": "#102030", "horizon": "#c07050", "sun": "#ffaa77", "ambient": "#405060", "fog": "#506070", "fogDensity": 0.0125 }
            """);
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s =>
        {
            // The scene has its own daylight sun, and the level is built hidden, so the registry
            // must first report the daylight. Showing the level must put its sky in front, and
            // hiding it must give the daylight back.
            s.CreateObject("sun").AddComponent(LevelSky.Daylight());
            built = LevelBuilder.Build(s, data, "level", active: false);
        }).Start(2);
        var registry = RenderRegistry.Of(game.Engine);
        Assert.Equal(LevelSky.DaylightFog, registry.Sun!.FogDensity);

        built.Root.SetActive(true);
        var light = registry.Sun!.Settings;
        Assert.Equal(Color4.FromBytes(0x10, 0x20, 0x30), light.SkyTop);
        Assert.Equal(Color4.FromBytes(0xc0, 0x70, 0x50), light.SkyHorizon);
        Assert.Equal(Color4.FromBytes(0xff, 0xaa, 0x77), light.Color);
        Assert.Equal(Color4.FromBytes(0x40, 0x50, 0x60), light.Ambient);
        Assert.Equal(Color4.FromBytes(0x50, 0x60, 0x70), light.FogColor);
        Assert.Equal(0.0125f, light.FogDensity);

        built.Root.SetActive(false);
        Assert.Equal(LevelSky.DaylightFog, registry.Sun!.FogDensity);
    }

    [Fact]
    public void A_level_without_a_sky_adds_no_light_of_its_own()
    {
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s => built = LevelBuilder.Build(s, Parse(""), "level")).Start(2);
        // No sun is created in this scene, so a light found here could only have come with the
        // level.
        Assert.Empty(RenderRegistry.Of(game.Engine).Lights);
        Assert.Null(built.Root.FindChild("sky"));
    }

    /// <summary>
    /// Heading turns from +Z towards +X, and the light runs opposite to the sun's place. For
    /// heading 90 and elevation 30 the sun is at (cos 30, sin 30, 0) = (0.866, 0.5, 0), so the
    /// light travels along (-0.866, -0.5, 0).
    /// </summary>
    [Theory]
    // heading, elevation: the direction the light travels is from the sun, down into the scene.
    [InlineData(0f, 90f, 0f, -1f, 0f)]
    [InlineData(90f, 30f, -0.8660254f, -0.5f, 0f)]
    [InlineData(180f, 45f, 0f, -0.70710677f, 0.70710677f)]
    [InlineData(270f, 10f, 0.9848077f, -0.17364818f, 0f)]
    public void The_sun_stands_at_the_heading_and_height_the_file_gives(float heading, float elevation, float x, float y, float z)
    {
        var light = LevelSky.Light(new SkyData { SunHeading = heading, SunElevation = elevation });
        Assert.True(Vector3.Distance(new Vector3(x, y, z), light.Direction) < 1e-4f, $"sun at {heading}°, {elevation}° lights along {light.Direction}");
    }

    [Fact]
    public void What_the_sky_leaves_out_keeps_the_daylight()
    {
        var light = LevelSky.Light(new SkyData { Top = "#000000" });
        var day = LevelSky.Daylight();
        Assert.Equal(Color4.FromBytes(0, 0, 0), light.SkyTop);
        // Copies the daylight settings with only the sky top replaced, so a change in any other
        // compared setting fails.
        Assert.Equal(day.Settings with { SkyTop = light.SkyTop }, light.Settings);

        // Only the height given: the sun keeps the daylight's heading.
        var low = LevelSky.Light(new SkyData { SunElevation = 10f });
        // The elevation changes the length of the flat part of the direction, so both are
        // normalized before the headings are compared.
        var dayFlat = Vector2.Normalize(new Vector2(day.Direction.X, day.Direction.Z));
        var lowFlat = Vector2.Normalize(new Vector2(low.Direction.X, low.Direction.Z));
        Assert.True(Vector2.Distance(dayFlat, lowFlat) < 1e-4f, $"heading moved from {dayFlat} to {lowFlat}");
        // A sun 10 degrees up sends its light down by sin 10, about 0.1736, compared to four
        // decimals.
        Assert.Equal(-MathF.Sin(10f * MathF.PI / 180f), low.Direction.Y, 4);
    }

    [Fact]
    public void The_file_colours_paint_the_road_and_the_water()
    {
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s => built = LevelBuilder.Build(s, Parse(""), "level")).Start(2);
        var road = built.Root.FindChild("road")!.GetComponent<MeshRenderer>()!.Mesh!.Colors!;
        // Bounds instead of exact values let vertices vary in shade while the file's colour still
        // clearly dominates.
        Assert.All(road, c => Assert.True(c.R > 0.6f && c.G < 0.1f && c.B < 0.1f, $"road vertex {c} is not the file's red"));
        var water = built.Root.FindChild("water")!.GetComponent<MeshRenderer>()!.Mesh!.Colors!;
        Assert.All(water, c => Assert.True(c.G > 0.6f && c.R < 0.1f && c.B < 0.1f && c.A < 1f, $"water vertex {c} is not the file's green, see-through"));
    }

    [Theory]
    [InlineData("mesa", true)]
    [InlineData("cactus", true)]
    [InlineData("snowpine", true)]
    [InlineData("deadtree", true)]
    [InlineData("reeds", false)]
    public void The_later_modes_props_block_the_vehicle_except_reeds(string kind, bool blocks)
    {
        BuiltLevel built = null!;
        // The prop stands at (20, 20), clear of the road, which reaches 5 units either side of X =
        // 0, and of the pond of radius 8 around (30, 0).
        var data = Parse($$""", "props": [{ "kind": "{{kind}}", "position": [20, 20] }]""");
        using var game = new GameTestEngine(s => built = LevelBuilder.Build(s, data, "level")).Start(2);
        var colliders = built.Root.FindChild("props")!.FindChild("colliders")!;
        // The "colliders" object is expected for reeds too, only without children. The mesh check
        // after it applies to both cases: reeds are drawn but can be driven through.
        Assert.Equal(blocks, colliders.Children.Count > 0);
        Assert.NotNull(built.Root.FindChild("props")!.FindChild("mesh 0")?.GetComponent<MeshRenderer>());
        if (blocks)
            Assert.All(colliders.Children, c => Assert.False(c.GetComponent<BoxCollider>()!.IsTrigger));
    }
}
