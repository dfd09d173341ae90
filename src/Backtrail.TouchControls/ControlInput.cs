using Backtrail.Engine;
using Backtrail.Engine.Input;

namespace Backtrail.TouchControls;

/// <summary>
/// The one control input the game reads, whatever the device: each named axis is the strongest value any
/// source gives (on-screen sticks and buttons, keyboard and gamepad, a script), each key is held when any
/// source holds it, and went down in the frame it became held. Install one per engine with
/// <see cref="Install"/>; it is then the engine's <see cref="IControlInput"/> service. Main thread.
/// </summary>
public sealed class ControlInput : IControlInput
{
    private readonly GameEngine _engine;
    private readonly List<IControlSource> _sources = new(4);
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _previous = new bool[(int)Key.Count];
    private readonly bool[] _heldNow = new bool[(int)Key.Count];
    private readonly bool[] _actionHeld = new bool[(int)GameAction.Count];
    private readonly bool[] _axisHeld = new bool[(int)GameAction.Count];
    private readonly bool[] _axisPrevious = new bool[(int)GameAction.Count];
    private long _sampledFrame = -1;
    private long _actionsFrame = -1;

    private ControlInput(GameEngine engine)
    {
        _engine = engine;
        Script = new ScriptedControlSource();
        Touch = new TouchControlSource(engine);
        Desktop = new DesktopControlSource(engine.Input, new ControlBindings());
        _sources.Add(Script);
        _sources.Add(Touch);
        _sources.Add(Desktop);
    }

    /// <summary>Values set from code (tests, the autopilot).</summary>
    public ScriptedControlSource Script { get; }

    /// <summary>The on-screen sticks and buttons of the loaded scenes.</summary>
    public TouchControlSource Touch { get; }

    /// <summary>Keyboard and gamepad.</summary>
    public DesktopControlSource Desktop { get; }

    /// <summary>The player's key and pad bindings, read by the keyboard and gamepad source.</summary>
    public ControlBindings Bindings => Desktop.Bindings;

    /// <summary>The engine's control input, or null before <see cref="Install"/>.</summary>
    public static ControlInput? Of(GameEngine engine) => engine.Services.Get<ControlInput>();

    /// <summary>Creates the engine's control input (or returns the one it has) and registers it as its <see cref="IControlInput"/> service.</summary>
    public static ControlInput Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.Services.Get<ControlInput>();
        if (existing != null)
            return existing;
        var input = new ControlInput(engine);
        engine.Services.Set(input);
        engine.Services.Set<IControlInput>(input);
        engine.AddSystem(new ScreenshotAction(input, engine));
        return input;
    }

    /// <summary>Adds another source (a second gamepad layout, a replay).</summary>
    public void AddSource(IControlSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    public float GetAxis(string name)
    {
        if (string.IsNullOrEmpty(name))
            return 0f;
        float best = 0f;
        for (int i = 0; i < _sources.Count; i++)
        {
            float v = _sources[i].GetAxis(name);
            if (float.IsFinite(v) && MathF.Abs(v) > MathF.Abs(best))
                best = v;
        }

        return best;
    }

    public bool IsKeyHeld(Key key)
    {
        if (key <= Key.None || key >= Key.Count)
            return false;
        Sample();
        return _held[(int)key];
    }

    public bool KeyWentDown(Key key)
    {
        if (key <= Key.None || key >= Key.Count)
            return false;
        Sample();
        // A press the user interface acted on (Return on RESUME) is not the vehicle's key as well.
        return _held[(int)key] && !_previous[(int)key] && !Desktop.PressTaken(key);
    }

    /// <summary>True while the keyboard or pad holds the action (half way or more for a stick or trigger).</summary>
    public bool ActionHeld(GameAction action)
    {
        SampleActions();
        return _actionHeld[(int)action];
    }

    /// <summary>
    /// True in the frame a bound key or pad button went down (a key tapped within the frame counts; one that the
    /// user interface already acted on does not), or a bound stick or trigger crossed half way. Off while the
    /// keyboard and pad are disabled.
    /// </summary>
    public bool ActionWentDown(GameAction action)
    {
        if (!Desktop.Enabled)
            return false;
        var input = _engine.Input;
        var bindings = Bindings;
        for (int i = 0; i < ControlBindings.KeySlots; i++)
        {
            var key = bindings.GetKey(action, i);
            if (key != Key.None && input.WentDown(key))
                return true;
        }

        SampleActions();
        for (int i = 0; i < ControlBindings.PadSlots; i++)
        {
            var pad = bindings.GetPad(action, i);
            if (pad.Kind == PadInputKind.Button && input.PadConnected && input.WentDown(pad.Button))
                return true;
        }

        // Sticks and triggers: the move past half way, from the per-frame sample of their travel.
        return _axisHeld[(int)action] && !_axisPrevious[(int)action];
    }

    private void SampleActions()
    {
        long frame = _engine.Time.FrameCount;
        if (frame == _actionsFrame)
            return;
        bool consecutive = frame == _actionsFrame + 1;
        _actionsFrame = frame;
        var input = _engine.Input;
        for (int a = 0; a < _actionHeld.Length; a++)
        {
            _actionHeld[a] = Desktop.Value((GameAction)a) >= 0.5f;
            float travel = 0f;
            for (int i = 0; i < ControlBindings.PadSlots; i++)
            {
                var pad = Bindings.GetPad((GameAction)a, i);
                if (pad.Kind is PadInputKind.AxisPositive or PadInputKind.AxisNegative)
                    travel = MathF.Max(travel, pad.Read(input, Desktop.DeadZone));
            }

            bool held = travel >= 0.5f;
            // After a gap in reading, a stick already pushed does not count as a fresh press.
            _axisPrevious[a] = consecutive ? _axisHeld[a] : held;
            _axisHeld[a] = held;
        }
    }

    /// <summary>Asks the host for a screenshot in the frame the screenshot action goes down, in every scene.</summary>
    private sealed class ScreenshotAction : IFrameSystem
    {
        private readonly ControlInput _input;
        private readonly GameEngine _engine;

        public ScreenshotAction(ControlInput input, GameEngine engine)
        {
            _input = input;
            _engine = engine;
        }

        public void RunFrame()
        {
            if (_input.ActionWentDown(GameAction.Screenshot))
                _engine.App.RequestScreenshot();
        }
    }

    // Keys are sampled once per frame, so that "went down" means since the previous frame for every reader.
    private void Sample()
    {
        long frame = _engine.Time.FrameCount;
        if (frame == _sampledFrame)
            return;
        bool consecutive = frame == _sampledFrame + 1;
        _sampledFrame = frame;
        Array.Clear(_heldNow);
        for (int i = 0; i < _sources.Count; i++)
            _sources[i].MarkHeldKeys(_heldNow);
        for (int k = 1; k < _held.Length; k++)
        {
            _previous[k] = consecutive ? _held[k] : _held[k] && _heldNow[k];
            _held[k] = _heldNow[k];
        }
    }
}
