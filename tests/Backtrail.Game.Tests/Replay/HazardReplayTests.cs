/*
 * Records a run that ends on a hazard and plays it back, expecting the same result. RecordCrash
 * replaces the autopilot's driving with scripted steering towards one hazard, lets the replay
 * library write the run to the Data folder, and reads that file back. The theory first checks the
 * recorded outcome, so that the playback is known to be of a real crash.
 */
using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Level;
using Backtrail.Game.Replay;
using Backtrail.TouchControls;
using Xunit.Abstractions;

namespace Backtrail.Game.Tests.Replay;

/// <summary>A run that ends on a hazard, costing a life or the level, plays back to the same end at the same step.</summary>
public sealed class HazardReplayTests(ITestOutputHelper output) : TempDataFolder("hazard")
{
    /// <summary>Drives straight at the level's nearest hazard through the scripted controls, as a careless player would.</summary>
    private RunRecording RecordCrash(int hitsBefore)
    {
        SceneObject? target = null;
        AutopilotRun.Play(0, 0, 0, maxSeconds: 60, setup: engine =>
        {
            ReplayLibrary.Install(engine, Data, keepLast: 5);
            // Set before the drive begins, so the run starts with lives already lost: with 2
            // before it, the next hit is the third and ends the level.
            CollisionManager.failscount = hitsBefore;
        }, everyFrame: engine =>
        {
            // Looked up again each frame, so a pilot that appears later is switched off too and
            // cannot compete with the scripted axes.
            var pilot = engine.FindFirstComponent<Backtrail.Game.Autopilot.Autopilot>();
            if (pilot != null)
                pilot.Enabled = false;
            var vehicle = GameManager.instance?.geep_;
            if (vehicle == null || GameManager.instance!.IsDestroyed)
                return;
            // Chosen once, from the vehicle's position at that moment, and then kept; picking
            // again each frame could make the vehicle swerve between two hazards.
            target ??= engine.FindAllWithTag("fail").OrderBy(h => Vector3.Distance(h.Position, vehicle.Position)).FirstOrDefault();
            if (target == null)
                return;
            var to = target.Position - vehicle.Position;
            // The signed angle to the hazard in the vehicle's own frame: 0 straight ahead,
            // positive to the right. Doubled and clamped below, it reaches full lock at 0.5 rad,
            // about 29 degrees.
            float steer = MathF.Atan2(Vector3.Dot(to, vehicle.Right), Vector3.Dot(to, vehicle.Forward));
            var script = ControlInput.Install(engine).Script;
            script.SetAxis("Horizontal", Math.Clamp(steer * 2f, -1f, 1f));
            script.SetAxis("Vertical", 0.7f);
        });
        // Sorting by ordinal name makes the choice independent of the order in which the file
        // system lists the files.
        string file = Directory.GetFiles(Data, "mode1-level01-*" + ReplayLibrary.Extension).OrderBy(f => f, StringComparer.Ordinal).First();
        return ReplayLibrary.TryRead(file, out _)!;
    }

    [Theory]
    [InlineData(0, RunEnd.Hazard, 1)]
    [InlineData(2, RunEnd.Failed, 3)] // the third life lost ends the level
    public void A_run_into_a_hazard_plays_back_to_the_same_hit(int hitsBefore, RunEnd end, int hits)
    {
        var recording = RecordCrash(hitsBefore);
        output.WriteLine(recording.Outcome.Describe(recording.FixedStep));
        Assert.Equal(end, recording.Outcome.End);
        Assert.Equal(hits, recording.Outcome.HazardHits);
        Assert.Equal(hitsBefore, recording.HazardHitsBefore);

        var playback = ReplayRun.Play(recording, out string error);

        Assert.True(playback != null, error);
        Assert.True(playback!.Matched, playback.Summary());
    }
}
