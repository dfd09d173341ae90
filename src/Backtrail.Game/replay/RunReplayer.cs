using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Vehicles;

namespace Backtrail.Game.Replay;

/// <summary>
/// Drives the level's vehicle from a recording: each physics step it hands the simulation the recorded inputs,
/// and resets the vehicle where the recording did. The vehicle's own controls are cut off meanwhile. When the run
/// is decided it compares the outcome with the recorded one; leaving the scene ends the playback and the game.
/// </summary>
public class RunReplayer : Component, IVehicleInputTap
{
    public RunWatch watch = null!;
    public ReplayPlayback playback = null!;

    private VehicleController? _vehicle;
    private int _step;
    private float _storyShownFor;

    /// <summary>Steps played so far.</summary>
    public int Step => _step;

    protected override void WhenStarted()
    {
        _vehicle = GameManager.instance?.geep_?.GetComponent<VehicleController>();
        if (_vehicle == null)
        {
            Log.Error("RunReplayer: no driven vehicle in this scene; nothing to play back");
            return;
        }

        var adapter = _vehicle.GetComponent<VehicleInputAdapter>();
        if (adapter != null)
            adapter.Controls = NoControls.Instance;
        _vehicle.InputTap = this;
        if (playback.Recording.Outcome.End == RunEnd.Left)
            watch.LeaveAtStep = playback.Recording.Outcome.Steps;
        watch.Decided += Compare;
    }

    protected override void WhenDisabled()
    {
        watch?.Settle();
        Engine.App.Quit();
    }

    // The story panel's OK is a tap, which the recording does not hold; it closes as the built-in driver closes it.
    protected override void EveryFrame()
    {
        var game = GameManager.instance;
        if (game != null && !game.IsDestroyed)
            Autopilot.Autopilot.CloseTextPanelAfterReading(game, ref _storyShownFor, Time.DeltaTime);
    }

    public void InputsTaken(VehicleController vehicle)
    {
        if (vehicle != _vehicle)
            return;
        var steps = playback.Steps;
        var inputs = _step < steps.Length ? steps[_step] : default;
        vehicle.Steering = inputs.Steering;
        vehicle.Throttle = inputs.Throttle;
        vehicle.Brake = inputs.Brake;
        vehicle.Handbrake = inputs.Handbrake;
        _step++;
    }

    public void StepDone(VehicleController vehicle)
    {
        int played = _step - 1;
        if (vehicle == _vehicle && played >= 0 && played < playback.ResetAfter.Length && playback.ResetAfter[played])
            vehicle.ResetVehicle();
    }

    private void Compare(RunOutcome outcome)
    {
        playback.Finish(outcome);
        string line = playback.Summary();
        if (playback.Matched)
            Log.Info(line);
        else
            Log.Warning(line);
    }
}
