/*
 * Checks where the reset key puts the car, by playing the first level with physics and scripted
 * input. Level builds the scene, lets it run for 2.5 s and offers the car, its controller and the
 * route. A test moves the car into some situation, lets physics settle it, presses the key through
 * PressReset and compares the car with the start or with the last gate passed. CourseReset.Trouble
 * decides between the two outcomes: null leaves the car where it stands, a reason sends it back.
 */
using System.Numerics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Physics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Vehicle;

/// <summary>Regression: the reset key only turned the car upright where it was, so a car in a pond or over the ridge stayed lost.</summary>
public class CourseResetTests
{
    private sealed class Level : IDisposable
    {
        public readonly GameTestEngine Game;
        public readonly GameManager Manager;

        /// <summary>
        /// The mode and level statics are set before the scene is built, so a value left by another
        /// test cannot select a different level. Physics and controls are installed before Start,
        /// and the 2.5 s let the level get going before a test moves the car.
        /// </summary>
        public Level()
        {
            MainManager.mode_index = 0;
            MainManager.current_level = 0;
            GameManager manager = null!;
            Game = new GameTestEngine(s => manager = GameplayScene.Build(s, 0), frameSeconds: 0.02f);
            PhysicsWorld.Install(Game.Engine);
            ControlInput.Install(Game.Engine);
            Game.Start(2);
            Game.Host.RunSeconds(2.5);
            Manager = manager;
        }

        public Engine.Scenes.SceneObject Car => Manager.vehicles_[0];

        public VehicleController Controller => Car.GetComponent<VehicleController>()!;

        public LevelRoute Route => Game.Engine.FindFirstComponent<LevelRoute>()!;

        /// <summary>
        /// Holds the key for two frames and leaves it up for two, so the reset has been carried out
        /// on return and a second call counts as a new press. At 0.02 s a frame this takes 0.08 s.
        /// </summary>
        public void PressReset()
        {
            Game.Engine.Input.SetKey(Key.Return, true);
            Game.Host.RunFrames(2);
            Game.Engine.Input.SetKey(Key.Return, false);
            Game.Host.RunFrames(2);
        }

