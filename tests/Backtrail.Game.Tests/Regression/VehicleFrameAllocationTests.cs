using Backtrail.Engine;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.TouchControls;

namespace Backtrail.Game.Tests.Regression;

/// <summary>Guards the vehicle's own components (wheels, lights, hooks, suspension pose, spinning coins) against per-frame garbage.</summary>
public class VehicleFrameAllocationTests
{
    [Fact]
    public void A_garage_vehicle_driving_past_coins_allocates_nothing_in_steady_frames()
    {
        BuiltVehicle car = null!;
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s =>
        {
            built = LevelBuilder.Load(s, LevelLoader.LevelPath(0, 0), "level", s.Engine.Log);
            car = VehicleFactory.Build(s, 0);
        });
        var controls = ControlInput.Install(game.Engine);
        game.Start(2);
        car.Root.CopyPose(built.SpawnPoint);
        car.Root.SetActive(true);
        controls.Script.SetAxis("Vertical", -0.6f); // brake lights on, forward effects on below
        controls.Script.SetAxis("Jump", 1f);
        game.Host.RunFrames(60);
        controls.Script.SetAxis("Vertical", 0.8f);
        // Long enough for the one-off growth of shared tables early in a drive (seen at about 2.6 s in some
        // test orders) to be behind us: the guard is about steady frames.
        game.Host.RunFrames(360);

        long allocated = SteadyGarbage.Of(() => game.Host.RunFrames(300));

        Assert.True(car.Lights.forwardRenderer.ActiveSelf, "the scenario ran: forward effects switched on");
        Assert.True(allocated == 0, $"300 steady frames allocated {allocated} bytes");
    }
}
