/*
 * Checks that the chase camera stays out of tree canopies, which ViewBlockers keeps as spheres
 * with the centre in X, Y, Z and the radius in W. One test builds a small flat level with a
 * vehicle and a camera and looks at where the camera settles. The other sends random rays through
 * ViewBlockers.Nearest and compares each answer with a plain loop over the spheres.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;

namespace Backtrail.Game.Tests.Vehicle;

/// <summary>Regression: the chase camera went inside tree canopies, which nothing collides with.</summary>
public class CameraCanopyTests
{
    private static LevelData Flat(string props)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones are filled
        // in. Empty props give an empty array, which is the case with no tree.
        string json = $$"""
            {
              "name": "canopy",
              "terrain": { "size": [120, 120], "cell": 4, "edgeRise": 0 },
              "road": { "width": 10, "points": [[0, -50], [0, 50]] },
              "spawn": { "position": [0, 0], "heading": 0 },
              "props": [{{props}}]
            }
            """;
        Assert.True(LevelLoader.TryParse(json, out var data, out string fault), fault);
        return data;
    }

    [Theory]
    [InlineData("tree", 1.2f)]
    [InlineData("pine", -1.0f)]
    [InlineData("none", 0f)]
    public void The_chase_camera_stays_in_front_of_a_canopy_between_it_and_the_vehicle(string kind, float side)
    {
        // The vehicle stands at the origin with the camera set 7.5 behind it, so a tree at z -4.5
        // is in between, a little to one side.
        var data = Flat(kind == "none" ? "" : $$"""{ "kind": "{{kind}}", "position": [{{side}}, -4.5], "scale": 1 }""");
        SceneObject car = null!, lens = null!;
        PlayerVehicleCamera rig = null!;
        using var game = new GameTestEngine(s =>
        {
            LevelBuilder.Build(s, data, "level");
            car = VehicleFactory.Build(s, 0).Root;
            car.Position = new Vector3(0, 0.6f, 0);
            car.SetActive(true);
            var camera = s.CreateObject("vehicle camera");
            lens = camera.CreateChild("back cam");
            rig = camera.AddComponent(new PlayerVehicleCamera { vehicles = new[] { car }, CameraObject = lens, Distance = 7.5f, Height = 3f, LookHeight = 1.2f });
        }, frameSeconds: 0.02f);
        PhysicsWorld.Install(game.Engine);
        game.Start(2);
        game.Host.RunSeconds(3);

        var canopies = game.Engine.FindFirstComponent<ViewBlockers>()!;
        var eye = lens.Position;
        foreach (var s in canopies.Spheres)
            Assert.True(Vector3.Distance(eye, new Vector3(s.X, s.Y, s.Z)) > s.W, $"the camera at {eye} is inside a canopy at {s}");
        // Measured on the ground plane, so the camera's height does not count: an eye at (0, 3,
        // -7.5) is 7.5 behind the vehicle.
        float back = Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(car.Position.X, car.Position.Z));
        if (kind == "none")
            Assert.True(back > 7f, $"with nothing in the way the camera keeps its distance, not {back:0.0}");
        else
            Assert.True(back < 4.5f, $"the camera is pulled in front of the {kind}, {back:0.0} m behind the vehicle");
    }

    /// <summary>The first canopy a ray meets, every sphere tested in turn: the oracle for the gridded search.</summary>
    private static float EverySphere(List<Vector4> spheres, Vector3 from, Vector3 direction, float maxDistance)
    {
        float nearest = float.PositiveInfinity;
        foreach (var s in spheres)
        {
            var c = new Vector3(s.X, s.Y, s.Z) - from;
            float along = Vector3.Dot(c, direction);
            // Squared distance from the sphere's centre to the ray's line, which holds only for a
            // direction of length 1. From the origin along +X, a centre at (10, 3, 0) gives along
            // 10 and off2 109 - 100 = 9; with radius 5 the entry is 10 - 4 = 6.
            float off2 = c.LengthSquared() - along * along;
            if (off2 > s.W * s.W || along + s.W < 0f)
                continue;
            float entry = along - MathF.Sqrt(s.W * s.W - off2);
            // A ray that starts inside a sphere has its entry behind it, so that sphere is not a
            // hit: centre 1 ahead and radius 3 give -2.
            if (entry >= 0f && entry <= maxDistance)
                nearest = MathF.Min(nearest, entry);
        }

        return nearest;
    }

    [Fact]
    public void Camera_rays_meet_the_same_canopy_as_when_every_sphere_is_tested()
    {
        // A forest of 600 canopies over 400 m, some of them added after the first ray, rays of 2 to 60 m in all
        // directions, a few starting outside the forest or inside a canopy, and one far longer than any cell.
        var random = new Random(12);
        var blockers = new ViewBlockers();
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        void Plant(int n)
        {
            for (int i = 0; i < n; i++)
                blockers.Spheres.Add(new Vector4(R(-200, 200), R(2, 12), R(-200, 200), R(0.5f, 6f)));
        }

        Plant(400);
        int hits = 0;
        for (int ray = 0; ray < 4000; ray++)
        {
            // Spheres is a plain list that can grow between searches, so Nearest has to notice the
            // new canopies without being told.
            if (ray == 2000)
                Plant(200);
            var from = new Vector3(R(-230, 230), R(0, 14), R(-230, 230));
            var direction = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.3f, 0.6f), R(-1, 1)));
            float length = ray == 3999 ? 500f : R(2, 60);
            float expected = EverySphere(blockers.Spheres, from, direction, length);
            // Compared without tolerance: Nearest must give the very same float as the loop, and
            // positive infinity when nothing is met.
            Assert.Equal(expected, blockers.Nearest(from, direction, length));
            if (float.IsFinite(expected))
                hits++;
        }

        Assert.True(hits > 400, $"only {hits} of the rays met a canopy: the comparison proves little");
    }
}
