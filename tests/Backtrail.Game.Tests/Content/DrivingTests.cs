/*
 * Builds an authored level of the first mode and a garage vehicle in one scene, then drives the
 * vehicle from the spawn point under the installed physics. Two seconds of settling come first, so
 * the stance checks and the start position are taken from a car at rest. Scripted full throttle
 * follows for four seconds, and the movement is judged against that start.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Content;

/// <summary>The garage vehicles on the authored terrain, with the real physics.</summary>
public class DrivingTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void Garage_vehicle_settles_on_its_wheels_at_the_spawn_point_and_drives_off_along_the_road(int level, int vehicle)
    {
        BuiltLevel built = null!;
        BuiltVehicle car = null!;
        using var game = new GameTestEngine(s =>
        {
            built = LevelBuilder.Load(s, LevelLoader.LevelPath(0, level), "level", s.Engine.Log);
            car = VehicleFactory.Build(s, vehicle);
        }, frameSeconds: 0.02f);
        PhysicsWorld.Install(game.Engine);
        var controls = ControlInput.Install(game.Engine);
        game.Start(2);
        // Posing comes before activation, so the car begins simulating at the spawn point.
        car.Root.CopyPose(built.SpawnPoint);
        car.Root.SetActive(true);
        var controller = car.Root.GetComponent<VehicleController>()!;

        game.Host.RunSeconds(2);
        var start = car.Root.Position;
        Assert.True(controller.GroundedWheels == 4, $"{controller.GroundedWheels} wheels on the ground after settling");
        Assert.True(car.Root.Up.Y > 0.95f, "standing upright");
        // Measured from the terrain directly under the root, so hills do not distort it.
        float clearance = start.Y - built.Terrain.HeightAt(start.X, start.Z);
        Assert.InRange(clearance, -0.5f, 1.2f);

        controls.Script.SetAxis("Vertical", 1f);
        game.Host.RunSeconds(4);
        var moved = car.Root.Position - start;
        // Projecting on the spawn direction ignores sideways drift and makes driving backwards
        // count as negative.
        float along = Vector3.Dot(moved, built.SpawnPoint.Forward);
        Assert.True(along > 15f, $"drove {along:0.0} units forward in 4 s at full throttle");
        Assert.True(car.Root.Up.Y > 0.8f, "still on its wheels");
        var now = car.Root.Position;
        Assert.True(now.Y > built.Terrain.HeightAt(now.X, now.Z) - 0.5f, "on the ground, not through it");
        Assert.True(car.Lights.forwardRenderer.ActiveSelf, "dust thrown up behind");
    }
}
