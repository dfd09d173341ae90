/*
 * Generates simple driving levels from code alone, the same ones on each run for a given mode
 * index. Each pass of the loop seeds its own random source and draws a phase from it; the two
 * local functions for hill height and road line both use that phase, so ground, road, trees,
 * rocks, pond and spawn all follow one curve. The results go back as arrays in which one index
 * means one level.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Stand-in levels for the modes whose level files are not written yet, so that every gameplay scene runs
/// and can be looked at meanwhile.
/// </summary>
internal static class GameplayPlaceholders
{
    public const int LevelsPerMode = 5;

    /// <summary>
    /// For a mode whose levels are not authored yet: rolling grassland with a dirt road, trees, rocks and a pond,
    /// one level object per level, built inactive.
    /// </summary>
    public static LevelSet BuildLevels(Scene scene, int modeIndex)
    {
        var levels = new SceneObject[LevelsPerMode];
        var spawns = new SceneObject[LevelsPerMode];
        for (int i = 0; i < LevelsPerMode; i++)
        {
            var level = scene.CreateObject("level " + (i + 1));
            level.AddComponent<LevelManager>();
            // The seed depends only on mode and level, so a reload gives the same scenery: mode 2,
            // fourth level (i = 3) gives 3003. Draws are taken in sequence, so an extra one
            // anywhere shifts everything placed after it.
            var random = new Random(1000 * (modeIndex + 1) + i);
            float phase = (float)random.NextDouble() * 6f;
            float Height(float x, float z) => 2.5f * MathF.Sin(x * 0.045f + phase) * MathF.Cos(z * 0.037f) + 1.2f * MathF.Sin(z * 0.11f + phase);
            // The centre line swings up to 18 units either side of x = 0 and stays at height 0,
            // which is why the terrain has to be flattened around it.
            Vector3 Road(float z) => new(18f * MathF.Sin(z * 0.02f + phase), 0f, z);

            var ground = level.CreateChild("terrain");
            var terrainMesh = MeshData.Terrain(64, 64, 4f, new Vector3(-128, 0, -60), (x, z) =>
            {
                float d = MathF.Abs(x - Road(z).X);
                // Distance is measured along x: up to 4 units gives 0 (flat, wider than the road's
                // half width of 3.5), 9 gives 0.5, and 14 or more gives the full hills.
                float flat = Math.Clamp((d - 4f) / 10f, 0f, 1f); // the road runs on levelled ground
                return Height(x, z) * flat;
            }, (p, n) => Color4.Lerp(new Color4(0.34f, 0.55f, 0.22f), new Color4(0.52f, 0.60f, 0.30f), Math.Clamp(p.Y / 4f + 0.4f, 0f, 1f)));
            ground.AddComponent(new MeshRenderer { Mesh = terrainMesh, Static = true });

            var centre = new List<Vector3>();
            for (float z = -50; z <= 190; z += 5)
                centre.Add(Road(z));
            level.CreateChild("road").AddComponent(new MeshRenderer { Mesh = MeshData.Road(centre, 7f, 0.06f, new Color4(0.55f, 0.42f, 0.28f)), Static = true });

            for (int t = 0; t < 40; t++)
            {
                float z = -40 + (float)random.NextDouble() * 220f;
                float side = random.Next(2) == 0 ? -1f : 1f;
                float x = Road(z).X + side * (9f + (float)random.NextDouble() * 40f);
                var tree = level.CreateChild("tree");
                // Repeats the terrain's flattening formula so the trunk starts at ground level;
                // change both together, or trees near the road will float or sink.
                tree.LocalPosition = new Vector3(x, Height(x, z) * Math.Clamp((MathF.Abs(x - Road(z).X) - 4f) / 10f, 0f, 1f), z);
                float h = 4f + (float)random.NextDouble() * 3f;
                tree.AddComponent(new MeshRenderer { Shape = MeshShape.Cylinder, Size = new(0.5f, 2f, 0.5f), Offset = new(0, 1f, 0), Color = new Color4(0.42f, 0.28f, 0.16f), Static = true });
                // Adding half of h keeps the cone's base at 1.5 for any height, below the trunk's
                // top at 2.
                tree.AddComponent(new MeshRenderer { Shape = MeshShape.Cone, Size = new(2.8f, h, 2.8f), Offset = new(0, 1.5f + h * 0.5f, 0), Color = new Color4(0.16f, 0.40f, 0.18f), Static = true });
            }

            for (int r = 0; r < 14; r++)
            {
                float z = -30 + (float)random.NextDouble() * 200f;
                float x = Road(z).X + (random.Next(2) == 0 ? -1f : 1f) * (6f + (float)random.NextDouble() * 20f);
                float s = 0.8f + (float)random.NextDouble() * 1.6f;
                var rock = level.CreateChild("rock");
                rock.LocalPosition = new Vector3(x, 0.2f, z);
                rock.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Size = new(s * 1.3f, s * 0.8f, s), Color = new Color4(0.50f, 0.49f, 0.46f), Static = true });
            }

            var pond = level.CreateChild("water");
            pond.LocalPosition = new Vector3(Road(120).X + 34f, 0.4f, 120f);
            pond.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Size = new(30f, 1f, 22f), Color = new Color4(0.20f, 0.45f, 0.70f, 0.8f), Static = true });

            var spawn = level.CreateChild("spawn point");
            spawn.LocalPosition = Road(-35f) + new Vector3(0, 0.6f, 0);
            // Both points are raised by the same 0.6, so the spawn faces 10 units down the road
            // without tilting.
            spawn.LookAt(Road(-25f) + new Vector3(0, 0.6f, 0), Vector3.UnitY);
            level.SetActive(false);
            levels[i] = level;
            spawns[i] = spawn;
        }

        return new LevelSet(levels, spawns, new SceneObject?[LevelsPerMode], new string[LevelsPerMode]);
    }
}
