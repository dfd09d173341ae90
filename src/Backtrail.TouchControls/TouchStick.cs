using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.TouchControls;

/// <summary>
/// An on-screen stick: pressing inside it and dragging gives two named axes, -1..1 each (right and up are
/// positive). Placed on the canvas by <see cref="Anchor"/> and <see cref="Offset"/>; the host draws it from
/// <see cref="ScreenCentre"/>, <see cref="ScreenRadius"/> and <see cref="Value"/>. Updated every frame.
/// </summary>
public class TouchStick : Component
{
    private bool _captured;

    public string AxisX { get; set; } = "Horizontal";

    public string AxisY { get; set; } = "Vertical";

    public CanvasAnchor Anchor { get; set; } = CanvasAnchor.BottomLeft;

    /// <summary>Centre of the stick from the anchor corner, canvas pixels.</summary>
    public Vector2 Offset { get; set; } = new(190f, 190f);

    /// <summary>Radius of the stick's travel, canvas pixels.</summary>
    public float Radius { get; set; } = 120f;

    /// <summary>Share of the radius around the centre that counts as rest.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>Current value; (0, 0) at rest.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>A knob drawn on the stick, moved to show the value; optional.</summary>
    public UiRect? Knob { get; set; }

    /// <summary>True while a press that started on the stick is held.</summary>
    public bool Held => _captured;

    public Vector2 ScreenCentre => CanvasPlacement.ToWindow(Anchor, Offset, Engine.Input.WindowSize);

    public float ScreenRadius => Radius * CanvasPlacement.Scale(Engine.Input.WindowSize);

    protected override void WhenEnabled() => ControlInput.Install(Engine).Touch.Add(this);

    protected override void WhenDisabled()
    {
        _captured = false;
        Value = Vector2.Zero;
        ControlInput.Install(Engine).Touch.Remove(this);
    }

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        var centre = ScreenCentre;
        float radius = MathF.Max(1f, ScreenRadius);
        if (input.PointerWentDown && Vector2.Distance(input.Pointer, centre) <= radius * 1.25f)
            _captured = true;
        if (!input.PointerHeld)
            _captured = false;
        if (!_captured)
        {
            Value = Vector2.Zero;
        }
        else
        {
            var d = (input.Pointer - centre) / radius;
            d.Y = -d.Y; // screen y grows downwards; up on the stick is positive
            float length = d.Length();
            if (length > 1f)
                d /= length;
            Value = length < DeadZone ? Vector2.Zero : d;
        }

        if (Knob != null)
            Knob.Position = new Vector2(Value.X, -Value.Y) * Radius;
    }
}
