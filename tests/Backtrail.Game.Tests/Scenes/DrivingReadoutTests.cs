/*
 * Checks what the player reads while driving: speed, gear and engine-speed bar, the map with its
 * marks, and the card that lists the controls. Driving builds the first mode's scene with physics
 * and control input and runs it past the opening seconds, then hands back the engine, the manager
 * and the input. Tests change the state through scripted axes, options, object activity or key
 * bindings, run a few frames where the display needs them, and compare the widgets with the game
 * state behind them. The card test builds its own scene because it also varies the mode, level and
 * saved progress.
 */
using System.Globalization;
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>The speed and gear, the map and the first level's controls card on the driving display.</summary>
public class DrivingReadoutTests
{
    /// <summary>
    /// The manager is captured by the scene builder and is only set once the scene is built, so it
    /// is returned after Start. The progress callback runs before Start, so that preferences are in
    /// place when the scene reads them. At 0.02 s a frame, 2.5 s is about 125 frames. The caller
    /// must dispose the engine.
    /// </summary>
    private static (GameTestEngine Game, GameManager Manager, ControlInput Controls) Driving(Action<Engine.Persistence.PreferenceStore>? progress = null)
    {
        GameManager manager = null!;
        var game = new GameTestEngine(s => manager = GameplayScene.Build(s, 0), frameSeconds: 0.02f);
        progress?.Invoke(game.Engine.Preferences);
        PhysicsWorld.Install(game.Engine);
        var controls = ControlInput.Install(game.Engine);
        game.Start(2);
        game.Host.RunSeconds(2.5);
        return (game, manager, controls);
    }

    /// <summary>
    /// Gear -1 reads R. First gear at rest without throttle reads N, but throttle 0.8 at speed 0.2
    /// already reads 1. Lifting off at speed 30 keeps the 5, so zero throttle alone does not mean
    /// neutral. Gear 12 is capped to 8.
    /// </summary>
    public static TheoryData<int, float, float, string> Gears => new()
    {
        // gear, speed, throttle, shown
        { -1, -3f, -1f, "R" },
        { 1, 0f, 0f, "N" },
        { 1, 0.2f, 0.8f, "1" },
        { 3, 20f, 1f, "3" },
        { 5, 30f, 0f, "5" },
        { 12, 60f, 1f, "8" },
    };

    [Theory]
    [MemberData(nameof(Gears))]
    public void The_gear_reads_as_a_driver_expects(int gear, float speed, float throttle, string shown) =>
        Assert.Equal(shown, Speedometer.GearName(gear, speed, throttle));

    [Fact]
    public void Speed_and_gear_follow_the_vehicle_and_hide_with_the_driving_controls()
    {
        var (game, manager, controls) = Driving();
        using var _ = game;
        var meter = game.Engine.FindFirstComponent<Speedometer>()!;
        var car = manager.vehicles_[0].GetComponent<VehicleController>()!;
        Assert.True(meter.holder.ActiveInHierarchy);
        Assert.Equal("N", meter.gear_text.Text);

        controls.Script.SetAxis("Vertical", 1f);
        game.Host.RunSeconds(4);
        int shown = int.Parse(meter.speed_text.Text, CultureInfo.InvariantCulture);
        Assert.True(shown > 20, $"after 4 s at full throttle it reads {shown} km/h");
        // Speed is held in metres per second, and 3.6 turns it into km/h. The margin of 3 allows
        // for rounding and for a readout slightly behind the vehicle: at 10 m/s the readout may
        // show 33 to 39.
        Assert.InRange(shown, MathF.Abs(car.Speed) * 3.6f - 3f, MathF.Abs(car.Speed) * 3.6f + 3f);
        Assert.Equal(Speedometer.GearName(car.Gear, car.Speed, car.Throttle), meter.gear_text.Text);
        Assert.True(meter.rpm_bar!.Size.X > 6f, "the engine-speed bar has grown");

        // Starts a cut scene that ends by itself. The displays must be gone after two frames and
        // back after a further 4.5 seconds, without another call.
        manager.cuton2();
        game.Host.RunFrames(2);
        Assert.False(meter.holder.ActiveSelf, "no speedometer over a cut scene");
        var map = game.Engine.FindFirstComponent<Minimap>()!;
        Assert.False(map.holder.ActiveSelf, "no map over a cut scene");
        game.Host.RunSeconds(4.5);
        Assert.True(meter.holder.ActiveSelf && map.holder.ActiveSelf, "both come back with the driving view");
    }

