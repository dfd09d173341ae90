using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.TouchControls;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Level;

/// <summary>
/// A short card of the driving keys and pad buttons, from the player's current bindings, on the first level of a
/// fresh install (no level finished yet): up while driving, gone for good once the first gate is passed.
/// </summary>
public class ControlsHint : Component
{
    /// <summary>The card.</summary>
    public SceneObject card = null!;

    /// <summary>One text per row for the keys, and one for the pad buttons, in <see cref="Rows"/> order.</summary>
    public TextWidget[] keys = Array.Empty<TextWidget>();

    public TextWidget[] pads = Array.Empty<TextWidget>();

    /// <summary>What each row is for, as the card names it.</summary>
    public static readonly string[] Captions = { "Steer", "Throttle", "Brake, reverse", "Handbrake, skip", "Reset", "Camera", "Pause" };

    private bool _wanted;

    /// <summary>True on the first level of the first mode while no level has been finished.</summary>
    public static bool FreshStart(Engine.Persistence.PreferenceStore prefs) =>
        MainManager.mode_index == 0 && MainManager.current_level == 0 && prefs.GetInt(ProgressKeys.Unlocked(0)) == 0;

    /// <summary>The keys and pad buttons of each row, from <paramref name="bindings"/> (the defaults without any).</summary>
    public static (string Keys, string Pad)[] Rows(ControlBindings? bindings)
    {
        var b = bindings ?? new ControlBindings();
        (string, string) Row(GameAction a) => (b.KeyDisplayName(a), b.GetPad(a, 0).DisplayName);
        var left = b.GetPad(GameAction.SteerLeft, 0);
        var right = b.GetPad(GameAction.SteerRight, 0);
        // Both ways on one stick read as that stick.
        string steerPad = left.Kind is PadInputKind.AxisNegative && right.Kind is PadInputKind.AxisPositive && left.Axis == right.Axis
            ? StickName(left.DisplayName)
            : left.DisplayName + " / " + right.DisplayName;
        return new[]
        {
            (b.KeyDisplayName(GameAction.SteerLeft) + "  ·  " + b.KeyDisplayName(GameAction.SteerRight), steerPad),
            Row(GameAction.Throttle),
            Row(GameAction.Brake),
            Row(GameAction.Handbrake),
            Row(GameAction.Reset),
            Row(GameAction.Camera),
            Row(GameAction.Pause),
        };
    }

    private static string StickName(string caption)
    {
        int space = caption.LastIndexOf(' ');
        return space > 0 ? caption[..space] : caption;
    }

    private ControlBindings? _bindings;

    protected override void WhenStarted()
    {
        _wanted = FreshStart(Engine.Preferences);
        card.SetActive(false);
        if (!_wanted)
            return;
        // A key rebound from the pause screen's options shows on the card at once.
        _bindings = ControlInput.Of(Engine)?.Bindings;
        if (_bindings != null)
            _bindings.Changed += Fill;
        Fill();
    }

    protected override void WhenDestroyed()
    {
        if (_bindings != null)
            _bindings.Changed -= Fill;
    }

    private void Fill()
    {
        var rows = Rows(_bindings);
        for (int i = 0; i < rows.Length && i < keys.Length && i < pads.Length; i++)
        {
            keys[i].Text = rows[i].Keys;
            pads[i].Text = rows[i].Pad;
        }
    }

    protected override void EveryFrame()
    {
        if (!_wanted)
            return;
        if (CollisionManager.instance?.LastGate != null)
        {
            _wanted = false;
            card.SetActive(false);
            return;
        }

        bool driving = GameManager.Driving;
        if (card.ActiveSelf != driving)
            card.SetActive(driving);
    }
}
