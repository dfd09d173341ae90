using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Vehicles;

namespace Backtrail.Game.Replay;

/// <summary>
/// Records the level run of the driven vehicle: its four inputs each physics step as the simulation takes them
/// (after any shaping of the controls), the resets, and a coarse pose track; when the run is decided it hands
/// its tracks to the <see cref="ReplayLibrary"/>'s writer. Recording a step, and the finish, allocate nothing.
/// </summary>
public class RunRecorder : Component, IVehicleInputTap
{
    public RunWatch watch = null!;

    private InputTrack? _inputs;
    private PoseTrack? _poses;
    private VehicleController? _vehicle;
    private int _resetsSeen;
    private FinishedRun? _run;
    private ReplayLibrary? _library;

    protected override void WhenStarted()
    {
        _vehicle = GameManager.instance?.geep_?.GetComponent<VehicleController>();
        if (_vehicle == null)
        {
            Log.Warning("RunRecorder: no driven vehicle in this scene; the run is not recorded");
            return;
        }

        // Worked out at the start (the level file is read and hashed, the writer started), so that the finish
        // only hands the run over.
        _inputs = new InputTrack();
        _poses = new PoseTrack();
        _run = new FinishedRun(RunSetup.Current(Engine, watch.HazardHitsBefore), _inputs, _poses);
        _library = ReplayLibrary.Of(Engine);
        _library?.Prepare();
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
        var run = _run;
        if (run == null)
            return;
        _run = null;
        _inputs = null;
        _poses = null;
        if (_vehicle != null && _vehicle.InputTap == this)
            _vehicle.InputTap = null;

        run.Outcome = outcome;
        run.DecidedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (_library != null)
            _library.KeepLater(run);
        else
            run.Inputs.Dispose();
    }
}
