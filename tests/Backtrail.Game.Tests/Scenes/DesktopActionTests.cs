/*
 * Feeds simulated pad and keyboard presses into the first mode's scene and checks what they do to
 * the pause panel, the vehicle reset and the camera mode. Load installs the control input,
 * registers the scene and runs three frames. Tap then delivers one full press, and the test reads
 * the result from the live components. Pad buttons are sent only after PadConnected is set.
 */
using Backtrail.Engine.Input;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Vehicle;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Tests.Scenes;

public class DesktopActionTests
{
    private static GameTestEngine Load()
    {
        var game = new GameTestEngine();
        ControlInput.Install(game.Engine);
        game.Engine.Scenes.Table.Add(2, "gameplay", GameplayScene.For(0));
        game.Start(2);
        game.Host.RunFrames(3);
        return game;
    }

    /// <summary>
    /// Runs one frame with the button down and one with it up, so the game sees both edges. Without
    /// the second frame, two taps in a row would look like one long hold.
    /// </summary>
    private static void Tap(GameTestEngine game, Action<InputState, bool> press)
    {
        press(game.Engine.Input, true);
        game.Host.RunFrames(1);
        press(game.Engine.Input, false);
        game.Host.RunFrames(1);
    }

    // Regression: pad Start held the reset key too, so pause then resume stopped the car dead.
    [Fact]
    public void Pad_start_pauses_and_resumes_without_resetting_the_vehicle()
    {
        using var game = Load();
        game.Host.RunSeconds(2.5); // past the level's loading cover, under which nothing pauses
        game.Engine.Input.PadConnected = true;
        var adapter = GameManager.instance!.geep_.GetComponent<VehicleInputAdapter>()!;
        bool resetQueued = false;
        // The flag is sampled after each frame and latched, because a reset could be queued and
        // consumed again before the asserts run.
        game.Host.AfterEachFrame = _ => resetQueued |= adapter.ResetPending;

        Tap(game, (i, down) => i.SetButton(PadButton.Start, down));
        Assert.True(GameManager.instance.pause_panel.ActiveSelf, "Start paused the level");
        Tap(game, (i, down) => i.SetButton(PadButton.Start, down));
        Assert.False(GameManager.instance.pause_panel.ActiveSelf, "Start resumed it");
        Assert.False(resetQueued, "no reset was queued by Start");

        // North must trip the same latch, which shows that the False above did not come from a
        // probe that cannot fire.
        Tap(game, (i, down) => i.SetButton(PadButton.North, down));
        Assert.True(resetQueued, "Y queues a reset");
    }

    public static TheoryData<string> CameraPresses => new() { "key", "pad" };

    [Theory]
    [MemberData(nameof(CameraPresses))]
    public void The_camera_action_cycles_the_four_vehicle_camera_modes_but_not_while_paused(string device)
    {
        using var game = Load();
        game.Engine.Input.PadConnected = true;
        var camera = game.Engine.FindFirstComponent<PlayerVehicleCamera>()!;
        Action<InputState, bool> press = device == "key"
            ? (i, down) => i.SetKey(Key.C, down)
            : (i, down) => i.SetButton(PadButton.RightShoulder, down);
        var start = camera.Mode;
        var seen = new List<VehicleCameraMode>();
        for (int n = 0; n < 4; n++)
        {
            Tap(game, press);
            seen.Add(camera.Mode);
        }

        Assert.Equal(4, seen.Distinct().Count());
        // Four presses gave four distinct modes, and the last is the starting one, so the cycle
        // closes after exactly four.
        Assert.Equal(start, seen[^1]);

        GameManager.instance!.pause();
        Tap(game, press);
        Assert.Equal(start, camera.Mode);
    }
}
