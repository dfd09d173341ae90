using System.Globalization;
using Backtrail.Engine.Input;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.TouchControls;
using Backtrail.Vehicles;

namespace Backtrail.Game.Frontend;

/// <summary>One button of the remapping screen: a key slot or a pad slot of one action, with its caption.</summary>
public sealed record RemapSlot(GameAction Action, bool Pad, int Slot, ButtonWidget Button, TextWidget Caption);

/// <summary>
/// The options screen and its remapping screen, the same in the menu and behind the pause panel. Every change
/// takes effect at once and is written to the options file half a second later, and again when the screen closes. The screen it was opened from is hidden
/// while it shows and comes back when it closes. Remapping listens for the next key (a key slot) or pad button,
/// stick or trigger (a pad slot): Escape or the pad's Back cancels, Backspace empties the slot, and a key that
/// another action holds moves to that action in exchange, which the screen says in a line. Main thread.
/// </summary>
public class OptionsMenu : Component
{
    /// <summary>Travel past which a stick or trigger counts as chosen while listening.</summary>
    public const float AxisChosen = 0.6f;

    public SceneObject Panel = null!;
    public SceneObject RemapPanel = null!;
    public SceneObject Listening = null!;

    /// <summary>The screen the options were opened from; hidden while they show.</summary>
    public SceneObject? ReturnTo;

    public SliderWidget Master = null!;
    public SliderWidget Effects = null!;

    /// <summary>The sliders' values as percentages, beside each, in slider order; null where a slider has none.</summary>
    public TextWidget? MasterShown, MusicShown, EffectsShown;

    /// <summary>The options' music slider and the menu's own music slider it stands for; both null where no music plays.</summary>
    public SliderWidget? Music;
    public SliderWidget? MenuMusic;

    public TextWidget DisplayCaption = null!;
    public TextWidget SizeCaption = null!;
    public TextWidget VSyncCaption = null!;
    public TextWidget CapCaption = null!;
    public TextWidget QualityCaption = null!;
    public TextWidget CameraCaption = null!;
    public TextWidget TouchCaption = null!;
    public TextWidget FrameRate = null!;
    public TextWidget QualityNote = null!;

    public RemapSlot[] Slots = Array.Empty<RemapSlot>();
    public TextWidget RemapStatus = null!;
    public TextWidget ListeningText = null!;

    /// <summary>The level's camera, when the screen is opened from a level: a new view applies to it at once.</summary>
    public VehicleCameraController? LiveCamera;

    private RemapSlot? _listeningTo;
    private bool _listenStarted;
    private float _frameSeconds;
    private int _shownFps = -1;
    private readonly PlayerOptions _fallback = new();

    /// <summary>The options in force: the engine's store, or defaults kept by this screen when there is none.</summary>
    public PlayerOptions Options => PlayerOptionsStore.Of(Engine)?.Options ?? _fallback;

    /// <summary>True while the next key or pad input is awaited for a slot.</summary>
    public bool IsListening => _listeningTo != null;

    protected override void WhenCreated()
    {
        Master.ValueChanged += v => Change(o => o.MasterVolume = v);
        Effects.ValueChanged += v => Change(o => o.EffectsVolume = v);
        if (Music != null && MenuMusic != null)
        {
            Music.ValueChanged += v =>
            {
                MenuMusic.Value = v;
                Percent(MusicShown, v);
            };
        }
    }

