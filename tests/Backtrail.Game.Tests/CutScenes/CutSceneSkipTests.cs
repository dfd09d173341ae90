/*
 * Plays a level headless and checks that a key or pad button ends a running cut scene, and what
 * the skip hint says. Level builds the gameplay scene and runs it past the loading cover; the
 * tests then start cut scenes on the GameManager and run a few frames before reading any state. A
 * skip must hand the controls back at once and also cancel what the cut scene had timed for later.
 */
using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.TouchControls;

namespace Backtrail.Game.Tests.CutScenes;

/// <summary>Regression: cut scenes could not be skipped, and replay after every lost life.</summary>
public class CutSceneSkipTests
{
    /// <summary>
    /// The callback fills in the manager when the scene is built, so it can be returned only after
    /// the start. The caller must dispose the game.
    /// </summary>
    private static (GameTestEngine Game, GameManager Manager) Level()
    {
        GameManager manager = null!;
        var game = new GameTestEngine(s => manager = GameplayScene.Build(s, 0));
        ControlInput.Install(game.Engine);
        game.Start(2);
        game.Host.RunSeconds(2.5); // past the loading cover
        return (game, manager);
    }

    /// <summary>
    /// Each row presses one device only: Key.None or a null button means that one is left alone.
    /// </summary>
    public static TheoryData<string, int, Key, PadButton?> Cases => new()
    {
        { "cuton", 1, Key.Space, null },
        { "cuton2", 2, Key.None, PadButton.South },
        { "cuton3", 3, Key.Space, null },
        { "cuton4", 4, Key.Space, null },
        { "cuton5", 5, Key.None, PadButton.South },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_skip_key_or_button_ends_the_cut_scene_at_once_and_its_own_end_does_not_come_again(string start, int number, Key key, PadButton? button)
    {
        var (game, manager) = Level();
        using var _ = game;
        var hint = game.Engine.FindFirstComponent<CutSceneSkip>()!.hint;
        Assert.False(hint.ActiveSelf, "no skip hint while driving");

        Assert.True(manager.CallByName(start));
        game.Host.RunFrames(2);
        var cut = number switch { 1 => manager.cut_scene, 2 => manager.cut_scene2, 3 => manager.cut_scene3, 4 => manager.cut_scene4, _ => manager.cut_scene5 };
        Assert.True(cut.ActiveSelf && manager.CutSceneRunning);
        Assert.True(hint.ActiveSelf, "the skip hint shows during the cut scene");

        if (key != Key.None)
            game.Engine.Input.SetKey(key, true);
        if (button is { } b)
        {
            game.Engine.Input.PadConnected = true;
            game.Engine.Input.SetButton(b, true);
        }

        // One frame only, so a skip that took effect a frame late would fail.
        game.Host.RunFrames(1);
        Assert.False(cut.ActiveSelf, "the cut scene ends in the frame of the press");
        Assert.False(manager.CutSceneRunning);
        Assert.All(new[] { manager.back_cam, manager.controls, manager.geep_ }, o => Assert.True(o.ActiveSelf, $"{o.Name} is back"));
        Assert.False(hint.ActiveSelf, "the hint goes with the cut scene");

        // The skipped end must not run again when its time would have come, nor the caption turn up.
        var figure = manager.stand_man;
        // The figure serves as a tripwire: the first cut scene's end would show him again, so he
        // stays hidden through the 11 s only if no late end runs.
        figure.SetActive(false);
        game.Host.RunSeconds(11);
        Assert.False(figure.ActiveSelf, "the first cut scene's end ran a second time");
        Assert.False(manager.cuttext.ActiveSelf, "the caption showed after the skip");
        Assert.False(manager.pause_panel.ActiveSelf, "the skip press did not also pause the level");
    }

    [Fact]
    public void The_hint_names_the_players_own_keys()
    {
        var bindings = new ControlBindings();
        Assert.Equal("Space / A  Skip", CutSceneSkip.HintText(bindings));
        // The hint's key is the one in slot 0 of the Handbrake action, so binding B there must
        // change how the text begins.
        bindings.SetKey(GameAction.Handbrake, 0, Key.B, out _);
        Assert.StartsWith("B", CutSceneSkip.HintText(bindings));
    }

    [Fact]
    public void The_hint_is_made_once_and_again_after_a_rebinding()
    {
        // The text is kept between cut scenes so that their starts make no garbage; a key bound anew in the
        // meantime must still show at the next one.
        var (game, manager) = Level();
        using var _ = game;
        var skip = game.Engine.FindFirstComponent<CutSceneSkip>()!;
        manager.cuton2();
        game.Host.RunFrames(2);
        string first = skip.hint_text!.Text;
        manager.SkipCutScenes();
        game.Host.RunFrames(2);

        manager.cuton3();
        game.Host.RunFrames(2);
        // Assert.Same compares references, so an equal text built anew would fail too.
        Assert.Same(first, skip.hint_text.Text);
        manager.SkipCutScenes();
        game.Host.RunFrames(2);

        // The rebinding is made between cut scenes, on the bindings of the installed ControlInput,
        // so the kept text is out of date when the next one starts.
        ControlInput.Of(game.Engine)!.Bindings.SetKey(GameAction.Handbrake, 0, Key.B, out var _);
        manager.cuton4();
        game.Host.RunFrames(2);
        Assert.StartsWith("B", skip.hint_text.Text);
    }
}
