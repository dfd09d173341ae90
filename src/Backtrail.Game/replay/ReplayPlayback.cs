using Backtrail.Engine;
using Backtrail.Engine.Input;

namespace Backtrail.Game.Replay;

/// <summary>
/// A recording being played back in place of the player: installed on the engine before the level's scene loads,
/// it makes the gameplay scene drive its vehicle from the recording instead of the controls, and keeps what the
/// playback came to.
/// </summary>
public sealed class ReplayPlayback
{
    private ReplayPlayback(RunRecording recording, StepInputs[] steps, bool[] resetAfter)
    {
        Recording = recording;
        Steps = steps;
        ResetAfter = resetAfter;
    }

    public RunRecording Recording { get; }

    public StepInputs[] Steps { get; }

    public bool[] ResetAfter { get; }

    /// <summary>The outcome the playback came to; null until it is decided.</summary>
    public RunOutcome? Result { get; private set; }

    /// <summary>What differs from the recorded outcome; empty when the playback matched it.</summary>
    public IReadOnlyList<string> Differences { get; private set; } = Array.Empty<string>();

    public bool Matched => Result != null && Differences.Count == 0;

    /// <summary>Puts <paramref name="recording"/> on the engine for the next gameplay scene; null with <paramref name="error"/> when its inputs do not decode.</summary>
    public static ReplayPlayback? Install(GameEngine engine, RunRecording recording, out string error)
    {
        var decoded = InputTrack.Decode(recording.Inputs, recording.StepCount, out error);
        if (decoded == null)
            return null;
        var playback = new ReplayPlayback(recording, decoded.Value.Steps, decoded.Value.ResetAfter);
        engine.Services.Set(playback);
        return playback;
    }

    public static ReplayPlayback? Of(GameEngine engine) => engine.Services.Get<ReplayPlayback>();

    internal void Finish(RunOutcome outcome)
    {
        if (Result != null)
            return;
        Result = outcome;
        Differences = outcome.DifferencesFrom(Recording.Outcome);
    }

    /// <summary>The line that says how the playback ended against the recording.</summary>
    public string Summary()
    {
        float step = Recording.FixedStep;
        if (Result is not { } result)
            return $"replay: not finished; recorded {Recording.Outcome.Describe(step)}";
        return Matched
            ? $"replay: {result.Describe(step)}, the same as recorded"
            : $"replay: {result.Describe(step)}, unlike the recording: {string.Join("; ", Differences)}";
    }
}

/// <summary>Control input that nobody touches: what the vehicle's own input adapter reads while a recording drives.</summary>
internal sealed class NoControls : IControlInput
{
    public static readonly NoControls Instance = new();

    public float GetAxis(string name) => 0f;

    public bool IsKeyHeld(Key key) => false;

    public bool KeyWentDown(Key key) => false;
}
