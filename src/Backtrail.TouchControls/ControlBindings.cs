using System.Text;
using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>
/// Which keys and pad inputs do each <see cref="GameAction"/>: two key slots and two pad slots an action.
/// The defaults are the game's own controls. One key or pad input does one action: binding it to a second
/// action swaps it with what that slot held before, so nothing is ever bound twice by the remapping screen.
/// A few keys belong to the window and the read-outs and are never bound (<see cref="IsReserved"/>). Main thread.
/// </summary>
public sealed class ControlBindings
{
    public const int KeySlots = 2;
    public const int PadSlots = 2;

    private readonly Key[] _keys = new Key[(int)GameAction.Count * KeySlots];
    private readonly PadInput[] _pads = new PadInput[(int)GameAction.Count * PadSlots];

    public ControlBindings() => ResetToDefaults();

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    public Key GetKey(GameAction action, int slot) => _keys[KeyIndex(action, slot)];

    public PadInput GetPad(GameAction action, int slot) => _pads[PadIndex(action, slot)];

    /// <summary>
    /// Binds <paramref name="key"/> to one slot of <paramref name="action"/>. When another slot already holds
    /// the key, that slot takes this slot's old key, and the other action is returned so the screen can say so.
    /// A reserved key is refused (returns false in <paramref name="accepted"/>).
    /// </summary>
    public GameAction? SetKey(GameAction action, int slot, Key key, out bool accepted)
    {
        int at = KeyIndex(action, slot);
        accepted = key == Key.None || !IsReserved(key);
        if (!accepted)
            return null;
        GameAction? moved = null;
        if (key != Key.None)
        {
            int other = Array.IndexOf(_keys, key);
            if (other >= 0 && other != at)
            {
                _keys[other] = _keys[at];
                moved = (GameAction)(other / KeySlots);
            }
        }

        _keys[at] = key;
        Changed?.Invoke();
        return moved;
    }

    /// <summary>Binds a pad input to one slot of <paramref name="action"/>, swapping as <see cref="SetKey"/> does.</summary>
    public GameAction? SetPad(GameAction action, int slot, PadInput pad)
    {
        int at = PadIndex(action, slot);
        GameAction? moved = null;
        if (!pad.IsNone)
        {
            int other = Array.IndexOf(_pads, pad);
            if (other >= 0 && other != at)
            {
                _pads[other] = _pads[at];
                moved = (GameAction)(other / PadSlots);
            }
        }

        _pads[at] = pad;
        Changed?.Invoke();
        return moved;
    }

    /// <summary>Puts a key in one slot as it is, without the swap (reading a saved file); reserved keys are refused.</summary>
    public void PutKey(GameAction action, int slot, Key key)
    {
        if (key != Key.None && IsReserved(key))
            return;
        _keys[KeyIndex(action, slot)] = key;
        Changed?.Invoke();
    }

    /// <summary>Puts a pad input in one slot as it is, without the swap (reading a saved file).</summary>
    public void PutPad(GameAction action, int slot, PadInput pad)
    {
        _pads[PadIndex(action, slot)] = pad;
        Changed?.Invoke();
    }

    /// <summary>Back to the game's own controls.</summary>
    public void ResetToDefaults()
    {
        Array.Clear(_keys);
        Array.Clear(_pads);
        Put(GameAction.SteerLeft, Key.Left, Key.A, PadInput.Of(PadAxis.LeftX, false));
        Put(GameAction.SteerRight, Key.Right, Key.D, PadInput.Of(PadAxis.LeftX, true));
        Put(GameAction.Throttle, Key.Up, Key.W, PadInput.Of(PadAxis.RightTrigger, true), PadInput.Of(PadAxis.LeftY, false));
        Put(GameAction.Brake, Key.Down, Key.S, PadInput.Of(PadAxis.LeftTrigger, true), PadInput.Of(PadAxis.LeftY, true));
        Put(GameAction.Handbrake, Key.Space, Key.None, PadInput.Of(PadButton.South));
        Put(GameAction.Reset, Key.Return, Key.None, PadInput.Of(PadButton.North));
        Put(GameAction.Pause, Key.Escape, Key.None, PadInput.Of(PadButton.Start));
        Put(GameAction.Camera, Key.C, Key.None, PadInput.Of(PadButton.RightShoulder));
        Put(GameAction.Screenshot, Key.F12, Key.None, PadInput.None);
        Changed?.Invoke();
    }

