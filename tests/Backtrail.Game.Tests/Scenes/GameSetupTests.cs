/*
 * Runs the game's setup from command-line arguments through to a running scene and checks the
 * chosen start scene, the settings and the analytics output. Install parses the arguments, applies
 * the settings and builds the engine, and the test then starts the returned scene on a headless
 * host. Selections live in statics and are reset at each Install. Files go to a temporary folder
 * that belongs to one test instance and is deleted in Dispose, after the test has disposed its
 * engine.
 */
using Backtrail.Game.Scenes;
using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Scenes;

public sealed class GameSetupTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps tests that run side by side out of each other's events
    /// file.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "backtrail-setup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that is refused early may never create the folder, and deleting a missing folder
        // would throw.
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The order matters: settings must be defined before assignments are applied, and both must be
    /// done before the engine takes the registry. The data folder is appended to the caller's
    /// arguments. Start is -1 when setup fails, so it must not be used unless Ok is true.
    /// </summary>
    private (GameEngine Engine, bool Ok, string Error, int Start) Install(params string[] args)
    {
        StaticSelections.Reset();
        var options = CommandLine.Parse(args.Concat(new[] { "--data-dir", _data }).ToArray(), out string parseError)!;
        Assert.True(options != null, parseError);
        var settings = new SettingsRegistry();
        GameSetup.DefineSettings(settings);
        Assert.Empty(settings.ApplyAssignments(options!.Assignments));
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Settings = settings });
        bool ok = GameSetup.Install(engine, options!, out string error);
        return (engine, ok, error, ok ? GameSetup.StartScene(options!) : -1);
    }

    [Fact]
    public void A_level_from_the_command_line_starts_its_mode_scene_with_those_selections()
    {
        var (engine, ok, error, start) = Install("--mode", "2", "--level", "3", "--vehicle", "4");
        using var _e = engine;

        Assert.True(ok, error);
        // Mode 2 is index 1, and mode scenes begin at build index 2, so the start scene is 3.
        // Level 3 and vehicle 4 become indexes 2 and 3.
        Assert.Equal(3, start);
        Assert.Equal((1, 2, 3), (MainManager.mode_index, MainManager.current_level, my_vehicles.counter));
        engine.Start(start);
        new HeadlessHost(engine).RunFrames(3);
        Assert.Contains("[analytics] Mode2levelStart3", engine.Log.Texts);
        Assert.Contains("Mode2levelStart-3", engine.Log.Texts);
        Assert.True(GameManager.instance!.vehicles_[3].ActiveSelf);
        Assert.True(File.Exists(Path.Combine(_data, "analytics", "events.jsonl")), "the start event is in the data folder's events file");
    }

    [Fact]
    public void The_game_starts_in_the_main_menu_whose_store_pages_come_from_the_settings()
    {
        var (engine, ok, error, start) = Install("--set", "store.rate_url=https://store.example.net/rate");
        using var _e = engine;
        Assert.True(ok, error);

        engine.Start(start);
        var host = new HeadlessHost(engine);
        host.RunFrames(3);
        var menu = engine.FindFirstComponent<MainManager>();
        // Three frames are enough for the startup scene at index 0 to hand over to the menu at
        // index 1.
        Assert.True(menu != null, $"the startup scene should lead on to the menu; the scene is {engine.Scenes.CurrentBuildIndex}");
        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
        menu!.rateus();
        Assert.Equal(new[] { "https://store.example.net/rate" }, engine.App.OpenedUrls.ToArray());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true, "--fps")]
    [InlineData(true, "--set", "hud.show_fps=true")]
    public void The_frame_rate_read_out_shows_from_the_start_by_flag_or_setting(bool shown, params string[] args)
    {
        // Adding a level makes the game start directly in a gameplay scene, where the read-out
        // lives.
        var (engine, ok, error, start) = Install(args.Concat(new[] { "--level", "1" }).ToArray());
        using var _e = engine;
        try
        {
            Assert.True(ok, error);
            engine.Start(start);
            new HeadlessHost(engine).RunFrames(2);

            var readout = engine.Scenes.Current!.AllObjects.First(o => o.GetComponent<Backtrail.Game.Vehicle.FPSDisplay>() != null)
                .GetComponent<Backtrail.Game.Vehicle.FPSDisplay>()!;
            Assert.Equal(shown, readout.display_Text.SceneObject.ActiveSelf);
            Assert.Equal(300, engine.App.TargetFrameRate);
        }
        finally
        {
            // The flag is static and outlives the engine. Without this reset, even after a failed
            // assert, a later test could start with the read-out shown.
            Backtrail.Game.Scenes.GameplayScene.ShowFrameRate = false;
        }
    }

    [Fact]
    public void A_bad_level_is_refused_with_the_range()
    {
        var (engine, ok, error, _) = Install("--mode", "1", "--level", "40");
        using var _e = engine;

        Assert.False(ok);
        // The upper bound is taken from the scene itself, so the test stays right when levels are
        // added, as long as there are fewer than 40.
        Assert.Contains($"from 1 to {GameplayScene.LevelCount(0)}", error);
    }

    [Fact]
    public async Task Without_a_level_the_game_checks_analytics_at_startup_and_goes_on_to_the_chooser()
    {
        var (engine, ok, error, start) = Install();
        using var _e = engine;
        Assert.True(ok, error);
        Assert.Equal(0, start);

        engine.Start(start);
        var check = engine.FindFirstComponent<AnalyticsStartup>();
        Assert.NotNull(check);
        new HeadlessHost(engine).RunFrames(2);
        // The check runs as a task outside the frame loop, so it is awaited with a limit of ten
        // seconds. No frame runs afterwards, so the move to the menu must already have happened
        // within the two frames above.
        await check!.Check!.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
        Assert.True(Directory.Exists(Path.Combine(_data, "analytics")), "the check made the events folder");
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
