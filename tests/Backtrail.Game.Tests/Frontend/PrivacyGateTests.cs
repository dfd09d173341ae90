/*
 * Checks when the two gates let a player through to the menu, which is scene 1, and what they
 * leave in the preferences. Startup builds the real startup scene without its connectivity check,
 * while FirstRunGate builds a bare scene with just a privacy component and its panel. Tests about
 * a second launch run two rigs in turn on the same preferences file, and the first must be
 * disposed before the second starts. Times are measured on the rig's clock, with two frames of
 * tolerance.
 */
using Backtrail.Engine.UI;
using Backtrail.Game.Analytics;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The two privacy gates: the notice kept until accepted, and the first-run panel shown once.</summary>
public sealed class PrivacyGateTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;
    /// <summary>
    /// Just a path; the file appears when a rig given this path saves. Tests that need one launch
    /// only leave it unused.
    /// </summary>
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "backtrail-privacy-" + Guid.NewGuid().ToString("N") + ".json");

    public void Dispose()
    {
        // The pattern also catches files saved beside the main one under a longer name. If no file
        // was made, the loop does nothing.
        foreach (string f in Directory.GetFiles(Path.GetDirectoryName(_prefs)!, Path.GetFileName(_prefs) + "*"))
            File.Delete(f);
    }

    private FrontendRig Startup(string? prefs = null) =>
        new FrontendRig(s => StartupScene.Build(s, new StartupOptions { ConnectivityCheck = false }), prefs).Start();

    private static PrivacyManager Gate(FrontendRig rig) => rig.Engine.FindFirstComponent<PrivacyManager>()!;

    private static ButtonWidget AcceptButton(PrivacyManager gate) => gate.PrivacyPanal.FindDescendant("accept")!.GetComponent<ButtonWidget>()!;

    [Fact]
    public void A_fresh_install_waits_at_the_notice_then_reaches_the_menu_five_and_a_half_seconds_after_accept_with_one_start_event()
    {
        using var rig = Startup();
        // Long enough that a notice which closed by itself or a timer that ran without consent
        // would show.
        rig.Host.RunSeconds(30);
        var gate = Gate(rig);

        Assert.True(gate.PrivacyPanal.ActiveInHierarchy, "the notice shows on a fresh install");
        Assert.False(gate.Loading.ActiveInHierarchy, "nothing else happens until accept");
        Assert.Equal(0, rig.Scene);
        Assert.Empty(rig.Analytics.Events);
        Assert.True(rig.Engine.App.NeverSleep, "the screen is kept awake from the start");

        // The accept button is what the pointer reaches at its centre.
        var accept = AcceptButton(gate);
        var ui = UiSystem.Of(rig.Engine);
        var centre = ui.WindowCenterOf(accept);
        Assert.NotNull(centre);
        Assert.Same(accept, ui.HandlerAt(centre!.Value));

        Assert.True(accept.Click());
        // Taken right after the click, before another frame runs, so both waits below count from
        // the moment of acceptance.
        double acceptedAt = rig.Now;
        Assert.Equal(1, rig.Engine.Preferences.GetInt("PrivacyAccepted"));
        Assert.True(gate.Loading.ActiveInHierarchy, "the loading screen shows at once");
        Assert.True(gate.PrivacyPanal.ActiveSelf, "the notice stays beneath the loading screen");

        rig.Host.Step();
        // The loading screen covers the notice, so a second press cannot start a second run to the menu.
        Assert.NotSame(accept, ui.HandlerAt(centre.Value));

        Assert.True(rig.Host.RunUntil(() => rig.Analytics.Events.Count > 0, 10));
        // The event comes 5 s after acceptance, give or take the frame it falls in: with 60 frames
        // a second the window is 5.0 to about 5.033 s.
        Assert.InRange(rig.Now - acceptedAt, 5.0, 5.0 + 2 * Frame);
        // The event is sent while the startup scene is still there; the menu follows half a second
        // later.
        Assert.Equal(0, rig.Scene);
        rig.SecondsUntilScene(1, 5);
        Assert.InRange(rig.Now - acceptedAt, 5.5, 5.5 + 2 * Frame);
        Assert.Equal(new[] { AnalyticsEvents.GameStart }, rig.Analytics.Events);
        Assert.Equal(1, rig.Count("GameStart"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // frozen by the connectivity check: the gate waits in real time
    public void A_returning_player_skips_the_notice_and_reaches_the_menu_five_and_a_half_seconds_after_start(float timeScale)
    {
        // The first launch accepts the notice and is closed at the end of this block, so its
        // answer is in the file before the second launch reads it.
        using (var first = Startup(_prefs))
        {
            first.Host.Step();
            AcceptButton(Gate(first)).Click();
            first.Host.Step();
        }

        using var rig = Startup(_prefs);
        rig.Engine.Time.Scale = timeScale;
        rig.Host.Step();
        var gate = Gate(rig);
        // The step above has already used one frame, so the start lies one frame back.
        double started = rig.Now - Frame;
        Assert.False(gate.PrivacyPanal.ActiveInHierarchy, "the notice is skipped once accepted");
        Assert.True(gate.Loading.ActiveInHierarchy);

        rig.Host.RunUntil(() => rig.Analytics.Events.Count > 0, 10);
        Assert.InRange(rig.Now - started, 5.0, 5.0 + 2 * Frame);
        rig.SecondsUntilScene(1, 5);
        Assert.InRange(rig.Now - started, 5.5, 5.5 + 2 * Frame);
        Assert.Equal(new[] { AnalyticsEvents.GameStart }, rig.Analytics.Events);
    }

    [Fact]
    public void Return_accepts_the_notice_once_and_does_nothing_under_the_loading_screen()
    {
        using var rig = Startup();
        rig.Host.Step();
        int frame = 0;
        // Return goes down in frames 2 and 30.
        rig.Host.Script = e => e.Input.SetKey(Backtrail.Engine.Input.Key.Return, ++frame is 2 or 30);
        // Forty frames are about 0.67 s, well short of the 5.5 s to the menu, so the gate is still
        // there to be looked at.
        rig.Host.RunFrames(40);
        Assert.Equal(1, rig.Engine.Preferences.GetInt("PrivacyAccepted"));
        Assert.True(Gate(rig).Loading.ActiveInHierarchy);

        Assert.True(rig.Host.RunUntil(() => rig.Scene == 1, 6));
        // A second run begun by the second press would have sent a second event.
        Assert.Equal(new[] { AnalyticsEvents.GameStart }, rig.Analytics.Events);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)] // only 1 means accepted
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Only_a_stored_one_counts_as_accepted(int stored, bool noticeShown)
    {
        using var rig = new FrontendRig(s => StartupScene.Build(s, new StartupOptions { ConnectivityCheck = false }));
        // Stored before Start, because the gate decides between notice and loading screen as the
        // scene begins.
        rig.Engine.Preferences.SetInt("PrivacyAccepted", stored);
        rig.Start();
        rig.Host.Step();

        Assert.Equal(noticeShown, Gate(rig).PrivacyPanal.ActiveInHierarchy);
        Assert.Equal(!noticeShown, Gate(rig).Loading.ActiveInHierarchy);
    }

    /// <summary>
    /// The panel starts hidden, so when a test finds it visible the gate must have shown it.
    /// </summary>
    private FrontendRig FirstRunGate(string prefs) => new FrontendRig(scene =>
    {
        var panel = scene.CreateObject("first run panel");
        panel.SetActive(false);
        scene.CreateObject("gate").AddComponent(new privacy { pp = panel });
    }, prefs).Start();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_run_panel_shows_on_the_first_launch_only_whether_or_not_it_was_accepted(bool acceptedFirstTime)
    {
        using (var first = FirstRunGate(_prefs))
        {
            first.Host.Step();
            var gate = first.Engine.FindFirstComponent<privacy>()!;
            Assert.True(gate.pp.ActiveInHierarchy, "the panel shows on the first launch");
            // The flag is written when the panel is shown, not when it is accepted. That is why a
            // player who quits without accepting does not see it again.
            Assert.Equal(2, first.Engine.Preferences.GetInt("firstm"));
            Assert.Equal(1, first.Count("fgt"));
            // Without an answer the gate stays where it is; there is no timer to the menu here.
            first.Host.RunSeconds(3);
            Assert.Equal(0, first.Scene);
            if (acceptedFirstTime)
            {
                gate.accept();
                first.Host.Step();
                Assert.Equal(1, first.Scene);
            }
        }

        using var second = FirstRunGate(_prefs);
        second.Host.Step();
        // One frame is enough: the second launch goes straight to the menu in both cases.
        Assert.Equal(1, second.Scene);
        Assert.Equal(1, second.Count("first"));
        Assert.Equal(0, second.Count("fgt"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(7)]
    public void A_stored_first_run_flag_of_two_or_more_goes_to_the_menu_on_the_first_frame(int stored)
    {
        using var rig = new FrontendRig(scene =>
        {
            var panel = scene.CreateObject("first run panel");
            panel.SetActive(false);
            scene.CreateObject("gate").AddComponent(new privacy { pp = panel });
        });
        rig.Engine.Preferences.SetInt("firstm", stored);
        rig.Start();
        rig.Host.Step();

        Assert.Equal(1, rig.Scene);
        // The value is left as it was, so 7 stays 7 and is not set back to 2.
        Assert.Equal(stored, rig.Engine.Preferences.GetInt("firstm"));
    }
}