    [Fact]
    public void The_speedometer_keeps_clear_of_the_pedals_and_the_wheel_switch_shows_only_with_them()
    {
        var (game, manager, _) = Driving();
        using var __ = game;
        var meter = game.Engine.FindFirstComponent<Speedometer>()!;
        var ui = UiSystem.Of(game.Engine);
        var hud = game.Scene.RootObjects.Single(o => o.Name == "hud");
        // Finds a picture by its object name under the hud. A renamed object or one that is not
        // laid out throws here instead of giving an empty rectangle.
        CanvasRect Rect(string name) => ui.RectOf(hud.FindDescendant(name)!.GetComponent<ImageWidget>()!)!.Value;

        var store = PlayerOptionsStore.Install(game.Engine, null);
        // Both settings run in one scene, hidden controls first, so the speedometer also has to
        // move when the option changes during play.
        foreach (bool drawn in new[] { false, true })
        {
            store.Options.TouchControls = drawn ? TouchControlsShown.Always : TouchControlsShown.Never;
            game.Host.RunFrames(2);
            Assert.Equal(drawn, manager.controls.GetComponent<UiVisibility>()!.Drawn);
            // Rectangles are read only after a fresh layout, since changing the option moves the
            // speedometer.
            ui.Layout();
            var speedo = ui.RectOf(meter.holder.GetComponentInChildren<ImageWidget>()!)!.Value;
            var canvas = hud.GetComponent<Canvas>()!.RectFor(game.Engine.Input.WindowSize);
            Assert.True(speedo.Right <= canvas.Right && speedo.Bottom <= canvas.Bottom, "on screen");
            foreach (string pedal in new[] { "brake", "gas" })
            {
                var overlap = speedo.Intersect(Rect(pedal));
                // Two rectangles are apart when their intersection has no width or no height, so
                // touching edges pass. With the controls hidden the pedals cover nothing that
                // matters, and the check is skipped.
                Assert.True(!drawn || overlap.Width <= 0 || overlap.Height <= 0, $"the speedometer covers the {pedal} pedal");
            }

            // Without pedals the speedometer must use the freed space, less than 40 canvas units
            // from the right edge.
            if (!drawn)
                Assert.True(canvas.Right - speedo.Right < 40f, "with no pedals it sits in the corner");
            Assert.Equal(drawn, hud.FindDescendant("steering switch")!.GetComponent<UiVisibility>()!.Drawn);
        }
    }

