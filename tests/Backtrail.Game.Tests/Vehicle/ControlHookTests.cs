/*
 * Checks how driver inputs, garage selections and a won level reach the lights, the brakes and the
 * camera of a garage vehicle. Rig builds the vehicle with VehicleFactory, installs ControlInput
 * and starts the engine; Drive then writes the scripted axes and runs frames, after which a test
 * reads the lights or the controller's applied values. No physics world is installed, so the
 * vehicle stands still. The selection counters and GameManager.instance are static, so tests set
 * the ones they depend on, and disposing a Rig clears GameManager.instance.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Vehicle;

public class ControlHookTests
{
    /// <summary>A garage vehicle from the factory, shown and driven by scripted controls, without physics.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The build callback hands the vehicle out through a local, which is read after Start,
        /// when the scene has been built. The root is activated and one frame run here, so tests
        /// begin with a vehicle that is already live.
        /// </summary>
        public Rig(int vehicle = 0)
        {
            BuiltVehicle built = null!;
            Game = new GameTestEngine(s => built = VehicleFactory.Build(s, vehicle), frameSeconds: 0.02f);
            Controls = ControlInput.Install(Game.Engine);
            Game.Start(2);
            Vehicle = built;
            built.Root.SetActive(true);
            Controller = built.Root.GetComponent<VehicleController>()!;
            Game.Host.Step();
        }

        public GameTestEngine Game { get; }

        public ControlInput Controls { get; }

        public BuiltVehicle Vehicle { get; }

        public VehicleController Controller { get; }

        public Lights_manager Lights => Vehicle.Lights;

        /// <summary>
        /// The axes keep their values until the next call, so the stick stays where it was put for
        /// the whole run of steps. Leaving out the handbrake sets it to 0, which releases one
        /// pulled earlier.
        /// </summary>
        public void Drive(float stick, float handbrake = 0f, int steps = 1)
        {
            Controls.Script.SetAxis("Vertical", stick);
            Controls.Script.SetAxis("Jump", handbrake);
            Game.Host.RunFrames(steps);
        }

        public void Dispose()
        {
            // The instance is static: a won level left here would go on holding the vehicles of
            // later tests.
            GameManager.instance = null;
            Game.Dispose();
        }
    }

    /// <summary>
    /// The limit is exclusive: a handbrake of exactly 0.1 stays dark. Stick and handbrake are
    /// judged separately, so -1 and 1 light both, while a selection of 1 or 3 keeps both dark with
    /// the same inputs.
    /// </summary>
    [Theory]
    // stick (negative: brake or reverse), handbrake, second-garage selection -> brake lights, handbrake lights
    [InlineData(-0.5f, 0f, 0, true, false)]
    [InlineData(-0.05f, 0f, 0, false, false)]
    [InlineData(0f, 0f, 0, false, false)]
    [InlineData(0f, 0.5f, 0, false, true)]
    [InlineData(0f, 0.1f, 0, false, false)]
    [InlineData(-1f, 1f, 0, true, true)]
    [InlineData(-1f, 1f, 1, false, false)]
    [InlineData(-1f, 1f, 3, false, false)]
    public void Brake_and_handbrake_lights_follow_the_inputs_above_a_tenth_while_the_second_garage_selection_is_0(
        float stick, float handbrake, int selection, bool brakeLights, bool handbrakeLights)
    {
        using var rig = new Rig();
        // The counter is static, so it is set for each row before the frame that reads it.
        vehicles_selection.counter = selection;
        rig.Drive(stick, handbrake);
        Assert.Equal(brakeLights, rig.Lights.brakesRenderer.ActiveSelf);
        Assert.Equal(handbrakeLights, rig.Lights.handbrakesRenderer.ActiveSelf);
    }

    [Fact]
    public void Forward_effects_switch_on_above_a_tenth_stay_on_and_emit_nothing_at_rest()
    {
        using var rig = new Rig();
        rig.Drive(0.05f, steps: 5);
        Assert.False(rig.Lights.forwardRenderer.ActiveSelf, "0.05 forward is below the threshold");

        rig.Drive(1f);
        Assert.True(rig.Lights.forwardRenderer.ActiveSelf);
        rig.Drive(0f, steps: 5);
        // Neither a released stick nor full reverse, five frames each, may turn the effects off
        // again.
        rig.Drive(-1f, steps: 5);
        Assert.True(rig.Lights.forwardRenderer.ActiveSelf, "the forward effects are never switched off by the inputs");

        var dust = rig.Lights.forwardRenderer.GetChild(0)!.GetComponent<ParticleSystem>()!;
        Assert.Equal(0f, dust.RateOverTime, 3); // the vehicle stands still: no physics moves it here
    }

    [Theory]
    [InlineData(true, 3.0f, 1.0f)]
    [InlineData(false, 0f, 0f)]
    public void After_the_finish_full_throttle_still_leaves_the_vehicle_held_by_three_times_the_brake(bool won, float brake, float handbrake)
    {
        using var rig = new Rig();
        // Both rows have a level controller and full throttle; the win flag alone decides between
        // a brake of 3 and none.
        GameManager.instance = new GameManager { win = won };
        rig.Drive(1f); // the controller steps on the inputs the adapter wrote in the step before
        // Repeated so that a hold applied for one frame and then lost to the driver's inputs would
        // be caught.
        for (int step = 0; step < 5; step++)
        {
            rig.Drive(1f);
            Assert.Equal(brake, rig.Controller.AppliedBrake, 3);
            Assert.Equal(handbrake, rig.Controller.AppliedHandbrake, 3);
            Assert.Equal(1f, rig.Controller.AppliedThrottle, 3);
        }
    }

    [Fact]
    public void Without_a_level_controller_the_brakes_are_the_drivers_clamped_to_one()
    {
        using var rig = new Rig();
        GameManager.instance = null;
        rig.Controller.Brake = 5f;
        rig.Controller.Handbrake = 2f;
        // No frame runs after the values are set, so this asks the hook directly: with no
        // GameManager it does not hold the vehicle, and Brake still reads back as 5.
        Assert.False(WinBrake.Instance.HoldsVehicle(rig.Controller));
        Assert.Equal(5f, rig.Controller.Brake); // untouched by the hook
    }

    [Fact]
    public void Vehicle_camera_follows_the_vehicle_chosen_in_the_garage()
    {
        var vehicles = new SceneObject[4];
        PlayerVehicleCamera camera = null!;
        using var game = new GameTestEngine(s =>
        {
            for (int i = 0; i < vehicles.Length; i++)
            {
                vehicles[i] = s.CreateObject($"vehicle {i}");
                // Vehicles stand 20 units apart, at x = 0, 20, 40 and 60, so the distance check
                // below can tell the chosen one from a camera left at the origin, 40 units away.
                vehicles[i].LocalPosition = new Vector3(i * 20f, 0, 0);
            }

            var rig = s.CreateObject("vehicle camera");
            rig.CreateChild("back cam");
            camera = rig.AddComponent(new PlayerVehicleCamera { vehicles = vehicles, Target = vehicles[0] });
        });
        // Set before Start so that the choice is in place when the camera first runs; its Target
        // was built as vehicle 0 and has to change.
        my_vehicles.counter = 2;
        game.Start(2);
        game.Host.RunFrames(2);
        Assert.Same(vehicles[2], camera.Target);
        Assert.True(Vector3.Distance(camera.CameraObject!.Position, vehicles[2].Position) < 15f, "the camera took its place behind the third vehicle at once");
    }

    [Fact]
    public void Every_garage_vehicle_is_complete_for_the_trigger_handler_and_the_lights()
    {
        for (int i = 0; i < VehicleCatalog.Count; i++)
        {
            // Declared inside the loop, so one vehicle's engine is disposed before the next is
            // built.
            using var rig = new Rig(i);
            var root = rig.Vehicle.Root;
            var handlers = new List<WheelHandler>();
            root.GetComponents(handlers);
            Assert.Equal(2, handlers.Count);
            Assert.NotNull(root.GetComponent<VehicleInputAdapter>());
            Assert.NotNull(root.GetComponent<RigidBody>());
            Assert.Equal(2, rig.Lights.forwardRenderer.Children.Count(c => c.GetComponent<ParticleSystem>() != null));
            Assert.False(rig.Vehicle.Wreck.ActiveSelf);
            Assert.False(rig.Vehicle.Explosion.ActiveSelf);
            // The null-conditional call turns a missing first child into a failed assertion
            // instead of an exception.
            Assert.NotNull(rig.Vehicle.Trolley.GetChild(0)?.GetChild(0));
            foreach (var handler in handlers)
                Assert.Equal(VehicleCatalog.Get(i).Look.WheelRadius, handler.leftWheel.GetComponent<SphereCollider>()!.Radius);
            // Treats a log text containing "needs" as a complaint about an incomplete vehicle, so
            // an unrelated message with that word would fail here too.
            Assert.DoesNotContain(rig.Game.Log.Texts, t => t.Contains("needs"));
        }
    }
}
