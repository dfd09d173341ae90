/*
 * Checks the gameplay scenes of the four modes as assembled: their references, the chosen level
 * and vehicle, the cameras, the story text and the buttons. Load registers the modes at build
 * indexes 2 to 5, sets the static selections and starts the matching scene. The tests then reach
 * the running level through GameManager.instance and CollisionManager.instance. Because selections
 * and instances are static, they must be set before Start and read only after the scene has
 * loaded.
 */
using System.Reflection;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Scenes;

public class GameplaySceneTests
{
    /// <summary>
    /// Mode, level and vehicle are zero-based. They are written after the engine is created and
    /// before Start, since the scene picks its level and vehicle while loading. Two frames let the
    /// start code finish.
    /// </summary>
    private static GameTestEngine Load(int mode, int level, int vehicle = 0)
    {
        var game = new GameTestEngine();
        for (int m = 0; m < 4; m++)
            game.Engine.Scenes.Table.Add(2 + m, "gameplay", GameplayScene.For(m));
        MainManager.mode_index = mode;
        MainManager.current_level = level;
        my_vehicles.counter = vehicle;
        game.Start(2 + mode);
        game.Host.RunFrames(2);
        return game;
    }

    // Regression: loading a later mode's scene by build index played its course but saved as the first mode.
    [Theory]
    [InlineData(1, "Mode2levelStart1")]
    [InlineData(2, "Mode3levelStart1")]
    [InlineData(3, "Mode4levelStart1")]
    public void A_mode_scene_loaded_by_build_index_plays_and_reports_as_its_own_mode(int mode, string expectedEvent)
    {
        var game = new GameTestEngine();
        for (int m = 0; m < 4; m++)
            game.Engine.Scenes.Table.Add(2 + m, "gameplay", GameplayScene.For(m));
        MainManager.mode_index = 0; // what a fresh process holds before any menu choice
        game.Start(2 + mode);
        using var _g = game;
        game.Host.RunFrames(2);

        Assert.Equal(mode, MainManager.mode_index);
        // Comparing the whole list also catches a second start event or one sent for another mode.
        Assert.Equal(new[] { expectedEvent }, game.Analytics.Events);
        Assert.Equal(GameplayScene.LevelCount(mode), GameManager.instance!.Levels.Length);
    }

