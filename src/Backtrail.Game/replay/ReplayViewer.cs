using System.Globalization;
using System.Numerics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;

namespace Backtrail.Game.Replay;

/// <summary>
/// Watching a playback: pause (Space), speeds from a quarter to four times (Left/Right, or 1 to 5), jumping on to
/// the moment the next gate is passed (N), and a free camera that orbits the vehicle (C; drag the mouse or use
/// A/D and W/S to turn round it, the wheel or Q/E to come closer). Speed and pause work through the time scale,
/// so the playback itself stays step for step the recorded run.
/// </summary>
public class ReplayViewer : Component
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    /// <summary>How much faster than real time a jump to the next gate runs.</summary>
    public const float JumpSpeed = 8f;

    public RunWatch watch = null!;
    public ReplayPlayback playback = null!;
    public TextWidget status = null!;

    /// <summary>The viewer's bar, put away while an outcome panel is up.</summary>
    public SceneObject? bar;

    /// <summary>The orbiting camera, drawn over the game's own while on.</summary>
    public Camera free_camera = null!;

    private int _speed = 2;
    private int _shownTenths = -1;
    private float _normalFrameLimit;
    private SceneObject[] _gates = Array.Empty<SceneObject>();
    private int _jumpTo = -1;
    private float _yaw = 200f, _pitch = 22f, _distance = 11f;
    private Vector2 _lastPointer;

    public bool Paused { get; private set; }

    public float Speed => Speeds[_speed];

    /// <summary>True while running on to the next gate.</summary>
    public bool Jumping => _jumpTo >= 0;

    public bool FreeCamera => free_camera.SceneObject.ActiveSelf;

    protected override void WhenStarted()
    {
        _normalFrameLimit = Time.MaxFrameDuration;
        _gates = Engine.FindAllWithTag(TriggerKinds.Checkpoint).ToArray();
        free_camera.SceneObject.SetActive(false);
    }

    protected override void WhenDisabled()
    {
        Time.MaxFrameDuration = _normalFrameLimit > 0f ? _normalFrameLimit : Time.MaxFrameDuration;
        Time.Scale = 1f;
    }

    /// <summary>Gates still to pass.</summary>
    public int GatesLeft
    {
        get
        {
            int left = 0;
            foreach (var gate in _gates)
                if (!gate.IsDestroyed && gate.ActiveInHierarchy)
                    left++;
            return left;
        }
    }

    public void TogglePause() => Paused = !Paused;

    public void Slower() => _speed = Math.Max(0, _speed - 1);

    public void Faster() => _speed = Math.Min(Speeds.Length - 1, _speed + 1);

    /// <summary>Runs on at <see cref="JumpSpeed"/> until the next gate is passed or the run is decided.</summary>
    public void NextGate()
    {
        int left = GatesLeft;
        if (left == 0 || watch.Outcome != null)
            return;
        _jumpTo = left - 1;
        Paused = false;
    }

    public void ToggleCamera() => free_camera.SceneObject.SetActive(!FreeCamera);

    protected override void EveryFrame()
    {
        ReadKeys(Engine.Input);
        if (_jumpTo >= 0 && (GatesLeft <= _jumpTo || watch.Outcome != null))
            _jumpTo = -1;

        // The game's own pause panel keeps the time scale it set; otherwise the viewer sets it.
        var game = GameManager.instance;
        bool outcomeShown = game != null && !game.IsDestroyed && (game.complete_panel.ActiveSelf || game.fail_panel.ActiveSelf);
        if (bar != null && bar.ActiveSelf == outcomeShown)
            bar.SetActive(!outcomeShown);
        bool gamePaused = game != null && !game.IsDestroyed && game.pause_panel != null && game.pause_panel.ActiveSelf;
        if (!gamePaused)
        {
            Time.Scale = Paused ? 0f : Jumping ? JumpSpeed : Speed;
            // While jumping a frame may take as many steps as the engine allows, not only a usual frame's share.
            Time.MaxFrameDuration = Jumping ? MathF.Max(_normalFrameLimit, Time.FixedStep * Time.MaxStepsPerFrame) : _normalFrameLimit;
        }

        ShowStatus();
    }

    protected override void AfterFrame()
    {
        if (!FreeCamera)
            return;
        var vehicle = GameManager.instance?.geep_;
        if (vehicle == null)
            return;
        var target = vehicle.Position + new Vector3(0f, 1.2f, 0f);
        float yaw = _yaw * MathF.PI / 180f, pitch = _pitch * MathF.PI / 180f;
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * _distance;
        var eye = free_camera.SceneObject;
        eye.Position = target + offset;
        eye.Rotation = SceneObject.LookRotation(Vector3.Normalize(-offset), Vector3.UnitY);
    }

    private void ReadKeys(InputState input)
    {
        if (input.WentDown(Key.Space)) TogglePause();
        if (input.WentDown(Key.Left)) Slower();
        if (input.WentDown(Key.Right)) Faster();
        for (int i = 0; i < Speeds.Length; i++)
            if (input.WentDown(Key.Digit1 + i))
                _speed = i;
        if (input.WentDown(Key.N)) NextGate();
        if (input.WentDown(Key.C)) ToggleCamera();
        if (!FreeCamera)
            return;

        // Turning is in real time, so that the camera moves the same while paused or fast.
        float dt = Time.UnscaledDeltaTime;
        float turn = 90f * dt;
        if (input.IsHeld(Key.A)) _yaw -= turn;
        if (input.IsHeld(Key.D)) _yaw += turn;
        if (input.IsHeld(Key.W)) _pitch += turn;
        if (input.IsHeld(Key.S)) _pitch -= turn;
        if (input.IsHeld(Key.Q)) _distance -= 8f * dt;
        if (input.IsHeld(Key.E)) _distance += 8f * dt;
        if (input.PointerHeld && !input.PointerWentDown)
        {
            var moved = input.Pointer - _lastPointer;
            _yaw += moved.X * 0.3f;
            _pitch += moved.Y * 0.3f;
        }

        _lastPointer = input.Pointer;

        _distance = Math.Clamp(_distance - input.Wheel, 3f, 40f);
        _pitch = Math.Clamp(_pitch, -5f, 80f);
    }

    private void ShowStatus()
    {
        int tenths = (int)(watch.Seconds * 10f);
        int key = tenths * 64 + (Paused ? 1 : 0) + (Jumping ? 2 : 0) + _speed * 4;
        if (key == _shownTenths)
            return;
        _shownTenths = key;
        string state = Paused ? "PAUSED" : Jumping ? "TO THE NEXT GATE" : string.Create(CultureInfo.InvariantCulture, $"{Speed:0.##}x");
        int total = (int)Math.Round(playback.Recording.Outcome.Seconds(playback.Recording.FixedStep) * 1000.0);
        status.Text = $"REPLAY  {state}  {BestTimeRecord.Format((int)(watch.Seconds * 1000f))} / {BestTimeRecord.Format(total)}";
    }
}
