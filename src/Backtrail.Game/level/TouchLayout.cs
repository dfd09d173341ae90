using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Level;

/// <summary>
/// Lays the driving display out for whether the on-screen controls are drawn: with them hidden (keyboard and pad
/// play) the speedometer takes the bottom right corner and the touch-only buttons are not drawn; with them drawn
/// the speedometer moves in beside the pedals and those buttons are drawn again.
/// </summary>
public class TouchLayout : Component
{
    /// <summary>The speedometer's place, and where it stands with the pedals hidden and with them drawn.</summary>
    public UiRect? speedometer;

    public Vector2 corner, beside_pedals;

    /// <summary>Buttons that only serve the on-screen controls (the wheel-or-arrows switch).</summary>
    public SceneObject[] touch_only = Array.Empty<SceneObject>();

    private bool? _laidOutFor;

    protected override void EveryFrame()
    {
        var controls = GameManager.instance?.controls;
        if (controls == null)
            return;
        bool drawn = controls.GetComponent<UiVisibility>()?.Drawn ?? true;
        if (_laidOutFor == drawn)
            return;
        _laidOutFor = drawn;
        if (speedometer != null)
            speedometer.Position = drawn ? beside_pedals : corner;
        // Undrawn rather than switched off: like the controls themselves, a touch on its place still works.
        foreach (var button in touch_only)
            (button.GetComponent<UiVisibility>() ?? button.AddComponent<UiVisibility>()).Drawn = drawn;
    }
}
