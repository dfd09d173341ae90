using Backtrail.Engine;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Replay;

/// <summary>What a run is played with: build, level, its file, vehicle, step length and the hazard hits before it.</summary>
public sealed record RunSetup(string Build, int ModeIndex, int LevelIndex, string LevelName, string LevelHash, int VehicleIndex, string VehicleFingerprint, float FixedStep, int HazardHitsBefore)
{
    /// <summary>Where the level files are read from (mode index, level index); the game's content folder unless a test says otherwise.</summary>
    public static Func<int, int, string> LevelPath { get; set; } = LevelLoader.LevelPath;

    /// <summary>The setup of the level being played now.</summary>
    public static RunSetup Current(GameEngine engine, int hazardHitsBefore) =>
        For(MainManager.mode_index, MainManager.current_level, my_vehicles.counter, engine.Time.FixedStep, hazardHitsBefore);

    public static RunSetup For(int modeIndex, int levelIndex, int vehicleIndex, float fixedStep, int hazardHitsBefore)
    {
        string path = LevelPath(modeIndex, levelIndex);
        return new RunSetup(GameBuild.Id, modeIndex, levelIndex, LevelLoader.ShortName(path), GameBuild.LevelHash(path),
            vehicleIndex, GameBuild.VehicleFingerprint(vehicleIndex), fixedStep, hazardHitsBefore);
    }

    /// <param name="recordedAt">When the run ended, Unix milliseconds; now when not given.</param>
    public RunRecording Finish(RunOutcome outcome, InputTrack inputs, PoseTrack poses, long? recordedAt = null) => new()
    {
        Build = Build, ModeIndex = ModeIndex, LevelIndex = LevelIndex, LevelName = LevelName, LevelHash = LevelHash,
        VehicleIndex = VehicleIndex, VehicleFingerprint = VehicleFingerprint, FixedStep = FixedStep, HazardHitsBefore = HazardHitsBefore,
        RecordedAt = recordedAt ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Outcome = outcome,
        Inputs = inputs.Bytes.ToArray(), StepCount = inputs.Count, StepsPerPose = poses.StepsPerSample, Poses = poses.Values.ToArray(),
    };

    /// <summary>
    /// Why <paramref name="recording"/> cannot be played back exactly in this game, in one line, or null when it can:
    /// its level, its vehicle, the build or the step length differ from when it was recorded.
    /// </summary>
    public static string? Refusal(RunRecording recording, float fixedStep)
    {
        int mode = recording.ModeIndex, level = recording.LevelIndex;
        if (ModeCatalog.Find(mode) is not { } record || level >= record.LevelCount)
            return $"mode {mode + 1} has no level {level + 1} in this game";
        string path = LevelPath(mode, level);
        string hash = GameBuild.LevelHash(path);
        if (hash != recording.LevelHash)
            return hash == "missing"
                ? $"the level file {recording.LevelName} is missing"
                : $"the level file {recording.LevelName} has changed since the run was recorded";
        if (recording.VehicleIndex >= Vehicle.VehicleCatalog.Count)
            return $"vehicle {recording.VehicleIndex + 1} is not in this garage";
        if (GameBuild.VehicleFingerprint(recording.VehicleIndex) != recording.VehicleFingerprint)
            return $"vehicle {recording.VehicleIndex + 1} ({Vehicle.VehicleCatalog.Get(recording.VehicleIndex).Look.Name}) drives differently from when the run was recorded";
        if (recording.Build != GameBuild.Id)
            return $"it was recorded by version {recording.Build}, this is {GameBuild.Id}";
        if (BitConverter.SingleToInt32Bits(recording.FixedStep) != BitConverter.SingleToInt32Bits(fixedStep))
            return $"it was recorded with physics steps of {recording.FixedStep} s, this game steps {fixedStep} s";
        return null;
    }
}