    [Fact]
    public void The_map_marks_the_vehicle_the_next_gate_and_only_the_coins_still_to_collect()
    {
        var (game, manager, _) = Driving();
        using var __ = game;
        var map = game.Engine.FindFirstComponent<Minimap>()!;
        var coins = game.Engine.FindAllWithTag("coin");
        Assert.Equal(coins.Count, map.CoinsShown);
        Assert.NotNull(map.map.Texture);

        var car = manager.vehicles_[0];
        var dot = map.VehicleDot!;
        Assert.True(Vector2.Distance(dot.Position, map.MapPoint(car.Position)) < 0.01f, "the arrow stands where the vehicle is");
        var gate = CollisionManager.instance!.arrow!.Target!;
        // The mark must sit where MapPoint puts the arrow's current target, so the map and the
        // guiding arrow agree on the next gate.
        Assert.True(map.GateMark!.SceneObject.ActiveSelf && Vector2.Distance(map.GateMark.Position, map.MapPoint(gate.Position)) < 0.01f, "the next gate is marked");
        // The map is north up: a point farther north is higher on it.
        Assert.True(map.MapPoint(car.Position + new Vector3(0, 0, 50)).Y < dot.Position.Y);
        var inside = map.MapPoint(car.Position);
        Assert.InRange(inside.X, 0f, map.size);
        Assert.InRange(inside.Y, 0f, map.size);

        // Every dot is laid out where its place on the map puts it, the still ones (kept apart from the arrow) too.
        var ui = UiSystem.Of(game.Engine);
        // Layout positions are in canvas units and mark positions in map units. Dividing the
        // offset from the map's corner by perUnit converts one to the other: on a map drawn at
        // twice its size, an offset of 50 is position 25.
        ui.Layout();
        var mapRect = ui.RectOf(map.map)!.Value;
        float perUnit = mapRect.Width / map.size;
        var marks = new List<ImageWidget>();
        // Walks the tree below the map and keeps the active pictures at any depth, so marks
        // grouped under a holder object are found as well.
        void Collect(Backtrail.Engine.Scenes.SceneObject o)
        {
            foreach (var child in o.Children)
            {
                if (child.ActiveInHierarchy && child.GetComponent<ImageWidget>() is { } mark)
                    marks.Add(mark);
                Collect(child);
            }
        }

        Collect(map.map.SceneObject);
        // At least one coin dot must be in the list, otherwise the loop below could pass without
        // testing the still marks.
        Assert.Contains(marks, w => w.SceneObject.Name == "coin dot");
        foreach (var mark in marks)
        {
            var placed = (ui.RectOf(mark)!.Value.Center - new Vector2(mapRect.X, mapRect.Y)) / perUnit;
            var meant = mark.GetComponent<UiRect>()!.Position;
            Assert.True(Vector2.Distance(placed, meant) < 0.01f, $"the {mark.SceneObject.Name} is laid out at {placed}, its place on the map is {meant}");
        }

        // Deactivating the coin is enough to count as collected, and the map has one frame to drop
        // its dot.
        coins[0].SetActive(false); // picked up
        game.Host.RunFrames(1);
        Assert.Equal(coins.Count - 1, map.CoinsShown);
    }

    /// <summary>
    /// Only the first row shows the card. The other three change one value each, so a failing row
    /// points at the condition that broke.
    /// </summary>
    public static TheoryData<int, int, int, bool> Starts => new()
    {
        // mode, level, first mode's unlock progress, card shown
        { 0, 0, 0, true },
        { 0, 0, 1, false },
        { 0, 1, 0, false },
        { 1, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_controls_card_shows_only_on_a_fresh_first_level_and_goes_at_the_first_gate(int mode, int level, int unlocked, bool shown)
    {
        GameManager manager = null!;
        using var game = new GameTestEngine(s => manager = GameplayScene.Build(s, mode), frameSeconds: 0.02f);
        // The static selections and the unlock progress must be set before Start, because the
        // scene decides on the card while it starts.
        MainManager.mode_index = mode;
        MainManager.current_level = level;
        game.Engine.Preferences.SetInt("mode1_levels_Unlocked", unlocked);
        var controls = ControlInput.Install(game.Engine);
        controls.Bindings.SetKey(GameAction.Reset, 0, Backtrail.Engine.Input.Key.R, out _);
        game.Start(2 + mode);
        game.Host.RunSeconds(2.5);
        var hint = game.Engine.FindFirstComponent<ControlsHint>()!;
        Assert.Equal(shown, hint.card.ActiveInHierarchy);
        if (!shown)
            return;

        Assert.Equal("R", hint.keys[Array.IndexOf(ControlsHint.Captions, "Reset")].Text);
        Assert.Equal("Left stick", hint.pads[0].Text);
        // No frame runs between the rebinding and the assert, so the card has to update its text
        // as soon as a binding changes.
        controls.Bindings.SetKey(GameAction.Pause, 0, Backtrail.Engine.Input.Key.P, out _);
        Assert.Equal("P", hint.keys[Array.IndexOf(ControlsHint.Captions, "Pause")].Text);
        // Setting LastGate directly stands for driving through the first gate. The card reacts on
        // the next frame.
        CollisionManager.instance!.LastGate = game.Engine.FindAllWithTag("checkpoint")[0].Parent;
        game.Host.RunFrames(1);
        Assert.False(hint.card.ActiveSelf, "gone after the first gate");
    }
}
