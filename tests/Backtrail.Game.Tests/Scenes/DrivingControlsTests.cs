/*
 * Checks the on-screen driving controls of the first mode: where they are drawn, what they feed
 * into the driving axes, and how Escape pauses the game. Most tests go through Load, which fixes
 * the window size before the scene starts and runs two frames so the controls exist. Input then
 * enters at one of three levels: directly on a TouchButton, through the scripted axes, or as a
 * pointer or key on the engine input. The gas pedal test builds its own engine, because it also
 * needs a physics world for the vehicle to move.
 */
using System.Numerics;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.TouchControls;

namespace Backtrail.Game.Tests.Scenes;

public class DrivingControlsTests
{
    private static GameTestEngine Load(Vector2 window)
    {
        var game = new GameTestEngine();
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0));
        game.Engine.Input.WindowSize = window;
        game.Start(2);
        game.Host.RunFrames(2);
        return game;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 720)]
    [InlineData(1024, 768)]
    public void Every_touch_area_lies_on_the_picture_that_shows_it(int width, int height)
    {
        using var game = Load(new Vector2(width, height));
        var ui = UiSystem.Of(game.Engine);
        int checkedAreas = 0;

        // Compares the drawn centre with the touched centre, both in window pixels, for the sticks
        // and buttons found at the moment of the call. Layout runs first because the centres are
        // read from the laid-out widgets. A missing centre means the widget is not drawn, which
        // fails before the distance is taken.
        void CheckLive()
        {
            ui.Layout();
            foreach (var stick in game.Engine.FindAllComponents<TouchStick>())
            {
                var shown = ui.WindowCenterOf(stick.SceneObject.GetComponent<ImageWidget>()!);
                Assert.True(shown.HasValue, $"{stick.SceneObject.Name} is not drawn");
                // A gap under 1.5 pixels is accepted, which leaves room for rounding when the
                // canvas is scaled to the window.
                Assert.True(Vector2.Distance(shown!.Value, stick.ScreenCentre) < 1.5f, $"{stick.SceneObject.Name} drawn at {shown} but touched at {stick.ScreenCentre} in {width}x{height}");
                checkedAreas++;
            }

            foreach (var button in game.Engine.FindAllComponents<TouchButton>())
            {
                var shown = ui.WindowCenterOf(button.SceneObject.GetComponent<ButtonWidget>()!);
                Assert.True(shown.HasValue, $"{button.SceneObject.Name} is not drawn");
                Assert.True(Vector2.Distance(shown!.Value, button.ScreenCentre) < 1.5f, $"{button.SceneObject.Name} drawn at {shown} but touched at {button.ScreenCentre} in {width}x{height}");
                checkedAreas++;
            }
        }

        CheckLive(); // wheel and pedals
        // Swaps the wheel for the arrow buttons, so the second call checks a different set of
        // controls in the same scene.
        GameManager.instance!.change_butt();
        CheckLive(); // arrows and pedals
        // The wheel and two pedals make 3, then two arrows and two pedals make 4. The total also
        // fails the test if a search finds nothing and its loop passes without checking.
        Assert.Equal(3 + 4, checkedAreas);
    }

    [Theory]
    [InlineData("left", "Horizontal", -1f)]
    [InlineData("right", "Horizontal", 1f)]
    [InlineData("gas", "Vertical", 1f)]
    [InlineData("brake", "Vertical", -1f)]
    public void Arrows_and_pedals_feed_the_driving_axes(string button, string axis, float expected)
    {
        using var game = Load(new Vector2(1280, 720));
        GameManager.instance!.change_butt();
        var touch = game.Engine.FindAllComponents<TouchButton>().Single(b => b.SceneObject.Name == button);

        touch.SetPressed(true);
        Assert.Equal(expected, ControlInput.Install(game.Engine).GetAxis(axis));
        touch.SetPressed(false);
        // Releasing has to bring the axis back to exactly zero, or the vehicle would keep steering
        // or accelerating after the finger lifts.
        Assert.Equal(0f, ControlInput.Install(game.Engine).GetAxis(axis));
    }

    /// <summary>
    /// Full steering turns the picture 110 degrees and the sign flips: 1 gives -110, and -0.5 gives
    /// -0.5 * -110 = 55.
    /// </summary>
    [Theory]
    [InlineData(1f, -110f)]
    [InlineData(-0.5f, 55f)]
    [InlineData(0f, 0f)]
    public void The_wheel_picture_turns_with_the_steering_clockwise_for_right(float steer, float canvasDegrees)
    {
        using var game = Load(new Vector2(1280, 720));
        ControlInput.Install(game.Engine).Script.SetAxis("Horizontal", steer);
        // The wheel gets a second to reach its angle before the rotation is read, with half a
        // degree of tolerance.
        game.Host.RunSeconds(1);

        var ui = UiSystem.Of(game.Engine);
        ui.Layout();
        var picture = game.Engine.FindFirstComponent<Backtrail.Game.Vehicle.SteeringWheelTurn>()!.wheel.GetComponent<ImageWidget>()!;
        var element = ui.Elements.Single(e => e.Widget == picture);
        Assert.True(MathF.Abs(element.Rotation - canvasDegrees) < 0.5f, $"steering {steer} turns the wheel {element.Rotation} degrees on the canvas");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Dragging_the_steering_wheel_sideways_steers(float side)
    {
        using var game = Load(new Vector2(1280, 720));
        var stick = game.Engine.FindFirstComponent<TouchStick>()!;

        // The press has to begin on the stick, so one step runs with the pointer at the centre
        // before it moves. Moving by exactly one radius then gives full deflection, and the axis
        // is compared to two decimals.
        game.Engine.Input.Pointer = stick.ScreenCentre;
        game.Engine.Input.SetPointerDown(true);
        game.Host.Step();
        game.Engine.Input.Pointer = stick.ScreenCentre + new Vector2(side * stick.ScreenRadius, 0f);
        game.Host.RunFrames(3);

        Assert.Equal(side, ControlInput.Install(game.Engine).GetAxis("Horizontal"), 2);
    }

    [Fact]
    public void Holding_the_pointer_on_the_gas_pedal_drives_the_vehicle_off()
    {
        var game = new GameTestEngine();
        using var _g = game;
        // The physics world is installed before the scene starts, so the vehicle has something to
        // be simulated in.
        Backtrail.Engine.Physics.PhysicsWorld.Install(game.Engine);
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0));
        game.Start(2);
        game.Host.RunFrames(60); // settle on the wheels
        var vehicle = GameManager.instance!.vehicles_[0];
        var start = vehicle.Position;
        var gas = game.Engine.FindAllComponents<TouchButton>().Single(b => b.SceneObject.Name == "gas");

        // The pointer is placed before it goes down, so the press lands on the pedal and not
        // wherever the pointer was.
        game.Engine.Input.Pointer = gas.ScreenCentre;
        game.Engine.Input.SetPointerDown(true);
        game.Host.RunSeconds(2);
        game.Engine.Input.SetPointerDown(false);

        var controller = vehicle.GetComponent<Backtrail.Vehicles.VehicleController>()!;
        Assert.True(controller.Speed > 3f, $"speed {controller.Speed} after two seconds on the gas");
        Assert.True(Vector3.Distance(start, vehicle.Position) > 3f, "the vehicle moved off");
        Assert.Equal(1f, game.Engine.Time.Scale); // the press did not land on the pause button or a panel
    }

    [Fact]
    public void Escape_pauses_and_resumes_but_not_over_a_story_text()
    {
        using var game = Load(new Vector2(1280, 720));
        game.Host.RunSeconds(2.5); // past the level's loading cover, under which nothing pauses
        // One step with the key down and one with it up, so the next call counts as a new press.
        void Press()
        {
            game.Engine.Input.SetKey(Engine.Input.Key.Escape, true);
            game.Host.Step();
            game.Engine.Input.SetKey(Engine.Input.Key.Escape, false);
            game.Host.Step();
        }

        Press();
        Assert.Equal(0f, game.Engine.Time.Scale);
        Assert.True(GameManager.instance!.pause_panel.ActiveSelf);
        Press();
        Assert.Equal(1f, game.Engine.Time.Scale);

        // With the driving controls hidden, Escape must leave the time scale at 1 instead of
        // pausing.
        GameManager.instance.controls.SetActive(false); // as during a story text or a cut scene
        Press();
        Assert.Equal(1f, game.Engine.Time.Scale);
    }
}
