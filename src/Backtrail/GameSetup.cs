using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail;

/// <summary>Puts the game into an engine: settings, the scene table and the services the scenes need.</summary>
public static class GameSetup
{
    public const string ShowFrameRateKey = "hud.show_fps";
    public const string AnalyticsEnabledKey = "analytics.enabled";

    public static void DefineSettings(SettingsRegistry settings)
    {
        ShowFrameRateSetting(settings);
        AnalyticsEnabledSetting(settings);
        AdsScenery.DefineSettings(settings);
    }

    // Defining a key again returns its first definition, so these serve both to define and to read.
    private static Setting<bool> ShowFrameRateSetting(SettingsRegistry settings) =>
        settings.Define(ShowFrameRateKey, false, "show the frame-rate read-out when a level starts (F3 shows or hides it in play)");

    private static Setting<bool> AnalyticsEnabledSetting(SettingsRegistry settings) =>
        settings.Define(AnalyticsEnabledKey, true, "keep analytics events in the data folder's events file");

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
        bool analytics = AnalyticsEnabledSetting(engine.Settings).Value;
        AnalyticsService.Install(engine, new LocalAnalytics(Path.Combine(dataDir, "analytics"), engine.Log, analytics));
        CustomAnalytics.Attach(engine);
        AdsScenery.Install(engine);
        GameplayScene.ShowFrameRate = ShowFrameRateSetting(engine.Settings).Value || options.Extra.ContainsKey("--fps");

        var table = engine.Scenes.Table;
        // Until the privacy gate and the menu exist: startup goes straight on to the level chooser.
        table.Add(0, "startup", scene =>
        {
            var startup = scene.CreateObject("startup");
            startup.AddComponent<AnalyticsStartup>();
            startup.AddComponent(new LoadNextScene { Target = 1 });
            AdsScenery.AddControllers(scene);
        });
        table.Add(1, "level chooser", scene => { LevelChooserScene.Build(scene); AdsScenery.AddControllers(scene); });
        for (int mode = 0; mode < GameSelection.LevelsPerMode.Length; mode++)
            table.Add(LevelChooser.FirstGameplayBuildIndex + mode, $"gameplay mode {mode + 1}", GameplayScene.For(mode));

        // The built-in driver plays every level that loads, through the same control input as a player.
        if (options.Extra.ContainsKey("--autopilot"))
            Backtrail.Game.Autopilot.Autopilot.Install(engine);
        // Starting straight in a level skips the scenes that hold the ad controllers; this brings them along.
        if (options.Extra.ContainsKey("--ads"))
            AdsScenery.BringAlong(engine);

        var selection = Selection(options, out error);
        if (error.Length > 0)
            return false;
        selection?.Apply();
        return true;
    }

    /// <summary>The build index to start at: the selected mode's gameplay scene when a level was asked for, else <c>--scene</c>.</summary>
    public static int StartScene(CommandLine options) => Selection(options, out _)?.BuildIndex ?? options.Scene;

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

/// <summary>Loads another scene as soon as it starts.</summary>
internal sealed class LoadNextScene : Backtrail.Engine.Scenes.Component
{
    public int Target;

    protected override void WhenStarted() => Engine.Scenes.Load(Target);
}