    private static void Percent(TextWidget? label, float value)
    {
        if (label != null)
            label.Text = MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture) + "%";
    }

    // ---- opening and closing ----

    public void Open()
    {
        ReturnTo?.SetActive(false);
        RemapPanel.SetActive(false);
        Listening.SetActive(false);
        _listeningTo = null;
        Panel.SetActive(true);
        // F11 toggles the window behind the screen's back: show (and keep) what the window is now.
        Options.Fullscreen = Engine.App.Fullscreen;
        Refresh();
    }

    /// <summary>Closes the screen, writes the options and shows the screen it was opened from.</summary>
    public void Close()
    {
        _listeningTo = null;
        Listening.SetActive(false);
        RemapPanel.SetActive(false);
        Panel.SetActive(false);
        PlayerOptionsStore.Of(Engine)?.Save();
        ReturnTo?.SetActive(true);
    }

    public void OpenRemap()
    {
        Panel.SetActive(false);
        RemapPanel.SetActive(true);
        RemapStatus.Text = "";
        RefreshSlots();
    }

    public void CloseRemap()
    {
        _listeningTo = null;
        Listening.SetActive(false);
        RemapPanel.SetActive(false);
        Panel.SetActive(true);
        Refresh();
    }

    // ---- the options ----

    public void ToggleDisplay() => Change(o => o.Fullscreen = !o.Fullscreen);

    public void NextWindowSize() => Change(o =>
    {
        var sizes = PlayerOptions.WindowSizes;
        int i = Array.IndexOf(sizes, (o.WindowWidth, o.WindowHeight));
        (o.WindowWidth, o.WindowHeight) = sizes[(i + 1) % sizes.Length];
    });

    public void ToggleVSync() => Change(o => o.VSync = !o.VSync);

    public void NextFrameRateCap() => Change(o =>
    {
        var caps = PlayerOptions.FrameRateCaps;
        o.FrameRateCap = caps[(Array.IndexOf(caps, o.FrameRateCap) + 1) % caps.Length];
    });

    public void NextQuality() => Change(o => o.Quality = (QualityPreset)(((int)o.Quality + 1) % 3));

    public void NextCameraView() => Change(o =>
    {
        o.CameraView = (VehicleCameraMode)(((int)o.CameraView + 1) % 4);
        if (LiveCamera != null)
            LiveCamera.Mode = o.CameraView;
    });

    public void NextTouchControls() => Change(o => o.TouchControls = (TouchControlsShown)(((int)o.TouchControls + 1) % 3));

    // ---- remapping ----

    /// <summary>Starts listening for the input of slot <paramref name="index"/> of <see cref="Slots"/>.</summary>
    public void Listen(int index)
    {
        if (index < 0 || index >= Slots.Length)
            return;
        var slot = Slots[index];
        _listeningTo = slot;
        // The press that chose the slot must not also be taken as its new input.
        _listenStarted = false;
        ListeningText.Text = (slot.Pad ? "PRESS A PAD BUTTON, STICK OR TRIGGER FOR\n" : "PRESS A KEY FOR\n") + GameActions.Caption(slot.Action).ToUpperInvariant();
        Listening.SetActive(true);
    }

    /// <summary>Stops listening without a change.</summary>
    public void CancelListening()
    {
        _listeningTo = null;
        Listening.SetActive(false);
    }

    public void ResetBindings()
    {
        Options.Bindings.ResetToDefaults();
        Apply();
        RemapStatus.Text = "Every action is back on its own key and pad button.";
        RefreshSlots();
    }

    protected override void EveryFrame()
    {
        // Written soon after a change too, so that closing the window with the screen open keeps what was set.
        PlayerOptionsStore.Of(Engine)?.SaveIfDue(Time.RealTime);
        if (Panel.ActiveInHierarchy)
            ShowFrameRate();
        if (_listeningTo is not { } slot)
            return;
        var input = Engine.Input;
        if (!_listenStarted)
        {
            _listenStarted = true;
            return;
        }

        if (input.WentDown(Key.Escape) || (input.PadConnected && input.WentDown(PadButton.Back)) || input.PointerWentDown)
        {
            CancelListening();
            return;
        }

        if (!slot.Pad)
        {
            if (input.WentDown(Key.Backspace))
            {
                Bind(slot, Key.None, PadInput.None);
                return;
            }

            for (var k = Key.None + 1; k < Key.Count; k++)
            {
                if (!input.WentDown(k))
                    continue;
                if (ControlBindings.IsReserved(k))
                {
                    RemapStatus.Text = $"{ControlBindings.KeyName(k)} keeps its own use; pick another key.";
                    continue;
                }

                Bind(slot, k, PadInput.None);
                return;
            }

            return;
        }

        if (input.WentDown(Key.Backspace))
        {
            Bind(slot, Key.None, PadInput.None);
            return;
        }

        if (PadChoice(input) is { } pad)
            Bind(slot, Key.None, pad);
    }

    private static PadInput? PadChoice(InputState input)
    {
        if (!input.PadConnected)
            return null;
        for (var b = (PadButton)0; b < PadButton.Count; b++)
            if (b != PadButton.Back && input.WentDown(b))
                return PadInput.Of(b);
        for (var a = (PadAxis)0; a < PadAxis.Count; a++)
        {
            float v = input.GetAxis(a);
            if (v >= AxisChosen)
                return PadInput.Of(a, true);
            if (v <= -AxisChosen && a is not (PadAxis.LeftTrigger or PadAxis.RightTrigger))
                return PadInput.Of(a, false);
        }

        return null;
    }

    private void Bind(RemapSlot slot, Key key, PadInput pad)
    {
        var bindings = Options.Bindings;
        string action = GameActions.Caption(slot.Action);
        GameAction? moved;
        string name;
        if (slot.Pad)
        {
            var old = bindings.GetPad(slot.Action, slot.Slot);
            moved = bindings.SetPad(slot.Action, slot.Slot, pad);
            name = pad.IsNone ? "" : pad.DisplayName;
            RemapStatus.Text = Moved(action, name, moved, old.DisplayName);
        }
        else
        {
            var old = bindings.GetKey(slot.Action, slot.Slot);
            moved = bindings.SetKey(slot.Action, slot.Slot, key, out _);
            name = ControlBindings.KeyName(key);
            RemapStatus.Text = Moved(action, name, moved, ControlBindings.KeyName(old));
        }

        CancelListening();
        Apply();
        RefreshSlots();
    }

    private static string Moved(string action, string name, GameAction? other, string oldName)
    {
        if (name.Length == 0)
            return $"{action}: slot emptied.";
        if (other is not { } o)
            return $"{action}: {name}.";
        string now = oldName.Length == 0 ? "nothing in that slot" : oldName;
        return $"{name} was on {GameActions.Caption(o)}, which takes {now} instead.";
    }

    // ---- showing the state ----

    private void Change(Action<PlayerOptions> change)
    {
        change(Options);
        Apply();
        Refresh();
    }

    private void Apply()
    {
        if (PlayerOptionsStore.Of(Engine) is { } store)
        {
            store.Apply();
            store.MarkChanged(Time.RealTime);
        }
        else
        {
            _fallback.ApplyTo(Engine);
        }
    }

    private void Refresh()
    {
        var o = Options;
        Master.Value = o.MasterVolume;
        Effects.Value = o.EffectsVolume;
        if (Music != null && MenuMusic != null)
            Music.Value = MenuMusic.Value;
        Percent(MasterShown, Master.Value);
        Percent(EffectsShown, Effects.Value);
        Percent(MusicShown, Music?.Value ?? 0f);
        DisplayCaption.Text = o.Fullscreen ? "FULLSCREEN" : "WINDOWED";
        SizeCaption.Text = o.WindowWidth.ToString(CultureInfo.InvariantCulture) + " x " + o.WindowHeight.ToString(CultureInfo.InvariantCulture);
        VSyncCaption.Text = o.VSync ? "ON" : "OFF";
        CapCaption.Text = o.FrameRateCap <= 0 ? "NONE" : o.FrameRateCap.ToString(CultureInfo.InvariantCulture) + " FPS";
        QualityCaption.Text = OptionsFile.NameOf(o.Quality).ToUpperInvariant();
        var quality = RenderQuality.For(o.Quality);
        QualityNote.Text = (quality.Shadows ? "shadows" : "no shadows") + ", "
            + (quality.PropDensity >= 1f ? "every prop" : $"{quality.PropDensity * 100:0}% of the props") + ", "
            + (quality.Multisample ? "smooth edges (4x MSAA, at the next start)" : "no multisampling");
        CameraCaption.Text = OptionsFile.NameOf(o.CameraView).ToUpperInvariant();
        TouchCaption.Text = o.TouchControls switch
        {
            TouchControlsShown.Always => "ALWAYS",
            TouchControlsShown.Never => "NEVER",
            _ => "AFTER A TOUCH",
        };
    }

    private void RefreshSlots()
    {
        var bindings = Options.Bindings;
        var clashes = bindings.Conflicts();
        foreach (var s in Slots)
        {
            string name = s.Pad ? bindings.GetPad(s.Action, s.Slot).DisplayName : ControlBindings.KeyName(bindings.GetKey(s.Action, s.Slot));
            s.Caption.Text = name.Length == 0 ? "-" : name;
            bool clash = name.Length > 0 && clashes.Exists(c => c.Input == name && (c.First == s.Action || c.Second == s.Action));
            s.Caption.Color = clash ? new Color4(0.95f, 0.3f, 0.25f) : Color4.White;
        }

        if (clashes.Count > 0 && RemapStatus.Text.Length == 0)
            RemapStatus.Text = $"{clashes[0].Input} does two things (shown in red): bind one of them again.";
    }

    // The figure of the frame-rate read-out, so that the cost of a preset shows while choosing it.
    private void ShowFrameRate()
    {
        // Smoothed as the read-out smooths, but from the first frame's length rather than from nothing.
        float dt = Time.UnscaledDeltaTime;
        _frameSeconds = _frameSeconds > 0f ? _frameSeconds + (dt - _frameSeconds) * 0.1f : dt;
        if (!(_frameSeconds > 0f))
            return;
        int fps = (int)MathF.Round(1f / _frameSeconds);
        if (fps == _shownFps)
            return;
        _shownFps = fps;
        FrameRate.Text = "(" + fps.ToString(CultureInfo.InvariantCulture) + " fps)";
    }
}
