/*
 * Drives the connectivity checker on simulated time against a scripted web, whose answer can be
 * swapped during a run or whose probes can be held and answered by hand. Checker builds and starts
 * a rig, and Offline and Online then read time scale, volume and screen together. Tests step the
 * host after changing the web, because a probe's result reaches the game while frames run. A
 * checker probes at 0, 2, 4 s and so on from its own start, and the lengths of the runs are chosen
 * from that rhythm. Loading scene 0 again adds a second checker with a rhythm of its own.
 */
using Backtrail.Engine.Scenes;
using Backtrail.Engine.Timing;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The connectivity checker: probing every 2 s, freezing and muting while offline, and its offline screen.</summary>
public sealed class ConnectivityTests
{
    /// <summary>
    /// The length of one frame of the rig's host, used as tolerance where a result may arrive a
    /// frame or two late.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>Counts its own game-time waits, to show which clock is running.</summary>
    private sealed class Ticker : Component
    {
        public int RealTicks;
        public int GameTicks;

        /// <summary>
        /// Both loops start together and differ only in the kind of wait, so a gap between their
        /// counts comes from the time scale.
        /// </summary>
        protected override void WhenStarted()
        {
            StartRoutine(Real());
            StartRoutine(Game());
        }

        private IEnumerator<Wait> Real()
        {
            while (true)
            {
                yield return Wait.RealSeconds(0.5f);
                RealTicks++;
            }
        }

