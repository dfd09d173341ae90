using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Vehicles;

namespace Backtrail.Game.Replay;

/// <summary>
/// Records the level run of the driven vehicle: its four inputs each physics step as the simulation takes them
/// (after any shaping of the controls), the resets, and a coarse pose track; when the run is decided it hands
/// the recording to the <see cref="ReplayLibrary"/>. Recording a step allocates nothing.
/// </summary>
public class RunRecorder : Component, IVehicleInputTap
{
    public RunWatch watch = null!;

    private InputTrack? _inputs;
    private PoseTrack? _poses;
    private VehicleController? _vehicle;
    private int _resetsSeen;
    private RunSetup? _setup;

    /// <summary>The recording kept when the run was decided; null before.</summary>
    public RunRecording? Recording { get; private set; }

    /// <summary>Where the recent run was written, or null.</summary>
    public string? WrittenTo { get; private set; }

    protected override void WhenStarted()
    {
        _vehicle = GameManager.instance?.geep_?.GetComponent<VehicleController>();
        if (_vehicle == null)
        {
            Log.Warning("RunRecorder: no driven vehicle in this scene; the run is not recorded");
            return;
        }

        // Worked out at the start (the level file is read and hashed), so that the finish does not wait on it.
        _setup = RunSetup.Current(Engine, watch.HazardHitsBefore);
        _inputs = new InputTrack();
        _poses = new PoseTrack();
        _resetsSeen = _vehicle.ResetCount;
        _vehicle.InputTap = this;
        watch.Decided += Finish;
    }

    protected override void WhenDisabled() => watch?.Settle();

    public void InputsTaken(VehicleController vehicle)
    {
        var inputs = _inputs;
        var poses = _poses;
        if (inputs == null || poses == null || vehicle != _vehicle)
            return;
        // The adapter resets the vehicle after the controller's step: it belongs after the step recorded last.
        if (vehicle.ResetCount != _resetsSeen)
        {
            _resetsSeen = vehicle.ResetCount;
            inputs.MarkResetAfterLast();
        }

        inputs.Append(new StepInputs(vehicle.Steering, vehicle.Throttle, vehicle.Brake, vehicle.Handbrake));
    }

    // The pose track keeps the run's own clock, which goes on while the vehicle is switched off (a cut scene):
    // sample i is where the vehicle stood after step i * StepsPerSample of the run.
    protected override void EveryPhysicsStep()
    {
        var poses = _poses;
        var vehicle = _vehicle;
        if (poses == null || vehicle == null || watch.Outcome != null || (watch.Steps - 1) % poses.StepsPerSample != 0)
            return;
        poses.Add(vehicle.SceneObject.Position, vehicle.SceneObject.Rotation);
    }

    public void StepDone(VehicleController vehicle)
    {
    }

    private void Finish(RunOutcome outcome)
    {
        var inputs = _inputs;
        var poses = _poses;
        if (inputs == null || poses == null)
            return;
        _inputs = null;
        _poses = null;
        if (_vehicle != null && _vehicle.InputTap == this)
            _vehicle.InputTap = null;

        Recording = (_setup ?? RunSetup.Current(Engine, watch.HazardHitsBefore)).Finish(outcome, inputs, poses);
        inputs.Dispose();
        var library = ReplayLibrary.Of(Engine);
        if (library == null)
            return;
        WrittenTo = library.Keep(Recording);
        if (WrittenTo != null)
            Log.Info($"run recorded: {Path.GetFileName(WrittenTo)}, {Recording.Outcome.Describe(Recording.FixedStep)}");
    }
}