    /// <summary>
    /// Matches on both name and component, because a label or panel may share the button's name. It
    /// throws if there is no such button.
    /// </summary>
    private static ButtonWidget ButtonNamed(GameTestEngine game, string name) =>
        game.Scene.AllObjects.First(o => o.Name == name && o.GetComponent<ButtonWidget>() != null).GetComponent<ButtonWidget>()!;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_reference_of_the_controller_is_filled_and_its_lists_cover_the_levels_and_vehicles(int mode)
    {
        using var game = Load(mode, 0);
        var manager = GameManager.instance!;

        // Optional ones (end point, trolley, hearts, sound) may be empty; every other scene reference is required.
        string[] optional = { "endpoint_", "level_trolli", "confett", "gameplay_sound", "hearts1", "hearts2", "hearts3" };
        // Reflection covers the public instance fields, so a reference added to GameManager later
        // is required by default until it is listed as optional. Value types are skipped because
        // they can't be null.
        foreach (var field in typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (optional.Contains(field.Name) || field.FieldType.IsValueType)
                continue;
            Assert.True(field.GetValue(manager) != null, $"{field.Name} is empty in the mode {mode + 1} scene");
        }

        int levels = GameplayScene.LevelCount(mode);
        Assert.Equal(levels, manager.Levels.Length);
        Assert.Equal(levels, manager.spawnpoint.Length);
        Assert.Equal(GameplayScene.VehicleCount, manager.vehicles_.Length);
        // Only the third mode has story texts, one per level, and only the first mode has hearts.
        // Elsewhere the list must be empty and the hearts null.
        Assert.Equal(mode == 2 ? levels : 0, manager.level_text.Length);
        Assert.Equal(mode == 0, manager.hearts1 != null);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != Engine.Diagnostics.LogLevel.Info);
    }

    [Fact]
    public void The_selected_vehicle_stands_at_the_spawn_point_and_the_display_shows_level_and_coins()
    {
        var game = new GameTestEngine();
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0));
        // The saved coins must be stored before Start for the display to show them.
        game.Engine.Preferences.SetInt("Tcoins", 42);
        using var _g = game;
        MainManager.current_level = 3;
        my_vehicles.counter = 2;
        game.Start(2);
        game.Host.RunFrames(2);
        var manager = GameManager.instance!;

        var vehicle = manager.vehicles_[2];
        Assert.True(vehicle.ActiveInHierarchy);
        Assert.Equal(manager.spawnpoint[3].Position, vehicle.Position);
        Assert.Single(manager.vehicles_, v => v.ActiveSelf);
        Assert.Single(manager.Levels, l => l.ActiveSelf);
        // The display counts from one, so level index 3 reads 4.
        Assert.Equal("4", manager.curr_level.Text);
        Assert.Equal("42", CollisionManager.instance!.ScoreText.Text);
        // The vehicles carry their own CollisionManager. The static instance has to be the
        // selected one's, or hits and coins would be counted for a parked vehicle.
        Assert.Same(vehicle.GetComponent<CollisionManager>(), CollisionManager.instance);
    }

    [Fact]
    public void The_vehicle_camera_follows_the_selected_vehicle_and_a_shake_is_not_undone_by_it()
    {
        using var game = Load(0, 0, vehicle: 2);
        var manager = GameManager.instance!;
        var controller = manager.back_cam.Parent!.GetComponent<Backtrail.Vehicles.VehicleCameraController>();
        Assert.NotNull(controller);
        Assert.Same(manager.vehicles_[2], controller!.Target);

        var shake = Backtrail.Game.Vehicle.CameraShake.Instance!;
        var lens = shake.CameraTransform!;
        // The follow camera moves the parent and the shake moves only this child. If both wrote to
        // the same transform, the follow step would overwrite the jolt.
        Assert.True(lens.Parent == manager.back_cam, "the shake jolts a lens under the default view");
        shake.ShakeCamera(0.5f, 0.5f);
        float largest = 0f;
        for (int i = 0; i < 20; i++)
        {
            game.Host.Step();
            // The largest offset over 20 steps is kept, because a shake can pass through zero on a
            // single frame.
            largest = MathF.Max(largest, MathF.Abs(lens.LocalPosition.Y));
        }

        Assert.True(largest > 0.01f, "the lens moved while the camera followed");
        game.Host.RunSeconds(0.4);
        // The lens must return to exactly zero, or repeated shakes would leave the view off
        // centre.
        Assert.Equal(System.Numerics.Vector3.Zero, lens.LocalPosition);
    }

    [Fact]
    public void The_third_mode_story_text_is_typed_out_while_it_shows_and_the_controls_return_after_seven_seconds()
    {
        using var game = Load(2, 1);
        var manager = GameManager.instance!;
        var label = manager.level_text[1].GetComponentInChildren<TextWidget>()!;
        Assert.True(manager.level_text[1].ActiveInHierarchy, "the story of the second level shows");
        Assert.False(manager.controls.ActiveSelf);

        // At 0.05 s a character, half a second types about 10, and 5 to 15 leaves room for the
        // frames that Load has already run.
        game.Host.RunSeconds(0.5);
        int early = label.Text.Length;
        game.Host.RunSeconds(6.0);
        string full = label.Text;

        Assert.InRange(early, 5, 15); // one character every 0.05 s
        Assert.True(full.Length > early, "the text kept typing");
        // 0.5 + 6.0 + 0.6 is 7.1 s, just past the seven seconds after which the text hides and the
        // controls return.
        game.Host.RunSeconds(0.6);
        Assert.True(manager.controls.ActiveSelf, "controls back after 7 s");
        Assert.False(manager.level_text[1].ActiveSelf);
    }

    [Fact]
    public void The_pause_button_and_the_panel_buttons_reach_the_controller()
    {
        using var game = Load(0, 1);
        var manager = GameManager.instance!;

        Assert.True(ButtonNamed(game, "pause button").Click());
        Assert.Equal(0f, game.Engine.Time.Scale);
        Assert.True(manager.pause_panel.ActiveInHierarchy, "the pause panel shows");
        Assert.True(ButtonNamed(game, "resume").Click());
        Assert.Equal(1f, game.Engine.Time.Scale);
        Assert.False(manager.pause_panel.ActiveSelf);

        // Leaves for the menu while paused, because the time scale belongs to the engine and would
        // stay at 0 in the next scene if nothing restored it.
        ButtonNamed(game, "pause button").Click();
        ButtonNamed(game, "home").Click();
        // The new scene is read only after a step has run, which gives the requested load a frame
        // to take effect.
        game.Host.Step();
        Assert.Equal(1, game.Engine.Scenes.CurrentBuildIndex);
        Assert.Equal(1f, game.Engine.Time.Scale);
    }

    [Fact]
    public void The_view_switches_toggle_and_the_camera_switch_waits_for_its_trigger()
    {
        using var game = Load(0, 0);
        var manager = GameManager.instance!;
        var cam = ButtonNamed(game, "cam_button");
        var steering = ButtonNamed(game, "steering switch");

        // Click reports whether the press was accepted, so False here means the handler did not
        // run.
        Assert.False(cam.Click(), "the camera switch is not interactable before the \"cam\" trigger");
        Assert.True(steering.Click());
        Assert.True(manager.steering_.ActiveSelf);
        Assert.False(manager.wheel_.ActiveSelf);

        cam.Interactable = true; // what the trigger handler does at the "cam" trigger
        Assert.True(cam.Click());
        Assert.True(manager.side_cam.ActiveSelf);
        Assert.False(manager.back_cam.ActiveSelf);
    }

    [Fact]
    public void The_side_view_stays_beside_the_vehicle_and_looks_at_it()
    {
        using var game = Load(0, 2, vehicle: 1);
        var manager = GameManager.instance!;
        manager.change_cam();
        // The side view gets 30 frames to settle beside the vehicle before its place is measured.
        game.Host.RunFrames(30);

        var vehicle = manager.vehicles_[1].Position;
        var view = manager.side_cam;
        var toVehicle = System.Numerics.Vector3.Normalize(vehicle - view.Position);
        Assert.InRange(System.Numerics.Vector3.Distance(vehicle, view.Position), 3f, 12f);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them. Above 0.8 means the vehicle lies within about 37 degrees of the view's centre.
        Assert.True(System.Numerics.Vector3.Dot(view.Forward, toVehicle) > 0.8f, "the side view looks at the vehicle");
        Assert.NotNull(view.GetComponent<Backtrail.Engine.Rendering.Camera>());
    }
}
