using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Engine.Physics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.TouchControls;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Replay;

/// <summary>Plays a recording back headless on simulated time, in an engine of its own, as <c>--replay FILE --headless</c> does.</summary>
public static class ReplayRun
{
    /// <summary>
    /// Plays <paramref name="recording"/> until it is decided and its scene is left, or <paramref name="maxSeconds"/> of
    /// simulated time. Returns the playback (its result and differences), or null with <paramref name="error"/> when the
    /// recording is refused.
    /// </summary>
    public static ReplayPlayback? Play(RunRecording recording, out string error, double maxSeconds = 600, Action<GameEngine>? everyFrame = null)
    {
        StaticSelections.Reset();
        var log = new EngineLog { WriteToStandardError = false, MemoryCapacity = 2_000 };
        using var engine = new GameEngine(new EngineOptions { Log = log });
        string? refusal = RunSetup.Refusal(recording, engine.Time.FixedStep);
        if (refusal != null)
        {
            error = refusal;
            return null;
        }

        var playback = ReplayPlayback.Install(engine, recording, out error);
        if (playback == null)
            return null;
        PhysicsWorld.Install(engine);
        ControlInput.Install(engine).Desktop.Enabled = false;
        engine.Scenes.Table.Add(BuildIndices.Menu, "menu", _ => { });
        foreach (var mode in ModeCatalog.All)
            engine.Scenes.Table.Add(mode.BuildIndex, "gameplay " + (mode.Index + 1), GameplayScene.For(mode.Index, RunSetup.LevelPath));
        StaticSelections.StartLevel(recording.ModeIndex, recording.LevelIndex, recording.VehicleIndex, recording.HazardHitsBefore);

        var host = new HeadlessHost(engine) { AfterEachFrame = everyFrame };
        engine.Start(BuildIndices.FirstGameplay + recording.ModeIndex);
        while (!engine.QuitRequested && host.Seconds < maxSeconds)
            host.Step();
        return playback;
    }
}
