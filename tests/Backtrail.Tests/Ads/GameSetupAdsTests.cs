/*
 * Sets the game up from a command line the way a player's start would, runs it without a window
 * and checks which ad controllers exist and what settings they hold. Install does the shared work:
 * it clears the process-wide statics, parses the arguments, applies the settings and installs the
 * scenes into a new engine. Each test then starts a scene and steps simulated frames through
 * HeadlessHost before it reads the published controllers or the log. Those controllers sit in
 * statics that outlive an engine, so they are cleared both before an install and after a test.
 */
using Backtrail.Engine;
using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Hosting;
using Backtrail.Game.Ads;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;
using Backtrail.Game.Tests.Replay;

namespace Backtrail.Tests.Ads;

/// <summary>The ads object in the executable's scene table, and the ad settings from the command line.</summary>
public sealed class GameSetupAdsTests() : TempDataFolder("ads")
{
    public override void Dispose()
    {
        AdsControl.ResetForTests();
        MediationManager.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Returns an engine with its scenes installed but none started; the caller starts one and
    /// disposes the engine. A failed parse, setting or install fails the test here with its own
    /// message.
    /// </summary>
    private GameEngine Install(params string[] args)
    {
        // Needed here as well as in Dispose, because one test installs two engines and the second
        // must not find the first one's controllers.
        StaticSelections.Reset();
        AdsControl.ResetForTests();
        MediationManager.Instance = null;
        var options = CommandLine.Parse(args.Concat(new[] { "--data-dir", Data }).ToArray(), out string parseError)!;
        Assert.True(options != null, parseError);
        var settings = new SettingsRegistry();
        GameSetup.DefineSettings(settings);
        // An ad unit id of the wrong form still passes this check; it shows up later, as a warning
        // in the log once a scene runs.
        Assert.Empty(settings.ApplyAssignments(options!.Assignments));
        var engine = new GameEngine(new EngineOptions { Log = new EngineLog { WriteToStandardError = false }, Settings = settings });
        Assert.True(GameSetup.Install(engine, options!, out string error), error);
        return engine;
    }

    /// <summary>
    /// Scene 0 is the startup scene and scene 1 the menu. From either one, both controllers must
    /// share one object in the persistent scene, where a scene change does not take it away.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_way_in_holds_the_ad_controllers(int scene)
    {
        using var engine = Install();
        engine.Start(scene);
        new HeadlessHost(engine).RunFrames(3);
        var ads = AdsControl.Instance;
        Assert.NotNull(ads);
        Assert.Equal(AdsScenery.ControllersName, ads!.SceneObject.Name);
        Assert.Same(ads.SceneObject, MediationManager.Instance!.SceneObject);
        Assert.Same(ads._consentController, ads.GetComponent<ConsentGatherer>());
        Assert.Equal(engine.Scenes.Persistent, ads.SceneObject.Scene);
    }

    [Fact]
    public void Going_from_the_startup_scene_to_the_menu_keeps_one_controller()
    {
        using var engine = Install();
        engine.Preferences.SetInt("PrivacyAccepted", 1); // a returning player: the gate goes on by itself
        engine.Start(0);
        var host = new HeadlessHost(engine);
        host.RunFrames(3);
        // Taken before the scene change, so that the comparison below tells a kept controller from
        // an equal-looking new one.
        var first = AdsControl.Instance;
        Assert.True(host.RunUntil(() => engine.Scenes.CurrentBuildIndex == 1, 20), "the startup scene moves on to the menu");
        host.RunFrames(3);
        Assert.Same(first, AdsControl.Instance);
        Assert.Single(engine.FindAllComponents<AdsControl>());
        Assert.Single(engine.FindAllComponents<MediationManager>());
        Assert.True(engine.Log.Texts.Contains("not again"), "the menu's copy of the rewarded-video controller says so as it goes");
    }

    [Fact]
    public void Settings_reach_the_controllers_and_a_bad_unit_id_is_named_in_a_warning()
    {
        using var engine = Install("--set", "ads.unit.banner=bt-pub-11111111/222222", "--set", "ads.unit.interstitial=oops", "--set", "ads.keyword=trucks");
        engine.Start(0);
        new HeadlessHost(engine).RunFrames(2);
        var ads = AdsControl.Instance!;
        Assert.Equal("bt-pub-11111111/222222", ads.AdsID_Banner);
        Assert.Equal("trucks", ads.targeting_keyword);
        Assert.Equal("trucks", MediationManager.Instance!.targeting_keyword);
        // The warning names the field and leaves out the rejected value, so "oops" must not appear
        // in its text.
        var warning = Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("AdsID_Interstitial is not an ad unit id", StringComparison.Ordinal));
        Assert.DoesNotContain("oops", warning.Text);
    }

    [Fact]
    public void Starting_straight_in_a_level_brings_the_controllers_only_when_asked()
    {
        // The block disposes the first engine before the second is installed, so the two never run
        // side by side.
        using (var plain = Install("--mode", "1", "--level", "1"))
        {
            plain.Start(GameSetup.StartScene(CommandLine.Parse(new[] { "--mode", "1", "--level", "1" }, out _)!));
            new HeadlessHost(plain).RunFrames(2);
            Assert.Null(AdsControl.Live);
        }

        using var withAds = Install("--mode", "1", "--level", "1", "--ads");
        withAds.Start(2);
        new HeadlessHost(withAds).RunFrames(2);
        Assert.NotNull(AdsControl.Live);
        Assert.Contains("Loading the interstitial ad.", withAds.Log.Texts);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // nobody is there to answer it
    public void The_consent_form_is_left_out_of_autopilot_runs(bool autopilot, bool formRequired)
    {
        // The autopilot case passes the flag and expects no form; the other passes nothing and
        // expects one.
        using var engine = Install(autopilot ? new[] { "--autopilot" } : Array.Empty<string>());
        engine.Start(0);
        new HeadlessHost(engine).RunSeconds(1);
        Assert.Equal(formRequired, Backtrail.Consent.ConsentService.Of(engine).IsFormRequired);
    }
}
