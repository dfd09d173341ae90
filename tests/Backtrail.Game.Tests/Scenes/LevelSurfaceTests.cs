/*
 * Compares the tyre grip of the vehicles in a running scene with the garage value multiplied by
 * the level's Grip. The level file is read separately for the expected factor, and the static mode
 * and level are set before the scene starts. A second test restarts the scene to show that the
 * factor is applied to the garage value and not to an already scaled one.
 */
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>A level's ground sets how well the tyres hold, for the one load that plays it.</summary>
public class LevelSurfaceTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 6)]
    public void Every_vehicle_of_the_scene_grips_as_the_shown_level_says(int mode, int level)
    {
        using var game = new GameTestEngine();
        // Mode n is registered as scene 2 + n, and the same number is used to start it.
        game.Engine.Scenes.Table.Add(2 + mode, "gameplay", GameplayScene.For(mode));
        float grip = LevelLoader.Load(LevelLoader.LevelPath(mode, level), game.Log).Grip;
        MainManager.mode_index = mode;
        MainManager.current_level = level;
        game.Start(2 + mode);
        game.Host.RunFrames(2);

        var vehicles = GameManager.instance!.vehicles_;
        // The index serves both the scene's vehicles and the catalogue, so the two must keep the
        // same order.
        for (int i = 0; i < vehicles.Length; i++)
        {
            var handling = vehicles[i].GetComponent<VehicleController>()!.Handling;
            var garage = VehicleFactory.HandlingFor(VehicleCatalog.Get(i));
            Assert.True(MathF.Abs(garage.Grip * grip - handling.Grip) < 1e-5f, $"vehicle {i}: grip {handling.Grip}, not {garage.Grip} × {grip}");
            Assert.True(MathF.Abs(garage.SideGrip * grip - handling.SideGrip) < 1e-5f, $"vehicle {i}: side grip {handling.SideGrip}, not {garage.SideGrip} × {grip}");
        }

        // The snowy pass holds least; the first mode's ground is the garage's own.
        Assert.Equal(mode == 0, grip == 1f);
        if (mode == 2)
            Assert.True(grip < 0.8f, $"the snow grips {grip}");
    }

    /// <summary>
    /// With a factor of 0.8, scaling twice would leave 0.64 of the garage grip. Mode 2 is used
    /// because a factor of 1 would hide that.
    /// </summary>
    [Fact]
    public void Reloading_a_level_does_not_compound_its_grip()
    {
        using var game = new GameTestEngine();
        game.Engine.Scenes.Table.Add(4, "gameplay", GameplayScene.For(2));
        MainManager.mode_index = 2;
        game.Start(4);
        game.Host.RunFrames(2);
        var before = GameManager.instance!;
        float first = before.vehicles_[0].GetComponent<VehicleController>()!.Handling.Grip;

        before.restart();
        game.Host.RunFrames(2);
        // A new manager proves that the restart really rebuilt the scene before the grip is read
        // again.
        Assert.NotSame(before, GameManager.instance);
        float again = GameManager.instance!.vehicles_[0].GetComponent<VehicleController>()!.Handling.Grip;
        Assert.Equal(first, again);
    }
}