    /// <summary>Takes every binding of <paramref name="other"/>.</summary>
    public void CopyFrom(ControlBindings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._pads, _pads, _pads.Length);
        Changed?.Invoke();
    }

    /// <summary>True when every slot holds the same as in <paramref name="other"/>.</summary>
    public bool SameAs(ControlBindings other) => _keys.AsSpan().SequenceEqual(other._keys) && _pads.AsSpan().SequenceEqual(other._pads);

    /// <summary>How far the action is pressed on the keyboard or pad, 0..1: a bound key gives 1, a stick or trigger its travel.</summary>
    public float Value(GameAction action, InputState input, float deadZone)
    {
        int k = (int)action * KeySlots;
        for (int i = 0; i < KeySlots; i++)
            if (_keys[k + i] != Key.None && input.IsHeld(_keys[k + i]))
                return 1f;
        float best = 0f;
        int p = (int)action * PadSlots;
        for (int i = 0; i < PadSlots; i++)
            best = MathF.Max(best, _pads[p + i].Read(input, deadZone));
        return best;
    }

    /// <summary>Pairs of slots that hold the same key or pad input (a hand-edited file can do that; the screen cannot).</summary>
    public List<(GameAction First, GameAction Second, string Input)> Conflicts()
    {
        var found = new List<(GameAction, GameAction, string)>();
        for (int a = 0; a < _keys.Length; a++)
            for (int b = a + 1; b < _keys.Length; b++)
                if (_keys[a] != Key.None && _keys[a] == _keys[b])
                    found.Add(((GameAction)(a / KeySlots), (GameAction)(b / KeySlots), KeyName(_keys[a])));
        for (int a = 0; a < _pads.Length; a++)
            for (int b = a + 1; b < _pads.Length; b++)
                if (!_pads[a].IsNone && _pads[a] == _pads[b])
                    found.Add(((GameAction)(a / PadSlots), (GameAction)(b / PadSlots), _pads[a].DisplayName));
        return found;
    }

    /// <summary>
    /// The current binding of an action as a short caption for hints: its keys then its pad inputs, joined by
    /// " / " ("C / RB"); "unbound" when it has none.
    /// </summary>
    public string DisplayName(GameAction action)
    {
        string text = Captions(action, keys: true, pads: true);
        return text.Length == 0 ? "unbound" : text;
    }

    /// <summary>The keyboard part of <see cref="DisplayName"/> only ("Left / A"); empty when no key is bound.</summary>
    public string KeyDisplayName(GameAction action) => Captions(action, keys: true, pads: false);

    /// <summary>The pad part of <see cref="DisplayName"/> only ("RT / Left stick up"); empty when no pad input is bound.</summary>
    public string PadDisplayName(GameAction action) => Captions(action, keys: false, pads: true);

    /// <summary>Keys that keep their own meaning everywhere: the frame-rate read-out and fullscreen.</summary>
    public static bool IsReserved(Key key) => key is Key.F3 or Key.F11;

    /// <summary>A key as players read it ("Left", "Return", "1"); empty for none.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        _ => key.ToString(),
    };

    /// <summary>A key by the name the options file keeps (the engine's key name, any case).</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 0)
            return true;
        // Enum parsing takes numbers too; a key name is never one.
        if (char.IsDigit(name[0]) || name[0] == '-')
            return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key > Key.None && key < Key.Count && !IsReserved(key);
    }

    private void Put(GameAction action, Key first, Key second, PadInput pad, PadInput pad2 = default)
    {
        _keys[KeyIndex(action, 0)] = first;
        _keys[KeyIndex(action, 1)] = second;
        _pads[PadIndex(action, 0)] = pad;
        _pads[PadIndex(action, 1)] = pad2;
    }

    private string Captions(GameAction action, bool keys, bool pads)
    {
        var text = new StringBuilder();
        for (int i = 0; keys && i < KeySlots; i++)
            Append(text, KeyName(GetKey(action, i)));
        for (int i = 0; pads && i < PadSlots; i++)
            Append(text, GetPad(action, i).DisplayName);
        return text.ToString();
    }

    private static void Append(StringBuilder text, string name)
    {
        if (name.Length == 0)
            return;
        if (text.Length > 0)
            text.Append(" / ");
        text.Append(name);
    }

    private static int KeyIndex(GameAction action, int slot)
    {
        if ((uint)action >= (uint)GameAction.Count || (uint)slot >= KeySlots)
            throw new ArgumentOutOfRangeException(nameof(slot), $"no key slot {slot} of {action}");
        return (int)action * KeySlots + slot;
    }

    private static int PadIndex(GameAction action, int slot)
    {
        if ((uint)action >= (uint)GameAction.Count || (uint)slot >= PadSlots)
            throw new ArgumentOutOfRangeException(nameof(slot), $"no pad slot {slot} of {action}");
        return (int)action * PadSlots + slot;
    }
}
