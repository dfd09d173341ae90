/*
 * Records one short autopilot run, plays it back while working the viewer at fixed frame numbers,
 * and checks that the playback still matches. The per-frame callback of ReplayRun.Play drives the
 * viewer and leaves step and gate counts in locals, which the assertions read once the playback
 * has ended. The frame numbers in the switch and in the checks belong together, so a change to one
 * needs the other.
 */
using Backtrail.Engine.Rendering;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Replay;

namespace Backtrail.Game.Tests.Replay;

/// <summary>Watching a playback (pausing, changing speed, jumping to the next gate, orbiting the camera) never changes what it plays.</summary>
public sealed class ReplayViewerTests() : TempDataFolder("viewer")
{

    private RunRecording Recorded()
    {
        Assert.True(AutopilotRun.Play(0, 1, maxSeconds: 120, setup: e => ReplayLibrary.Install(e, Data, keepLast: 1)).Completed);
        return ReplayLibrary.TryRead(Directory.GetFiles(Data, "*" + ReplayLibrary.Extension).Single(), out _)!;
    }

    [Fact]
    public void Pausing_speeding_jumping_and_orbiting_leave_the_playback_exact()
    {
        var recording = Recorded();
        ReplayViewer? viewer = null;
        int frame = 0, stepsAtPause = -1, gatesBefore = -1, gatesAfter = -1, jumpFrames = 0, jumpSteps = 0;
        bool pausedHeld = false, jumped = false, orbited = false;
        var stepsAt = new Dictionary<int, int>();

        var playback = ReplayRun.Play(recording, out string error, everyFrame: engine =>
        {
            frame++;
            // The search repeats until a viewer exists. Once found it is kept, so after its
            // destruction the callback does nothing more.
            viewer ??= engine.FindFirstComponent<ReplayViewer>();
            if (viewer == null || viewer.IsDestroyed)
                return;
            int steps = viewer.watch.Steps;
            stepsAt[frame] = steps;
            switch (frame)
            {
                case 200: viewer.TogglePause(); break;
                // Compared again at frame 260, so 58 frames must pass without a step.
                case 202: stepsAtPause = steps; break;
                case 260:
                    pausedHeld = steps == stepsAtPause;
                    viewer.TogglePause();
                    viewer.Faster();
                    viewer.Faster(); // 4x
                    break;
                case 400:
                    // Three slower steps from 4x go through 2x and 1x to 0.5x.
                    viewer.Slower();
                    viewer.Slower();
                    viewer.Slower(); // 0.5x
                    viewer.ToggleCamera();
                    break;
                case 460:
                    var registry = RenderRegistry.Of(engine);
                    orbited = registry.ActiveCamera == viewer.free_camera
                        && System.Numerics.Vector3.Distance(viewer.free_camera.Position, Backtrail.Game.Level.GameManager.instance!.geep_.Position) < 45f;
                    gatesBefore = viewer.GatesLeft;
                    viewer.NextGate();
                    break;
            }

            // Counting starts on the frame after NextGate, from the step count read at frame 460
            // before the jump was asked for.
            if (frame > 460 && !jumped)
            {
                jumpFrames++;
                jumped = !viewer.Jumping;
                if (jumped)
                {
                    gatesAfter = viewer.GatesLeft;
                    jumpSteps = steps - stepsAt[460];
                }
            }
        });

        Assert.True(playback != null, error);
        Assert.True(pausedHeld, "no step runs while paused");
        // Both windows start at least 20 frames after a speed change. 20/60 s at 4x is 1.33 s, or
        // 66.7 steps of 0.02 s; at 0.5x it is 8.3 steps.
        int fast = stepsAt[320] - stepsAt[300], slow = stepsAt[440] - stepsAt[420];
        Assert.True(fast is >= 60 and <= 70, $"at 4x, 20 frames of 1/60 s take {fast} steps of 0.02 s, not about 67");
        Assert.True(slow is >= 7 and <= 10, $"at 0.5x, 20 frames take {slow} steps, not about 8");
        Assert.True(orbited, "the free camera draws, near the vehicle");
        Assert.True(gatesBefore > 0 && jumped && gatesAfter == gatesBefore - 1, $"the jump ends at the next gate: {gatesBefore} then {gatesAfter} left");
        // At 0.5x a frame brings about 0.42 steps, so more than 4 per frame must come from the
        // jump itself.
        Assert.True(jumpSteps > 4 * jumpFrames, $"the jump runs fast: {jumpSteps} steps in {jumpFrames} frames");
        Assert.True(playback!.Matched, playback.Summary());
    }
}
