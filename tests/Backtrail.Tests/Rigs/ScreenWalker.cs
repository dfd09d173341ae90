using Backtrail.Engine;
using Backtrail.Engine.Input;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Tests.Rigs;

/// <summary>One press a player can make: a key, or a pad button (the pad then counts as connected).</summary>
public readonly record struct WalkPress(Key Key, PadButton? Button)
{
    public void Apply(InputState input, bool down)
    {
        if (Button is { } b)
        {
            input.PadConnected = true;
            input.SetButton(b, down);
        }
        else
        {
            input.SetKey(Key, down);
        }
    }
}

/// <summary>The presses of a player without a mouse: one set for the keyboard, one for the gamepad.</summary>
public sealed record WalkKeys(string Name, WalkPress Forward, WalkPress Down, WalkPress Pause)
{
    public static readonly WalkKeys Keyboard = new("keyboard", new(Key.Return, null), new(Key.Down, null), new(Key.Escape, null));

    public static readonly WalkKeys Gamepad = new("gamepad", new(Key.None, PadButton.South), new(Key.None, PadButton.DpadDown), new(Key.None, PadButton.Start));

    public override string ToString() => Name;
}

/// <summary>
/// Walks a fresh install with presses only, one frame at a time (call <see cref="Tick"/> before each frame, from a
/// headless script or a window's input hook): the way forward on every screen until the first level is driving,
/// then pause, down to the pause panel's menu button, and the way forward again until the menu's main panel.
/// A screen still on top after <see cref="PressesPerScreen"/> presses stops the walk with its name.
/// </summary>
public sealed class ScreenWalker(GameEngine engine, WalkKeys keys)
{
    /// <summary>Presses on one screen before it counts as one that cannot be left.</summary>
    public const int PressesPerScreen = 4;

    /// <summary>Frames between presses, so that each screen's own delays run before it is judged again.</summary>
    public const int Gap = 30;

    private enum Phase
    {
        IntoLevel,
        Pausing,
        ToMenuButton,
        BackToMenu,
        Done,
    }

    private Phase _phase;
    private WalkPress? _held;
    private int _wait;
    private string? _screen;
    private int _presses;
    private int _idle;

    /// <summary>Frames with nothing to press before the walk counts as stuck behind a screen the keys cannot reach.</summary>
    public int IdleLimit { get; init; } = 60 * 20;

    /// <summary>Panels seen on top, in order, each once a visit.</summary>
    public List<string> Seen { get; } = new();

    /// <summary>Why the walk stopped short, or null.</summary>
    public string? Failure { get; private set; }

    public bool Finished => _phase == Phase.Done || Failure != null;

    public bool Succeeded => _phase == Phase.Done && Failure == null;

    /// <summary>Raised once as each named moment is reached ("main panel", "level panel", "pause panel"), for screenshots.</summary>
    public event Action<string>? Reached;

    /// <summary>Sets this frame's presses from what the last frame left on screen.</summary>
    public void Tick(InputState input)
    {
        if (_held is { } held)
        {
            held.Apply(input, false);
            _held = null;
        }

        if (Finished || --_wait > 0)
            return;
        if (++_idle > IdleLimit)
        {
            Failure = $"the {keys} walk found nothing the keys could press for {IdleLimit} frames; screens so far: {string.Join(", ", Seen)}";
            return;
        }

        var focus = UiSystem.Of(engine).Focus;
        string? top = focus.Panel?.SceneObject.Name;
        if (top != null && (Seen.Count == 0 || Seen[^1] != top))
        {
            Seen.Add(top);
            Reached?.Invoke(top);
            // A frame with the new screen and its focus as they stand, before the press (for a screenshot).
            _wait = 2;
            return;
        }

        switch (_phase)
        {
            case Phase.IntoLevel when engine.Scenes.CurrentBuildIndex == BuildIndices.FirstGameplay && Driving():
                _phase = Phase.Pausing;
                Press(input, keys.Pause, "the first level, to pause it");
                break;
            case Phase.IntoLevel:
            case Phase.BackToMenu when !(engine.Scenes.CurrentBuildIndex == BuildIndices.Menu && top == "main panel"):
                if (top != null)
                    Press(input, keys.Forward, top);
                break;
            case Phase.BackToMenu:
                _phase = Phase.Done;
                break;
            case Phase.Pausing when GameManager.instance?.pause_panel.ActiveSelf == true:
                _phase = Phase.ToMenuButton;
                _wait = 1;
                break;
            case Phase.Pausing:
                Press(input, keys.Pause, "the first level, to pause it");
                break;
            case Phase.ToMenuButton when focus.Focused?.SceneObject.Name == "home":
                _phase = Phase.BackToMenu;
                Press(input, keys.Forward, "pause panel");
                break;
            case Phase.ToMenuButton:
                Press(input, keys.Down, "pause panel, on its way down to MENU");
                break;
        }
    }

    private void Press(InputState input, WalkPress press, string screen)
    {
        _presses = screen == _screen ? _presses + 1 : 1;
        _screen = screen;
        if (_presses > PressesPerScreen)
        {
            Failure = $"the {keys} walk cannot leave the {screen}: pressed {PressesPerScreen} times; screens so far: {string.Join(", ", Seen)}";
            return;
        }

        press.Apply(input, true);
        _held = press;
        _wait = Gap;
        _idle = 0;
    }

    /// <summary>True once the level's controls show and nothing covers its pause button (the loading screen has gone).</summary>
    private bool Driving()
    {
        var game = GameManager.instance;
        if (game == null || game.controls == null || !game.controls.ActiveInHierarchy)
            return false;
        var pause = engine.FindObject("pause button")?.GetComponent<ButtonWidget>();
        var ui = UiSystem.Of(engine);
        return pause != null && ui.WindowCenterOf(pause) is { } centre && ui.HandlerAt(centre) == pause;
    }
}
