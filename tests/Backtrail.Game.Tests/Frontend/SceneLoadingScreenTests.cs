/*
 * Steps both forms of the loading screen through frames and checks when each one acts. The timed
 * form counts game time, so a zero time scale stops it; the scene-loading form waits and loads on
 * a clock that keeps going while the game is frozen. The rig tests capture the screen from a
 * scene-building callback, so they read it only after rig.Start(), then look at its slider,
 * Operation and active state between runs. The last test uses GameTestEngine instead, to see the
 * timed form covering a gameplay scene.
 */
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Frontend;

/// <summary>The loading screen in its two forms: timed and removing itself, or loading a scene in the background.</summary>
public sealed class SceneLoadingScreenTests
{
    /// <summary>
    /// Slack for the time checks: a wait can only be seen to end on a frame, so 2 s may be measured
    /// as anything up to 2 + 2/60, about 2.033 s.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void The_timed_screen_rises_0_13_a_second_and_removes_itself_after_2_s_showing_its_panel()
    {
        loading_with_scene? screen = null;
        SceneObject? panel = null;
        using var rig = new FrontendRig(s =>
        {
            panel = s.CreateObject("panel");
            panel.SetActive(false);
            screen = LoadingScreens.BuildTimed(s, panel);
        });
        // Stopped before Start, so the 1 read back below must have been set as the screen came up
        // and is not just an untouched clock.
        rig.Engine.Time.Scale = 0f;
        rig.Start();
        var slider = screen!.slider_.GetComponent<SliderWidget>()!;
        Assert.Equal(1f, rig.Engine.Time.Scale); // enabling it restarts the clock

        rig.Host.RunSeconds(1);
        Assert.Equal(0.13f, slider.Value, 2);
        Assert.True(screen.SceneObject.ActiveSelf);
        Assert.False(panel!.ActiveSelf);

        Assert.True(rig.Host.RunUntil(() => !screen.SceneObject.ActiveSelf, 2));
        Assert.InRange(rig.Now, 2.0, 2.0 + 2 * Frame);
        Assert.True(panel.ActiveSelf, "the panel shows when the screen goes");
        // Two seconds at 0.13 a second give 0.26; comparing two decimals absorbs the 0.002 or so
        // that one extra frame adds.
        Assert.Equal(0.26f, slider.Value, 2);
    }

    [Fact]
    public void The_scene_loading_screen_waits_1_s_then_loads_with_activation_held_until_0_9()
    {
        loading_with_scene? screen = null;
        using var rig = new FrontendRig(s => screen = LoadingScreens.BuildSceneLoad(s, 2), menu: s => s.CreateObject("menu marker"));
        rig.Start();
        rig.Host.Step();
        Assert.False(screen!.SceneObject.ActiveSelf, "built inactive, waiting for a button");

        screen.SceneObject.SetActive(true);
        double started = rig.Now;
        var slider = screen.slider_.GetComponent<SliderWidget>()!;
        // Ends 0.05 s short of the wait, which counts from SetActive and not from Start, so an
        // operation that exists here began too early.
        rig.Host.RunSeconds(0.95);
        Assert.Null(screen.Operation);

        Assert.True(rig.Host.RunUntil(() => screen.Operation != null, 0.2));
        Assert.InRange(rig.Now - started, 1.0, 1.0 + 2 * Frame);
        var load = screen.Operation!;
        Assert.Equal(2, load.BuildIndex);

        var seen = new List<(float Progress, bool Allowed, int Scene)>();
        // Sampled after each frame because the hold exists only during the load and can't be read
        // back once the scene has arrived.
        rig.Host.AfterEachFrame = _ => seen.Add((load.Progress, load.AllowActivation, rig.Scene));
        Assert.True(rig.Host.RunUntil(() => rig.Scene == 2, 5), "the scene arrives");

        Assert.All(seen.Where(f => f.Progress < 0.9f && f.Scene == 0), f => Assert.False(f.Allowed, $"activation held at {f.Progress}"));
        // Assert.All passes on an empty sequence, so this demands at least one frame caught midway
        // and gives the check above something to test.
        Assert.Contains(seen, f => f.Progress > 0f && f.Progress < 0.9f && f.Scene == 0);
        Assert.True(slider.Value >= 0.89f, $"the bar showed the progress up to 0.9: {slider.Value}");
        Assert.True(load.IsDone);
    }

