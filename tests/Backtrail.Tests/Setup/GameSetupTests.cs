/*
 * Runs launches from command-line arguments to running scenes, without a window and with scripted
 * web answers. Install parses the arguments, defines and applies the settings, builds an engine
 * and sets the game up on it, but does not start it. A test therefore checks Ok first, then starts
 * a scene by build index and steps frames through a HeadlessHost before it looks at objects, the
 * log or files. The caller owns the returned engine and disposes it through its using variable,
 * also when setup was refused.
 */
using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.Tests.Frontend;
using Backtrail.Game.Tests.Replay;

namespace Backtrail.Tests.Setup;

public sealed class GameSetupTests() : TempDataFolder("setup")
{
    private readonly ScriptedWeb _web = new();

    /// <summary>
    /// Error carries the text GameSetup.Install gave. Start is -1 after a refusal, because a start
    /// scene is worked out only for options that setup accepted.
    /// </summary>
    private (GameEngine Engine, bool Ok, string Error, int Start) Install(params string[] args)
    {
        // Mode, level and vehicle are read from static members, which outlive an engine. The reset
        // comes before parsing and setup so that one test's choices do not reach the next.
        StaticSelections.Reset();
        var options = CommandLine.Parse(args.Concat(new[] { "--data-dir", Data }).ToArray(), out string parseError)!;
        Assert.True(options != null, parseError);
        var settings = new SettingsRegistry();
        GameSetup.DefineSettings(settings);
        // Assignments can be applied only once the settings are defined. A badly formed probe
        // address still passes this step; GameSetup.Install is what refuses it.
        Assert.Empty(settings.ApplyAssignments(options!.Assignments));
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Settings = settings, Web = _web });
        bool ok = GameSetup.Install(engine, options!, out string error);
        return (engine, ok, error, ok ? GameSetup.StartScene(options!) : -1);
    }

    [Fact]
    public void A_level_from_the_command_line_starts_its_mode_scene_with_those_selections()
    {
        // The command line counts from 1 and the statics from 0, so mode 2, level 3, vehicle 4
        // become (1, 2, 3). The start scene is a build index: mode 2 gives 3, as the first mode
        // sits at 2.
        var (engine, ok, error, start) = Install("--mode", "2", "--level", "3", "--vehicle", "4");
        using var _e = engine;

        Assert.True(ok, error);
        Assert.Equal(3, start);
        Assert.Equal((1, 2, 3), (MainManager.mode_index, MainManager.current_level, my_vehicles.counter));
        engine.Start(start);
        new HeadlessHost(engine).RunFrames(3);
        (Backtrail.Analytics.AnalyticsService.For(engine) as Backtrail.Analytics.LocalAnalytics)?.Flush();
        Assert.Contains("[analytics] Mode2levelStart3", engine.Log.Texts);
        Assert.Contains("Mode2levelStart-3", engine.Log.Texts);
        // Vehicle 4 on the command line is element 3 of the array.
        Assert.True(GameManager.instance!.vehicles_[3].ActiveSelf);
        // The flush above comes before this check, so the file need not wait for the service to
        // write in its own time.
        Assert.True(File.Exists(Path.Combine(Data, "analytics", "events.jsonl")), "the start event is in the data folder's events file");
    }

    [Fact]
    public void Build_index_1_is_the_main_menu_whose_store_pages_come_from_the_settings()
    {
        var (engine, ok, error, _) = Install("--set", "store.rate_url=https://store.example.net/rate");
        using var _e = engine;
        Assert.True(ok, error);

        // Starts build index 1 directly instead of the index setup returned, so the menu comes up
        // without going through the privacy notice.
        engine.Start(1);
        new HeadlessHost(engine).RunFrames(3);
        var menu = engine.FindFirstComponent<MainManager>();
        Assert.True(menu != null, "build index 1 should hold the main menu");
        menu!.rateus();
        Assert.Equal(new[] { "https://store.example.net/rate" }, engine.App.OpenedUrls.ToArray());
    }

    /// <summary>
    /// The first case adds no arguments and so pins the default, which is hidden; the flag and the
    /// setting must each turn the read-out on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true, "--fps")]
    [InlineData(true, "--set", "hud.show_fps=true")]
    public void The_frame_rate_read_out_shows_from_the_start_by_flag_or_setting(bool shown, params string[] args)
    {
        var (engine, ok, error, start) = Install(args.Concat(new[] { "--level", "1" }).ToArray());
        using var _e = engine;
        Assert.True(ok, error);
        engine.Start(start);
        new HeadlessHost(engine).RunFrames(2);

        // First throws when nothing matches, so the component has to exist even while the read-out
        // is hidden. What differs between the cases is the active state of its text object.
        var readout = engine.Scenes.Current!.AllObjects.First(o => o.GetComponent<Backtrail.Game.Vehicle.FPSDisplay>() != null)
            .GetComponent<Backtrail.Game.Vehicle.FPSDisplay>()!;
        Assert.Equal(shown, readout.display_Text.SceneObject.ActiveSelf);
        Assert.Equal(300, engine.App.TargetFrameRate);
    }

    [Fact]
    public void A_bad_level_is_refused_with_the_range()
    {
        var (engine, ok, error, _) = Install("--mode", "1", "--level", "40");
        using var _e = engine;

        Assert.False(ok);
        // LevelCount takes the mode counted from 0, so mode 1 is asked for as 0. Building the text
        // from it keeps the test valid when the number of levels changes, as long as 40 stays out
        // of range.
        Assert.Contains($"from 1 to {GameplayScene.LevelCount(0)}", error);
    }

    [Fact]
    public async Task Without_a_level_the_game_checks_analytics_and_shows_the_privacy_notice_then_goes_on_to_the_menu()
    {
        var (engine, ok, error, start) = Install();
        using var _e = engine;
        Assert.True(ok, error);
        Assert.Equal(0, start);

        engine.Start(start);
        var check = engine.FindFirstComponent<AnalyticsStartup>();
        Assert.NotNull(check);
        var host = new HeadlessHost(engine);
        host.RunFrames(2);
        // The wait is bounded, so a check that hangs fails the test after ten seconds instead of
        // stalling the run.
        await check!.Check!.WaitAsync(TimeSpan.FromSeconds(10));

        var gate = engine.FindFirstComponent<PrivacyManager>();
        Assert.NotNull(gate);
        Assert.True(gate!.PrivacyPanal.ActiveInHierarchy, "a fresh data folder shows the privacy notice");
        Assert.NotNull(engine.FindFirstComponent<Internet_checker>());
        // The probe may repeat, hence Distinct; what matters is that a single address was asked.
        Assert.Equal("http://example.com", Assert.Single(_web.Urls.Distinct()));

        gate.Accept();
        Assert.True(host.RunUntil(() => engine.Scenes.CurrentBuildIndex == 1, 6), "the menu follows the accepted notice");
        // Looked up again after the scene change: the menu must have a connectivity checker too.
        Assert.NotNull(engine.FindFirstComponent<Internet_checker>());
        Assert.True(Directory.Exists(Path.Combine(Data, "analytics")), "the check made the events folder");
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_autopilot_accepts_the_notice_and_runs_without_the_connectivity_check()
    {
        var (engine, ok, error, start) = Install("--autopilot");
        using var _e = engine;
        Assert.True(ok, error);
        engine.Start(start);

        // Asserted before any frame has run, so the checker must be absent from the start and not
        // merely removed later.
        Assert.Null(engine.FindFirstComponent<Internet_checker>());
        var host = new HeadlessHost(engine);
        Assert.True(host.RunUntil(() => engine.Scenes.CurrentBuildIndex == 1, 10), "the autopilot reaches the menu");
        Assert.Contains("autopilot: accepted the privacy notice", engine.Log.Texts);
        Assert.True(host.RunUntil(() => engine.Scenes.CurrentBuildIndex == 2, 10), "the autopilot goes through the menu to the first mode");
        // Level 0 is the first level, which the autopilot picks by itself since no --level was
        // given.
        Assert.Equal(0, MainManager.current_level);
        Assert.Contains("levelselection", engine.Log.Texts);
        Assert.Empty(_web.Urls);
    }

    /// <summary>
    /// The cases are another scheme, no scheme and an empty value.
    /// </summary>
    [Theory]
    [InlineData("network.probe_url=ftp://example.com")]
    [InlineData("network.probe_url=example.com")]
    [InlineData("network.probe_url=")]
    public void A_probe_address_that_is_not_http_is_refused_at_start_with_the_setting_named(string assignment)
    {
        var (engine, ok, error, _) = Install("--set", assignment);
        using var _e = engine;

        Assert.False(ok);
        Assert.Contains("network.probe_url", error);
    }

    [Theory]
    [InlineData("--set", "network.offline_freeze=false")]
    [InlineData("--headless")]
    public void The_connectivity_check_is_left_out_by_a_setting_or_in_a_headless_run(params string[] args)
    {
        var (engine, ok, error, start) = Install(args);
        using var _e = engine;
        Assert.True(ok, error);
        engine.Start(start);
        // Three seconds go by first, so that a checker or a web request that arrives late would
        // still be caught.
        new HeadlessHost(engine).RunSeconds(3);

        Assert.Null(engine.FindFirstComponent<Internet_checker>());
        Assert.Empty(_web.Urls);
        Assert.True(engine.FindFirstComponent<PrivacyManager>()!.PrivacyPanal.ActiveInHierarchy, "the notice is still shown");
    }
}