        /// <summary>
        /// Measures to the nearest route point, not to the line between points, and ignores height:
        /// from (3, 0, 4) to a point at (0, 5, 0) it gives 5.
        /// </summary>
        public float DistanceToRoad(Vector3 p) => Route.Points.Min(q => Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z)));

        public void Dispose() => Game.Dispose();
    }

    public static TheoryData<string> Troubles => new() { "in the pond", "upside down on the road", "over the ridge" };

    [Theory]
    [MemberData(nameof(Troubles))]
    public void In_trouble_before_the_first_gate_the_reset_goes_back_to_the_start_upright_at_rest_facing_the_course(string trouble)
    {
        using var level = new Level();
        var spawn = level.Manager.spawnpoint[0];
        var road = level.Route.Points;
        var somewhere = trouble switch
        {
            "in the pond" => new Vector3(80f, 0f, 20f), // the first level's pond
            "over the ridge" => new Vector3(170f, 0f, 0f),
            _ => road[road.Length / 3],
        };
        var tilt = trouble == "upside down on the road" ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : Quaternion.Identity;
        // Dropped from 20 units up, so the car falls onto whatever lies there. The scene object
        // and the body get the same place, so the two agree when the fall begins.
        level.Car.Position = somewhere + new Vector3(0, 20f, 0);
        level.Controller.Body!.MovePosition(level.Car.Position);
        level.Controller.Body.MoveRotation(tilt);
        level.Game.Host.RunSeconds(3); // fall and settle there
        // Without this, a car that had stayed near the start would pass the checks below with no
        // reset at all.
        Assert.True(Vector3.Distance(level.Car.Position, spawn.Position) > 30f, "the car really was away from the start");

        level.PressReset();

        var at = level.Car.Position;
        // Compared on the ground plane, because the car is set down slightly above the ground and
        // its height is still changing.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spawn.Position.X, spawn.Position.Z)) < 1f, $"{trouble}: reset to {at}, not the start {spawn.Position}");
        // Up.Y is the cosine of the lean, so 0.95 allows about 18 degrees, enough for a sloping
        // road.
        Assert.True(level.Car.Up.Y > 0.95f, "upright");
        var v = level.Controller.Body!.Velocity;
        // Set down just above the ground, it may still be settling onto its wheels, but it is going nowhere.
        Assert.True(new Vector2(v.X, v.Z).Length() < 0.3f && MathF.Abs(v.Y) < 1.5f, $"at rest, not at {v}");
        Assert.True(Vector3.Dot(level.Car.Forward, spawn.Forward) > 0.95f, "facing along the course");
        // The chase camera starts again behind the vehicle instead of swinging in from where it was.
        var lens = level.Manager.back_cam.Position;
        // The expected place is 7.5 units behind the car. With four frames run since the key went
        // down, a camera easing over from the pond or the ridge would still be far off.
        var behind = at - level.Car.Forward * 7.5f;
        Assert.True(Vector2.Distance(new Vector2(lens.X, lens.Z), new Vector2(behind.X, behind.Z)) < 2f, $"the camera at {lens} is not behind the vehicle at {at}");
        Assert.Contains(level.Game.Log.Texts, t => t.StartsWith("reset: ") && t.EndsWith("back to the start"));
    }

    [Fact]
    public void A_car_on_the_road_pushing_against_something_for_long_is_stuck_and_goes_back_to_the_start()
    {
        using var level = new Level();
        var road = level.Route.Points;
        var at = road[road.Length / 3];
        var ahead = Vector3.Normalize(road[road.Length / 3 + 2] - at);
        // The height is dropped from the direction, so car and block stand level even where the
        // road climbs.
        var facing = Engine.Scenes.SceneObject.LookRotation(new Vector3(ahead.X, 0, ahead.Z), Vector3.UnitY);
        var block = level.Game.Scene.CreateObject("fallen rock");
        block.Position = at + ahead * 4f;
        // The box is 14 wide across the road and 1 thick along it, so the car pushes against it
        // instead of driving round.
        block.AddComponent(new BoxCollider { Size = new Vector3(14f, 6f, 1f) });
        block.Rotation = facing;
        level.Controller.ResetVehicle(at, facing);
        level.Game.Host.RunSeconds(1);

        var controls = ControlInput.Of(level.Game.Engine)!;
        controls.Script.SetAxis("Vertical", 1f);
        level.Game.Host.RunSeconds(1);
        var reset = level.Car.GetComponent<Game.Vehicle.CourseReset>()!;
        Assert.Null(reset.Trouble()); // not stuck yet: pushing for a moment is driving
        // The extra half second puts the pushing clearly past the limit, and it follows
        // StuckSeconds if that is changed.
        level.Game.Host.RunSeconds(Game.Vehicle.CourseReset.StuckSeconds + 0.5);
        Assert.Equal("stuck", reset.Trouble());
        // Released before the key is pressed, so throttle does not drive the car off the start
        // during the reset frames. The stuck verdict has to last until the key is read.
        controls.Script.SetAxis("Vertical", 0f);

        level.PressReset();
        var spawn = level.Manager.spawnpoint[0].Position;
        Assert.True(Vector2.Distance(new Vector2(level.Car.Position.X, level.Car.Position.Z), new Vector2(spawn.X, spawn.Z)) < 1f, "back at the start");
    }

    [Fact]
    public void After_a_gate_the_reset_goes_back_to_that_gate_and_a_car_fine_on_the_road_stays_where_it_is()
    {
        using var level = new Level();
        var gate = level.Game.Engine.FindAllWithTag("checkpoint")[0];
        var gateObject = gate.Parent!;
        level.Car.Position = gate.Position;
        // Sets the body down inside the gate, facing as the gate does, so that physics registers
        // the passing during the next second.
        level.Controller.Body!.MovePosition(gate.Position + new Vector3(0, 0.5f, 0));
        level.Controller.Body.MoveRotation(gateObject.Rotation);
        level.Game.Host.RunSeconds(1);
        Assert.False(gateObject.ActiveSelf, "the car passed the first gate");

        // Fine on the road a little on: the reset only puts it on its wheels there.
        var road = level.Route.Points;
        // Takes the road point closest to the gate and goes 30 units along the course, far enough
        // that a return to the gate would break the 2 unit limit below.
        var on = road.OrderBy(p => Vector3.Distance(p, gate.Position)).First() + Vector3.Normalize(gateObject.Forward) * 30f;
        level.Controller.ResetVehicle(on, gateObject.Rotation);
        level.Game.Host.RunSeconds(1);
        var before = level.Car.Position;
        level.PressReset();
        Assert.True(Vector3.Distance(level.Car.Position, before) < 2f, "a car fine on the road is reset where it stands");

        // Off into the woods: back at the gate.
        level.Controller.ResetVehicle(on + gateObject.Right * 40f, gateObject.Rotation);
        level.Game.Host.RunSeconds(1);
        // Confirms that the 40 units sideways really left the road; a bend could have brought the
        // car close to another stretch of it.
        Assert.True(level.DistanceToRoad(level.Car.Position) > 20f);
        level.PressReset();
        var at = level.Car.Position;
        // The gate object is inactive by now, but its position still marks where the car must
        // return.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(gateObject.Position.X, gateObject.Position.Z)) < 1f, $"reset to {at}, not the gate at {gateObject.Position}");
        Assert.True(Vector3.Dot(level.Car.Forward, gateObject.Forward) > 0.95f, "facing along the course");
        Assert.True(level.DistanceToRoad(at) < level.Route.Width / 2, "on the road");
    }
}
