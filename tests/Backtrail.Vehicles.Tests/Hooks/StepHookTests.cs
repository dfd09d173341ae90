/*
 * Checks the hook that can take over a vehicle in each step, and the clamping that applies when it
 * does not. Two tests use the Bench, which has no physics world, to read the applied inputs
 * directly; the last uses a Track to see the effect on real motion. While the hook returns true
 * its values reach the simulation unclamped, which is why a brake of 3 can appear there.
 */
using System.Numerics;

namespace Backtrail.Vehicles.Tests.Hooks;

public class StepHookTests
{
    /// <summary>The game's win brake, in miniature: while Won it writes brake 3 and handbrake 1.</summary>
    private sealed class WinBrake : IVehicleStepHook
    {
        /// <summary>
        /// Read anew on each call, so a test can release the vehicle in the middle of a run.
        /// </summary>
        public bool Won;

        public bool HoldsVehicle(VehicleController vehicle)
        {
            if (!Won)
                return false;
            vehicle.Brake = 3f;
            vehicle.Handbrake = 1f;
            return true;
        }
    }

    [Fact]
    public void While_held_full_throttle_still_leaves_brake_3_and_handbrake_1_every_step()
    {
        var hook = new WinBrake { Won = true };
        using var b = new Bench();
        b.Vehicle.StepHook = hook;
        b.Controls.Script.SetAxis("Vertical", 1f);
        for (int i = 0; i < 5; i++)
        {
            b.Host.Step();
            Assert.Equal(3f, b.Vehicle.AppliedBrake);
            Assert.Equal(1f, b.Vehicle.AppliedHandbrake);
        }

        // Released: a brake of 3 left over is clamped to 1 before the simulation reads it.
        hook.Won = false;
        b.Vehicle.Brake = 3f;
        b.Host.Step();
        Assert.Equal(1f, b.Vehicle.AppliedBrake);
    }

    /// <summary>
    /// Throttle is limited to -1..1, brake and handbrake to 0..1. Values that are not finite become
    /// 0, even positive infinity, instead of the nearest limit.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2f, 1f, 1f, 1f)]
    [InlineData(-7f, -1f, -0.5f, -1f, 0f, 0f)]
    [InlineData(float.NaN, float.PositiveInfinity, float.NaN, 0f, 0f, 0f)]
    public void Without_the_hook_inputs_are_clamped_before_the_simulation_reads_them(float throttle, float brake, float handbrake, float t, float bk, float hb)
    {
        using var b = new Bench();
        // The adapter is switched off so that it cannot replace the values written by hand below.
        b.Adapter.Enabled = false;
        b.Vehicle.Throttle = throttle;
        b.Vehicle.Brake = brake;
        b.Vehicle.Handbrake = handbrake;
        b.Host.Step();
        Assert.Equal((t, bk, hb), (b.Vehicle.AppliedThrottle, b.Vehicle.AppliedBrake, b.Vehicle.AppliedHandbrake));
    }

    [Fact]
    public void The_held_vehicle_stands_still_under_full_throttle_and_drives_off_when_released()
    {
        using var t = new Track((t, scene) =>
        {
            Track.Flat(scene);
            t.Vehicle = VehicleAssembly.Build(scene, "car", new Vector3(0, 1.2f, 0));
        });
        var hook = new WinBrake { Won = true };
        t.Vehicle.StepHook = hook;
        t.Seconds(1);
        // Taken after the vehicle has landed, so the drop is not counted as creeping.
        var start = t.Vehicle.SceneObject.Position;
        t.Stick(0, 1);
        t.Seconds(3);
        float held = Vector3.Distance(start, t.Vehicle.SceneObject.Position);
        Assert.True(held < 0.3f, $"the held vehicle crept {held:0.00} m");
        // The stick is still fully forward, so releasing the hook is the only change that lets the
        // vehicle go.
        hook.Won = false;
        t.Seconds(3);
        Assert.True(t.Vehicle.Speed > 5f, $"released, it only reached {t.Vehicle.Speed:0.0} u/s");
    }
}
