using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>
/// Marks an object as a panel that the keyboard and gamepad can work: while it is shown and its widgets are not
/// covered, the arrow keys, d-pad and left stick move the focus among its buttons and sliders, and Escape (pad
/// East) presses its <see cref="Back"/> button. Widgets outside any panel (a driving HUD) never take the focus,
/// so the game's own keys keep working while no panel is open. The topmost panel holds the focus: the widgets
/// of panels under it cannot be reached from the keys.
/// </summary>
public class UiPanel : Component
{
    /// <summary>The panel's way back or out, pressed by Escape, Backspace or pad East; null when the panel has none.</summary>
    public ButtonWidget? Back { get; set; }

    /// <summary>The widget that takes the focus when the panel comes on top, or when it shows up later while the panel is open: its way forward.</summary>
    public Component? Forward { get; set; }

    /// <summary>
    /// Chooses the way forward when the panel comes on top, for panels where it depends on the state (the next
    /// level to play). A null answer, or a widget that cannot take the focus, falls back to <see cref="Forward"/>.
    /// Main thread, during the user-interface pass.
    /// </summary>
    public Func<Component?>? PickForward { get; set; }
}
