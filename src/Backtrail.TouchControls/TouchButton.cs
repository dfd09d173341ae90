using System.Numerics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Scenes;

namespace Backtrail.TouchControls;

/// <summary>
/// An on-screen button: while a press that started on it is held, its named axis reads 1 and its key (if any)
/// is held. Placed like <see cref="TouchStick"/>; updated every frame.
/// </summary>
public class TouchButton : Component
{
    private bool _captured;

    /// <summary>The axis it feeds (for example "Jump" for the handbrake), or empty for none.</summary>
    public string Axis { get; set; } = "";

    /// <summary>What its axis reads while pressed: 1 unless set (-1 for a steer-left arrow or a brake pedal on a two-way axis).</summary>
    public float AxisValue { get; set; } = 1f;

    /// <summary>The key it holds (for example Return for reset), or None.</summary>
    public Key Key { get; set; } = Key.None;

    public CanvasAnchor Anchor { get; set; } = CanvasAnchor.BottomRight;

    /// <summary>Centre of the button from the anchor corner, canvas pixels.</summary>
    public Vector2 Offset { get; set; } = new(150f, 150f);

    /// <summary>Width and height, canvas pixels.</summary>
    public Vector2 Size { get; set; } = new(140f, 140f);

    /// <summary>Text the host may draw on it.</summary>
    public string Label { get; set; } = "";

    public bool Pressed => _captured;

    public Vector2 ScreenCentre => CanvasPlacement.ToWindow(Anchor, Offset, Engine.Input.WindowSize);

    public Vector2 ScreenSize => Size * CanvasPlacement.Scale(Engine.Input.WindowSize);

    /// <summary>Presses or releases the button from code, as a finger would.</summary>
    public void SetPressed(bool pressed) => _captured = pressed;

    protected override void WhenEnabled() => ControlInput.Install(Engine).Touch.Add(this);

    protected override void WhenDisabled()
    {
        _captured = false;
        ControlInput.Install(Engine).Touch.Remove(this);
    }

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (input.PointerWentDown)
        {
            var half = ScreenSize * 0.5f;
            var d = Vector2.Abs(input.Pointer - ScreenCentre);
            if (d.X <= half.X && d.Y <= half.Y)
                _captured = true;
        }

        if (!input.PointerHeld && input.PointerWentUp)
            _captured = false;
    }
}
