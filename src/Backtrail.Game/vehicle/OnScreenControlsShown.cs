using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.TouchControls;

namespace Backtrail.Game.Vehicle;

/// <summary>
/// Draws the on-screen driving controls as the player chose: always, never, or (the default) once a touch or a
/// mouse drag has pressed one of them, and from then on for the rest of the run. Hidden controls keep their
/// places and still answer a touch, which is what shows them; keyboard and pad play never sees them.
/// </summary>
public class OnScreenControlsShown : Component
{
    private UiVisibility _visibility = null!;
    private TouchStick[] _sticks = Array.Empty<TouchStick>();
    private TouchButton[] _buttons = Array.Empty<TouchButton>();

    private bool _touched;
    private bool _collected;

    /// <summary>
    /// Finds the controls under the object. The scene calls it once they are placed, so that their first showing,
    /// often after the opening cut scene, makes no garbage in play; otherwise the first enable does it.
    /// </summary>
    public void FindControls()
    {
        _collected = true;
        _visibility = GetComponent<UiVisibility>() ?? SceneObject.AddComponent<UiVisibility>();
        var sticks = new List<TouchStick>();
        var buttons = new List<TouchButton>();
        Collect(SceneObject, sticks, buttons);
        _sticks = sticks.ToArray();
        _buttons = buttons.ToArray();
    }

    protected override void WhenEnabled()
    {
        if (!_collected)
            FindControls();
        Refresh();
    }

    protected override void EveryFrame() => Refresh();

    private void Refresh()
    {
        // The store remembers a touch across levels; without one the scene does.
        var store = PlayerOptionsStore.Of(Engine);
        if (AnyPressed())
        {
            _touched = true;
            if (store != null)
                store.TouchSeen = true;
        }

        bool touched = _touched || store?.TouchSeen == true;
        var shown = store?.Options.TouchControls ?? TouchControlsShown.AfterTouch;
        _visibility.Drawn = shown switch
        {
            TouchControlsShown.Always => true,
            TouchControlsShown.Never => false,
            _ => touched,
        };
    }

    private static void Collect(SceneObject obj, List<TouchStick> sticks, List<TouchButton> buttons)
    {
        if (obj.GetComponent<TouchStick>() is { } stick)
            sticks.Add(stick);
        if (obj.GetComponent<TouchButton>() is { } button)
            buttons.Add(button);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
            Collect(children[i], sticks, buttons);
    }

    private bool AnyPressed()
    {
        foreach (var s in _sticks)
            if (s.Held)
                return true;
        foreach (var b in _buttons)
            if (b.Pressed)
                return true;
        return false;
    }
}