        private IEnumerator<Wait> Game()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5f);
                GameTicks++;
            }
        }
    }

    /// <summary>
    /// The extra objects are built after the checker in the same startup scene. The rig comes back
    /// already started, so a test that must change settings before the first probe builds its own.
    /// </summary>
    private static FrontendRig Checker(ScriptedWeb web, Action<Scene>? more = null) =>
        new FrontendRig(s =>
        {
            StartupScene.BuildChecker(s);
            more?.Invoke(s);
        }, web: web).Start();

    /// <summary>
    /// Returns the first checker found; tests that load scene 0 twice ask for all of them instead.
    /// </summary>
    private static Internet_checker Find(FrontendRig rig) => rig.Engine.FindFirstComponent<Internet_checker>()!;

    /// <summary>
    /// All three signs must hold at once. Offline and Online are not opposites: a game that is
    /// paused with the network up is neither, as its time scale is 0 and its screen hidden.
    /// </summary>
    private static bool Offline(FrontendRig rig) =>
        rig.Engine.Time.Scale == 0f && rig.Engine.App.Volume == 0f && Find(rig).canvas_.ActiveSelf;

    private static bool Online(FrontendRig rig) =>
        rig.Engine.Time.Scale == 1f && rig.Engine.App.Volume == 1f && !Find(rig).canvas_.ActiveSelf;

    [Fact]
    public void Offline_freezes_mutes_and_shows_the_screen_within_2_s_and_the_next_good_probe_undoes_it()
    {
        var web = new ScriptedWeb { Answer = ScriptedWeb.Unreachable };
        using var rig = Checker(web);
        Assert.False(Find(rig).canvas_.ActiveSelf, "nothing changes before the first probe completes");

        Assert.True(rig.Host.RunUntil(() => Offline(rig), 2), "offline within 2 s");
        Assert.Contains("Internet Not Available", rig.Log.Texts);

        rig.Host.RunSeconds(3);
        Assert.True(Offline(rig));
        web.Answer = _ => 200;
        double back = rig.Now;
        Assert.True(rig.Host.RunUntil(() => Online(rig), 2.1), "online within 2 s of the network returning");
        // The worst case is a network that returns just after a probe began: one full period of 2
        // s plus two frames, about 2.033 s.
        Assert.InRange(rig.Now - back, 0, 2.0 + 2 * Frame);
        Assert.Contains("Internet Available!", rig.Log.Texts);
        Assert.Equal(Backtrail.Engine.Diagnostics.LogLevel.Warning, rig.Log.Lines.Last(l => l.Text == "Internet Available!").Level);
    }

    [Fact]
    public void A_probe_starts_every_2_s_of_real_time_with_the_set_address_while_the_game_is_frozen()
    {
        var web = new ScriptedWeb { Answer = ScriptedWeb.Unreachable };
        Ticker? ticker = null;
        using var rig = new FrontendRig(s =>
        {
            StartupScene.BuildChecker(s);
            ticker = s.CreateObject("ticker").AddComponent<Ticker>();
        }, web: web);
        // The key must be defined and set before the start, since the first probe goes out at 0 s
        // and would otherwise use another address. The null from Set is taken as acceptance of the
        // value.
        rig.Engine.Settings.Define(Internet_checker.ProbeUrlKey, "", "");
        Assert.Null(rig.Engine.Settings.Set(Internet_checker.ProbeUrlKey, "http://probe.test/ping"));
        rig.Start();

        rig.Host.RunSeconds(10.5);
        // Probes at 0, 2, 4, 6, 8 and 10 s, all while frozen.
        Assert.Equal(6, web.Urls.Count);
        Assert.All(web.Urls, u => Assert.Equal("http://probe.test/ping", u));
        Assert.True(Offline(rig));
        // 10.5 s hold 21 waits of half a second; the last may miss the end by a frame, hence 20 or
        // 21.
        Assert.InRange(ticker!.RealTicks, 20, 21);
        // The first probe fails before the first half second is over, so the game-time wait does
        // not finish even once.
        Assert.Equal(0, ticker.GameTicks);
    }

    [Fact]
    public void While_online_probes_leave_a_pause_and_the_players_volume_alone()
    {
        // Regression: every probe while online set the time scale and volume back to 1, so a paused level ran on
        // behind its pause panel and the menu's music slider was overridden every 2 s.
        var web = new ScriptedWeb();
        using var rig = Checker(web);
        // Lets the first probe finish, so the pause and volume set below are changes made while
        // the checker already counts as online.
        rig.Host.RunSeconds(0.5);
        Assert.True(Online(rig));

        rig.Engine.Time.Scale = 0f;
        rig.Engine.App.Volume = 0.3f;
        int probes = web.Urls.Count;
        // Runs from about 0.5 to 7 s and so takes in the probes at 2, 4 and 6 s, the three that
        // the count below asks for.
        rig.Host.RunSeconds(6.5);

        Assert.True(web.Urls.Count >= probes + 3, "probes went on");
        Assert.Equal(0f, rig.Engine.Time.Scale);
        Assert.Equal(0.3f, rig.Engine.App.Volume);
    }

    [Fact]
    public void The_return_of_the_network_gives_back_what_the_freeze_took_and_nothing_else()
    {
        var web = new ScriptedWeb();
        using var rig = Checker(web);
        rig.Host.RunSeconds(0.5);
        rig.Engine.Time.Scale = 0f; // paused
        rig.Engine.App.Volume = 0.4f; // the player's music level
        web.Answer = ScriptedWeb.Unreachable;
        Assert.True(rig.Host.RunUntil(() => Find(rig).canvas_.ActiveSelf, 2.1));
        Assert.Equal(0f, rig.Engine.App.Volume);

        web.Answer = _ => 200;
        // Waits on the screen and not on Online, which demands time scale 1 and volume 1 and would
        // not hold for a game given back its pause and its volume of 0.4.
        Assert.True(rig.Host.RunUntil(() => !Find(rig).canvas_.ActiveSelf, 2.1));
        Assert.Equal(0f, rig.Engine.Time.Scale);
        Assert.Equal(0.4f, rig.Engine.App.Volume);
    }

    [Fact]
    public void A_second_checker_does_not_take_the_first_ones_freeze_for_the_games_own_state()
    {
        // Each load of the startup scene adds a checker; the one that probes second during an outage saw time
        // scale 0 and would have given that back, leaving the game frozen with the network up.
        var web = new ScriptedWeb();
        using var rig = Checker(web);
        rig.Host.RunSeconds(1);
        // Loaded 1 s in, so the second checker probes midway between the probes of the first,
        // which lives on.
        rig.Engine.Scenes.Load(0);
        rig.Host.RunSeconds(1);
        Assert.Equal(2, rig.Engine.FindAllComponents<Internet_checker>().Count);

        web.Answer = ScriptedWeb.Unreachable;
        // Four seconds give both checkers at least one failed probe, so the second one meets a
        // game the first has already frozen.
        rig.Host.RunSeconds(4);
        Assert.Equal(0f, rig.Engine.Time.Scale);
        web.Answer = _ => 200;
        // Long enough for both to see the network again; the order in which they do must not
        // matter to the state that is left.
        rig.Host.RunSeconds(4);

        Assert.Equal(1f, rig.Engine.Time.Scale);
        Assert.Equal(1f, rig.Engine.App.Volume);
        Assert.All(rig.Engine.FindAllComponents<Internet_checker>(), c => Assert.False(c.canvas_.ActiveSelf));
    }

    [Fact]
    public void Play_offline_ends_the_freeze_for_the_run_while_the_checks_go_on()
    {
        var web = new ScriptedWeb { Answer = ScriptedWeb.Unreachable };
        using var rig = Checker(web);
        Assert.True(rig.Host.RunUntil(() => Offline(rig), 2));
        var button = Find(rig).canvas_.FindDescendant("play offline")!.GetComponent<ButtonWidget>()!;

        Assert.True(button.Click());
        // Checked without running a frame: the click itself has to undo the freeze.
        Assert.True(Online(rig), "playing on at once");
        int probes = web.Urls.Count;
        rig.Host.RunSeconds(6);

        Assert.True(web.Urls.Count >= probes + 3, "the checker goes on probing");
        // The web is still unreachable here, so these probes failed and were passed over on
        // account of the click.
        Assert.True(Online(rig), "and never freezes again this run");
        // One line from the outage before the click and at least three from the probes after it.
        Assert.True(rig.Count("Internet Not Available") >= 4, "and goes on logging");
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(301, false)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    [InlineData(503, false)]
    public void An_http_error_status_counts_as_offline(int status, bool online)
    {
        using var rig = Checker(new ScriptedWeb { Answer = _ => status });
        rig.Host.RunSeconds(0.5);

        Assert.Equal(online, Online(rig));
        // Both states are checked because neither follows from the other: a 404 must freeze, mute
        // and show the screen, not merely fall short of Online.
        Assert.Equal(!online, Offline(rig));
    }

    [Fact]
    public void Of_overlapping_probes_the_latest_started_wins_and_a_stale_one_changes_nothing()
    {
        // Regression: a slow or timed-out probe finishing after a fresh good one re-froze the game when the network came back.
        var web = new ScriptedWeb { Hold = true };
        using var rig = Checker(web);
        rig.Host.RunSeconds(4.5);
        Assert.Equal(3, web.Urls.Count); // at 0, 2 and 4 s, none answered
        // A probe without an answer is not yet a failure, however long it takes.
        Assert.False(Find(rig).canvas_.ActiveSelf);

        // Held probes are answered by their index in order of starting: 0 began at 0 s, 1 at 2 s
        // and 2 at 4 s. They are finished in the order 1, 2, 0, so the oldest result arrives last.
        web.Fail(1);
        rig.Host.Step();
        Assert.True(Offline(rig), "the second probe failed");

        web.Complete(2, 200);
        rig.Host.Step();
        Assert.True(Online(rig), "the third, started later, is good");

        web.Fail(0); // the first probe, started before both, times out last
        rig.Host.Step();
        Assert.True(Online(rig), "a stale result does not re-freeze the game");
        // The late failure of the first probe is not even logged; the one line belongs to the
        // second probe.
        Assert.Equal(1, rig.Count("Internet Not Available"));
    }

    [Fact]
    public void The_checker_and_its_screen_survive_scene_loads_and_go_on_probing()
    {
        var web = new ScriptedWeb { Answer = ScriptedWeb.Unreachable };
        using var rig = Checker(web);
        rig.Host.RunSeconds(1);
        var checker = Find(rig);
        rig.Engine.Scenes.Load(1);
        rig.Host.Step();
        Assert.Equal(1, rig.Scene);

        // The same instance must be found, which rules out a fresh checker created by the next
        // scene.
        Assert.Same(checker, Find(rig));
        Assert.True(checker.canvas_.ActiveInHierarchy, "the offline screen is still up in the next scene");
        int before = web.Urls.Count;
        rig.Host.RunSeconds(4);
        // Four seconds span two periods of 2 s. One more would mean a second loop had started, one
        // fewer that the load had interrupted the first.
        Assert.Equal(before + 2, web.Urls.Count);
    }

    [Fact]
    public void The_offline_screen_takes_the_pointer_says_what_to_do_and_its_quit_button_works_while_frozen()
    {
        ButtonWidget? behind = null;
        using var rig = Checker(new ScriptedWeb { Answer = ScriptedWeb.Unreachable }, s =>
        {
            var canvas = s.CreateObject("menu");
            canvas.AddComponent<Canvas>();
            behind = PlainButton.InTheMiddle(canvas);
        });
        rig.Host.RunSeconds(0.5);
        Assert.True(Offline(rig));

        var screen = Find(rig).canvas_;
        var texts = new List<TextWidget>();
        // The screen outlives scene loads, so its objects are looked up in the persistent scene.
        // Texts that are inactive in the hierarchy are left out, because the player would not see
        // them.
        foreach (var o in rig.Engine.Scenes.Persistent.AllObjects)
            if (o.ActiveInHierarchy && o.GetComponent<TextWidget>() is { } t)
                texts.Add(t);
        Assert.Contains(texts, t => t.Text.Contains("No internet connection", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Text.Contains("carries on by itself", StringComparison.Ordinal));

        var ui = UiSystem.Of(rig.Engine);
        // The pointer at the centre of the menu's button must meet something that is not a button,
        // so the screen covers it. The quit button, asked in the same way, has to be the topmost
        // handler at its own centre.
        Assert.IsNotType<ButtonWidget>(ui.HandlerAt(ui.WindowCenterOf(behind!)!.Value));
        var quit = screen.FindDescendant("quit")!.GetComponent<ButtonWidget>()!;
        Assert.Same(quit, ui.HandlerAt(ui.WindowCenterOf(quit)!.Value));
        Assert.True(quit.Click());
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public void Each_load_of_the_checkers_scene_adds_a_checker_with_its_own_loop()
    {
        var web = new ScriptedWeb();
        using var rig = Checker(web);
        rig.Host.RunSeconds(1);
        rig.Engine.Scenes.Load(0);
        rig.Host.RunSeconds(0.5);
        int before = web.Urls.Count;
        rig.Host.RunSeconds(4);

        Assert.Equal(2, rig.Engine.FindAllComponents<Internet_checker>().Count);
        // The first checker probes at even seconds and the second, loaded at 1 s, at odd ones. The
        // window from 1.5 to 5.5 s holds 2 and 4 for one, 3 and 5 for the other.
        Assert.Equal(before + 4, web.Urls.Count);
    }
}

/// <summary>A plain button in the middle of a canvas, for checking what the offline screen covers.</summary>
internal static class PlainButton
{
    /// <summary>
    /// Places a child of 200 by 80 with no offset from the canvas's middle. The caller adds the
    /// Canvas first and keeps the returned button to ask for its place in the window.
    /// </summary>
    public static ButtonWidget InTheMiddle(SceneObject canvas)
    {
        var o = canvas.CreateChild("play");
        o.AddComponent<UiRect>().Place(new(0.5f, 0.5f), System.Numerics.Vector2.Zero, new(200, 80));
        o.AddComponent<ImageWidget>();
        return o.AddComponent<ButtonWidget>();
    }
}
