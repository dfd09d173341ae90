/*
 * Checks every authored level's ponds against its fail zones from both sides: water deep enough to
 * hide a wheel must lie inside a zone, and the road must not. Level loads the data, builds a
 * LevelTerrain from it and turns the triggers tagged "fails" into Zone rectangles; both tests then
 * ask Zone.Holds about ground points. No scene is built, so FailZones has to repeat the level
 * builder's placement rules, and a change there must be made here too.
 */
using System.Numerics;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Vehicles;
using Backtrail.Game.World;

namespace Backtrail.Game.Tests.Content;

/// <summary>Deep water is a fail zone everywhere a car can sink in it, and no fail zone lies across the road.</summary>
public class WaterZoneTests
{
    /// <summary>Water this deep over the ground hides a whole wheel of the usual tyre.</summary>
    private static readonly float HidesAWheel = 2f * new VehicleHandling().WheelRadius;

    /// <summary>A fail zone's footprint and height range, from its file entry placed as the level builder places it.</summary>
    private readonly record struct Zone(Vector2 Centre, Vector2 Right, Vector2 Forward, Vector3 Size, float Bottom)
    {
        public bool Holds(Vector2 p, float groundHeight)
        {
            // The offset is projected on the zone's own axes, so a turned box needs no rotated
            // point, and its edges count as inside. With Bottom 2 and Size.Y 4, ground heights
            // from 1.5 to 6 pass.
            var d = p - Centre;
            return MathF.Abs(Vector2.Dot(d, Right)) <= Size.X / 2 && MathF.Abs(Vector2.Dot(d, Forward)) <= Size.Z / 2
                && groundHeight >= Bottom - 0.5f && groundHeight <= Bottom + Size.Y;
        }
    }

    private static (LevelData Data, LevelTerrain Terrain, List<Zone> Zones) Level(int mode, int levelIndex)
    {
        // The engine is never started: it only lends its log to the loader, and is disposed on
        // return.
        using var game = new GameTestEngine();
        var data = LevelLoader.Load(LevelLoader.LevelPath(mode, levelIndex), game.Log);
        var terrain = new LevelTerrain(data);
        return (data, terrain, FailZones(data, terrain));
    }

    private static List<Zone> FailZones(LevelData data, LevelTerrain terrain)
    {
        var zones = new List<Zone>();
        foreach (var t in data.Triggers.Where(t => t.Tag == "fails"))
        {
            // Taking the last element as z lets a position be written as two numbers or as three.
            float x = t.Position[0], z = t.Position[^1];
            float heading = t.Rotation ?? (terrain.NearestRoad(x, z, 30f, out _, out _, out var dir) ? LevelTerrain.HeadingOf(dir) : 0f);
            float a = heading * MathF.PI / 180f;
            var size = t.Size is { Length: 3 } s ? new Vector3(s[0], s[1], s[2]) : new Vector3(10f, 4f, 10f);
            // Heading 0 gives Right +X and Forward +Z; heading 90 gives Forward +X and Right -Z.
            zones.Add(new Zone(new Vector2(x, z), new Vector2(MathF.Cos(a), -MathF.Sin(a)), new Vector2(MathF.Sin(a), MathF.Cos(a)), size, terrain.HeightAt(x, z)));
        }

        return zones;
    }

    [Theory]
    [MemberData(nameof(LevelFileTests.AuthoredLevels), MemberType = typeof(LevelFileTests))]
    public void Every_point_of_water_deep_enough_to_hide_a_wheel_is_in_a_fail_zone(int mode, int levelIndex)
    {
        var (data, terrain, zones) = Level(mode, levelIndex);
        int deepPoints = 0;
        for (int k = 0; k < data.Water.Count; k++)
        {
            var w = data.Water[k];
            var centre = new Vector2(w.Center[0], w.Center[1]);
            // A 1 m grid over the pond's disc.
            for (float dx = -w.Radius; dx <= w.Radius; dx += 1f)
                for (float dz = -w.Radius; dz <= w.Radius; dz += 1f)
                {
                    var p = centre + new Vector2(dx, dz);
                    float ground = terrain.HeightAt(p.X, p.Y);
                    // Skips the grid's corners outside the disc and water too shallow to matter.
                    // Water levels are matched to ponds by index.
                    if (dx * dx + dz * dz > w.Radius * w.Radius || terrain.WaterLevels[k] - ground < HidesAWheel)
                        continue;
                    deepPoints++;
                    Assert.True(zones.Any(zone => zone.Holds(p, ground)),
                        $"mode {mode + 1} level {levelIndex + 1}: water {terrain.WaterLevels[k] - ground:0.0} m deep at ({p.X:0}, {p.Y:0}) in the pond at ({centre.X}, {centre.Y}) is in no fail zone");
                }
        }

        // Without this a level with no deep water would pass with nothing checked.
        Assert.True(deepPoints > 0, "every level has water deep enough to matter");
    }

    [Theory]
    [MemberData(nameof(LevelFileTests.AuthoredLevels), MemberType = typeof(LevelFileTests))]
    public void No_fail_zone_lies_on_the_road(int mode, int levelIndex)
    {
        var (data, terrain, zones) = Level(mode, levelIndex);
        var road = terrain.RoadPoints;
        // Starts at 1 because each point takes its direction from the one before it.
        for (int i = 1; i < road.Length; i++)
        {
            var along = Vector2.Normalize(road[i] - road[i - 1]);
            var right = new Vector2(along.Y, -along.X);
            // Samples both edges and the middle of the road.
            foreach (float side in new[] { -terrain.RoadHalfWidth, 0f, terrain.RoadHalfWidth })
            {
                var p = road[i] + right * side;
                Assert.False(zones.Any(zone => zone.Holds(p, terrain.HeightAt(p.X, p.Y))),
                    $"mode {mode + 1} level {levelIndex + 1}: a fail zone covers the road at ({p.X:0}, {p.Y:0})");
            }
        }
    }
}
