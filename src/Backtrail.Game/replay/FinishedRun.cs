namespace Backtrail.Game.Replay;

/// <summary>
/// A decided run on its way to the <see cref="ReplayLibrary"/>'s writer: what it was played with, how it ended, and
/// the recorder's own input and pose tracks, handed over rather than copied so that the finish frame makes no
/// garbage. The writer owns the tracks from then on and gives the input buffer back when the run is kept.
/// </summary>
public sealed class FinishedRun
{
    public FinishedRun(RunSetup setup, InputTrack inputs, PoseTrack poses)
    {
        Setup = setup;
        Inputs = inputs;
        Poses = poses;
    }

    public RunSetup Setup { get; }

    public InputTrack Inputs { get; }

    public PoseTrack Poses { get; }

    /// <summary>Set at the decision.</summary>
    public RunOutcome? Outcome { get; set; }

    /// <summary>When the run was decided, Unix milliseconds.</summary>
    public long DecidedAt { get; set; }

    /// <summary>The recording to keep, made on the writer's thread; the input buffer goes back to its pool.</summary>
    internal RunRecording TakeRecording()
    {
        var recording = Setup.Finish(Outcome!.Value, Inputs, Poses, DecidedAt);
        Inputs.Dispose();
        return recording;
    }
}
