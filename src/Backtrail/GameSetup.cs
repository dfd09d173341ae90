using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Replay;
using Backtrail.Game.Rules;
using Backtrail.Game.Scenes;

namespace Backtrail;

/// <summary>Puts the game into an engine: settings, the scene table and the services the scenes need.</summary>
public static class GameSetup
{
    public const string ShowFrameRateKey = "hud.show_fps";
    public const string AnalyticsEnabledKey = "analytics.enabled";
    public const string KeepRunsKey = "replays.keep_last";

    public static void DefineSettings(SettingsRegistry settings)
    {
        ShowFrameRateSetting(settings);
        AnalyticsEnabledSetting(settings);
        MainManager.DefineSettings(settings);
        Internet_checker.ProbeUrl(settings);
        Internet_checker.OfflineFreeze(settings);
        AdsScenery.DefineSettings(settings);
        KeepRunsSetting(settings);
        ReplayScenery.GhostSetting(settings);
    }

    private static Setting<int> KeepRunsSetting(SettingsRegistry settings) =>
        settings.Define(KeepRunsKey, 20, "recorded level runs kept in the data folder's replays folder (0 keeps none; each level's best run is kept anyway)");

    // Defining a key again returns its first definition, so these serve both to define and to read.
    private static Setting<bool> ShowFrameRateSetting(SettingsRegistry settings) =>
        settings.Define(ShowFrameRateKey, false, "show the frame-rate read-out when a level starts (F3 shows or hides it in play)");

    private static Setting<bool> AnalyticsEnabledSetting(SettingsRegistry settings) =>
        settings.Define(AnalyticsEnabledKey, true, "keep analytics events in the data folder's events file");

    /// <summary>
    /// The engine options of a run: its log and settings, and the progress file in the data folder, written on a
    /// thread of its own so that a coin's save costs the frame nothing. A playback saves no progress.
    /// </summary>
    public static EngineOptions EngineOptions(CommandLine options, EngineLog log, SettingsRegistry? settings = null) => new()
    {
        Log = log,
        Settings = settings,
        PreferencesPath = LeavesProgressAlone(options) ? null : Path.Combine(options.DataDir ?? CommandLine.DefaultDataDir(), "progress.json"),
        SaveInBackground = true,
    };

