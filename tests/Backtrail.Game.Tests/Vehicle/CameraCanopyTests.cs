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
        float back = Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(car.Position.X, car.Position.Z));
        if (kind == "none")
            Assert.True(back > 7f, $"with nothing in the way the camera keeps its distance, not {back:0.0}");
        else
            Assert.True(back < 4.5f, $"the camera is pulled in front of the {kind}, {back:0.0} m behind the vehicle");
    }
}
