using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.TouchControls;

namespace Backtrail.Game.Level;

/// <summary>
/// Lets the player skip a running cut scene with the handbrake action (Space or the pad's A unless rebound), which
/// does nothing else while the vehicle is hidden, and shows which keys do it while one runs. Cut scenes replay after every restart of a level,
/// so a player who has seen one can be back on the road at once.
/// </summary>
public class CutSceneSkip : Component
{
    /// <summary>The hint shown while a cut scene runs.</summary>
    public SceneObject hint = null!;

    /// <summary>The hint's text, filled from the player's current bindings when it shows.</summary>
    public TextWidget? hint_text;

    /// <summary>
    /// The story text's panel, open during the first cut scene: its keys stand back while a cut scene runs, so that
    /// Space and A skip rather than press its OK. Once the cut scene is over its OK takes Return, Space and A again.
    /// </summary>
    public UiPanel? story_panel;

    // The hint's text for the bindings as they were when it was made; made again only after they change, so a cut
    // scene's start makes no garbage.
    private string? _hintText;
    private ControlBindings? _bindings;
    private Action? _bindingsChanged;

    protected override void WhenEnabled()
    {
        hint?.SetActive(false);
        _bindings = ControlInput.Of(Engine)?.Bindings;
        if (_bindings != null)
            _bindings.Changed += _bindingsChanged ??= () => _hintText = null;
        _hintText = HintText(_bindings);
    }

    protected override void WhenDisabled()
    {
        if (_bindings != null && _bindingsChanged != null)
            _bindings.Changed -= _bindingsChanged;
        _bindings = null;
    }

    protected override void EveryFrame()
    {
        var game = GameManager.instance;
        bool running = game != null && game.CutSceneRunning;
        if (running && WentDown())
        {
            game!.SkipCutScenes();
            running = false;
        }

        if (story_panel != null)
            story_panel.Enabled = !running;

        if (hint == null || hint.ActiveSelf == running)
            return;
        if (running && hint_text != null)
            hint_text.Text = _hintText ??= HintText(_bindings);
        hint.SetActive(running);
    }

    /// <summary>"Space / A  Skip" from <paramref name="bindings"/> (the default keys without any).</summary>
    public static string HintText(ControlBindings? bindings)
    {
        if (bindings == null)
            return "Space / A  Skip";
        return bindings.DisplayName(GameAction.Handbrake) + "  Skip";
    }

    private bool WentDown()
    {
        if (ControlInput.Of(Engine) is { } controls)
            return controls.ActionWentDown(GameAction.Handbrake);
        var input = Engine.Input;
        return input.WentDown(Key.Space) || input.WentDown(PadButton.South);
    }
}