    [Fact]
    public void The_scene_loading_screen_goes_on_loading_while_the_game_is_frozen()
    {
        loading_with_scene? screen = null;
        using var rig = new FrontendRig(s => screen = LoadingScreens.BuildSceneLoad(s, 2));
        rig.Start();
        rig.Host.Step();
        screen!.SceneObject.SetActive(true);
        double started = rig.Now;
        // Frozen right after it showed, as the connectivity check does when a probe fails.
        rig.Engine.Time.Scale = 0f;

        Assert.True(rig.Host.RunUntil(() => screen.Operation != null, 2), "the 1 s wait is real time");
        // rig.Now has to keep counting at scale 0, or this difference would stay at 0.
        Assert.InRange(rig.Now - started, 1.0, 1.0 + 2 * Frame);
        Assert.True(rig.Host.RunUntil(() => rig.Scene == 2, 5), "the scene arrives with the game still frozen");
        Assert.Equal(0f, rig.Engine.Time.Scale);
    }

    [Fact]
    public void The_timed_screen_stands_still_while_the_game_is_frozen_and_goes_on_after()
    {
        loading_with_scene? screen = null;
        SceneObject? panel = null;
        using var rig = new FrontendRig(s =>
        {
            panel = s.CreateObject("panel");
            panel.SetActive(false);
            screen = LoadingScreens.BuildTimed(s, panel);
        });
        rig.Start();
        var slider = screen!.slider_.GetComponent<SliderWidget>()!;
        rig.Host.RunSeconds(1);
        float risen = slider.Value;

        rig.Engine.Time.Scale = 0f;
        // Longer than the whole 2 s wait, so a timer running on real time would have closed the
        // screen by now.
        rig.Host.RunSeconds(5);
        Assert.True(screen.SceneObject.ActiveSelf, "its 2 s are game time: the wait stands still while frozen");
        Assert.Equal(risen, slider.Value);
        Assert.False(panel!.ActiveSelf);

        rig.Engine.Time.Scale = 1f;
        double unfrozen = rig.Now;
        Assert.True(rig.Host.RunUntil(() => !screen.SceneObject.ActiveSelf, 2));
        // One of the 2 s was used before the freeze, so about 1 s is left; a wait that began again
        // from zero would take 2 s and miss the range.
        Assert.InRange(rig.Now - unfrozen, 1.0 - 2 * Frame, 1.0 + 2 * Frame);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void A_scene_load_of_an_unknown_build_index_stays_on_its_screen()
    {
        loading_with_scene? screen = null;
        using var rig = new FrontendRig(s =>
        {
            screen = LoadingScreens.BuildSceneLoad(s, 42);
            screen.SceneObject.SetActive(true);
        });
        rig.Start();
        // Outlasts the 1 s wait, so the load of index 42 has been tried before the scene is
        // checked.
        rig.Host.RunSeconds(3);

        Assert.Equal(0, rig.Scene);
        Assert.True(screen!.SceneObject.ActiveSelf);
        Assert.Contains(rig.Log.Texts, t => t.Contains("build index 42", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gameplay_scene_starts_under_the_timed_screen_for_2_s()
    {
        using var game = new GameTestEngine(s => GameplayScene.Build(s, 0));
        game.Start(2);
        var screen = game.Engine.FindFirstComponent<loading_with_scene>();
        Assert.NotNull(screen);
        Assert.False(screen!.load_scene);
        var ui = UiSystem.Of(game.Engine);
        game.Host.Step();
        var centre = ui.WindowCenterOf(game.Engine.FindObject("hud")!.FindDescendant("pause button")?.GetComponent<ButtonWidget>() ?? throw new InvalidOperationException("no pause button"));
        Assert.NotNull(centre);
        // The pause button already has a place in the window, yet the handler at its centre must
        // be something else while the screen covers it. The same point is asked again after the
        // wait, so the two answers can be compared.
        Assert.IsNotType<ButtonWidget>(ui.HandlerAt(centre!.Value));

        game.Host.RunSeconds(2.05);
        Assert.False(screen.SceneObject.ActiveSelf, "the screen is gone after 2 s");
        Assert.IsType<ButtonWidget>(ui.HandlerAt(centre.Value));
    }
}