    /// <summary>
    /// Registers the scenes, installs analytics and applies <c>--mode</c>, <c>--level</c> and <c>--vehicle</c>.
    /// Returns false with <paramref name="error"/> for a bad selection.
    /// </summary>
    public static bool Install(GameEngine engine, CommandLine options, out string error)
    {
        DefineSettings(engine.Settings);
        Backtrail.Engine.Physics.PhysicsWorld.Install(engine);
        Backtrail.TouchControls.ControlInput.Install(engine);
        string dataDir = options.DataDir ?? CommandLine.DefaultDataDir();
        // The player's own options, apart from the operator settings above; a bad one never stops the start.
        PlayerOptionsStore.Install(engine, Path.Combine(dataDir, OptionsFile.FileName));
        bool analytics = AnalyticsEnabledSetting(engine.Settings).Value;
        AnalyticsService.Install(engine, new LocalAnalytics(Path.Combine(dataDir, "analytics"), engine.Log, analytics));
        CustomAnalytics.Attach(engine);
        SaveNoticeScenery.Add(engine.Scenes.Persistent);
        AdsScenery.Install(engine, scripted: options.Extra.ContainsKey("--autopilot"));
        var gameplay = new GameplayOptions { ShowFrameRate = ShowFrameRateSetting(engine.Settings).Value || options.Extra.ContainsKey("--fps") };
        string probeUrl = Internet_checker.ProbeUrl(engine.Settings).Value;
        if (!Uri.TryCreate(probeUrl, UriKind.Absolute, out var probe) || (probe.Scheme != Uri.UriSchemeHttp && probe.Scheme != Uri.UriSchemeHttps))
        {
            error = $"setting '{Internet_checker.ProbeUrlKey}' must be an http or https address, got '{probeUrl}'";
            return false;
        }

        bool autopilot = options.Extra.ContainsKey("--autopilot");
        // Scripted runs leave the check out: the autopilot must not stop in front of an offline screen, and a
        // headless run's simulated seconds fly by, so it would send a probe every few milliseconds of real time.
        string? leftOutBy = autopilot ? "--autopilot"
            : options.Headless ? "--headless"
            : !Internet_checker.OfflineFreeze(engine.Settings).Value ? Internet_checker.FreezeKey + "=false"
            : null;
        bool connectivity = leftOutBy == null;
        if (!connectivity)
            engine.Log.Info($"connectivity check left out ({leftOutBy})");

        GameScenes.Register(engine.Scenes.Table, new StartupOptions { ConnectivityCheck = connectivity, ProbeUrl = probeUrl }, gameplay);

        // The built-in driver plays every level that loads, through the same control input as a player.
        if (autopilot)
            Backtrail.Game.Autopilot.Autopilot.Install(engine);
        // Starting straight in a level skips the scenes that hold the ad controllers; this brings them along.
        if (options.Extra.ContainsKey("--ads"))
            AdsScenery.BringAlong(engine);

        if (options.Extra.TryGetValue("--replay", out string? replayFile))
            return InstallReplay(engine, options, replayFile!, out error);
        ReplayLibrary.Install(engine, Path.Combine(dataDir, "replays"), KeepRunsSetting(engine.Settings).Value);

        var selection = Selection(options, out error);
        if (error.Length > 0)
            return false;
        selection?.Apply();
        return true;
    }

    /// <summary>Whether the saved progress stays untouched this run: a playback only shows a run, it earns nothing.</summary>
    public static bool LeavesProgressAlone(CommandLine options) => options.Extra.ContainsKey("--replay");

    private static bool InstallReplay(GameEngine engine, CommandLine options, string file, out string error)
    {
        foreach (string other in new[] { "--mode", "--level", "--vehicle", "--autopilot", "--scene", "--demo" })
        {
            if (options.Extra.ContainsKey(other) || (other == "--scene" && options.Scene != 0))
            {
                error = $"--replay plays the level and vehicle it recorded; leave out {other}";
                return false;
            }
        }

        var recording = ReplayLibrary.TryRead(file, out string readError);
        string? refusal = recording == null ? readError : RunSetup.Refusal(recording, engine.Time.FixedStep);
        if (recording == null || refusal != null || ReplayPlayback.Install(engine, recording, out refusal) == null)
        {
            error = $"replay {file} refused: {refusal}";
            return false;
        }

        StaticSelections.StartLevel(recording.ModeIndex, recording.LevelIndex, recording.VehicleIndex, recording.HazardHitsBefore);
        engine.Log.Info($"replay of {Path.GetFileName(file)}: {recording.LevelName}, vehicle {recording.VehicleIndex + 1}, recorded {recording.Outcome.Describe(recording.FixedStep)}");
        error = "";
        return true;
    }

    /// <summary>The build index to start at: the selected mode's gameplay scene when a level was asked for, else <c>--scene</c>.</summary>
    public static int StartScene(CommandLine options) =>
        LeavesProgressAlone(options) ? BuildIndices.FirstGameplay + MainManager.mode_index
        : Selection(options, out _)?.BuildIndex ?? options.Scene;

    private static GameSelection? Selection(CommandLine options, out string error)
    {
        error = "";
        options.Extra.TryGetValue("--mode", out string? mode);
        options.Extra.TryGetValue("--level", out string? level);
        options.Extra.TryGetValue("--vehicle", out string? vehicle);
        if (mode == null && level == null && vehicle == null)
            return null;
        return GameSelection.Parse(mode, level, vehicle, GameplayScene.LevelCount, GameplayScene.VehicleCount, out error);
    }
}
