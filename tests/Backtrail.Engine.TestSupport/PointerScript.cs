using System.Numerics;
using Backtrail.Engine.Hosting;

namespace Backtrail.Engine.UI;

/// <summary>Drives the pointer of a headless host the way a player's finger would, for tests.</summary>
public static class PointerScript
{
    /// <summary>
    /// Presses and releases the pointer over the centre of <paramref name="widget"/> (two frames). Returns false,
    /// running no frame, when the widget is not shown. Whether the click lands is up to the user interface: a
    /// panel on top or a button that is not interactable takes it.
    /// </summary>
    public static bool Click(HeadlessHost host, Backtrail.Engine.Scenes.Component widget)
    {
        var ui = UiSystem.Of(host.Engine);
        ui.Layout();
        var p = ui.WindowCenterOf(widget);
        if (p == null)
            return false;
        ClickAt(host, p.Value);
        return true;
    }

    /// <summary>Presses the pointer at <paramref name="windowPoint"/> for one frame and releases it in the next.</summary>
    public static void ClickAt(HeadlessHost host, Vector2 windowPoint)
    {
        Hold(host, windowPoint, true);
        Hold(host, windowPoint, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 8)
    {
        steps = Math.Max(1, steps);
        Hold(host, from, true);
        for (int i = 1; i <= steps; i++)
            Hold(host, Vector2.Lerp(from, to, i / (float)steps), true);
        Hold(host, to, false);
    }

    private static void Hold(HeadlessHost host, Vector2 point, bool down)
    {
        var previous = host.Script;
        host.Script = e =>
        {
            previous?.Invoke(e);
            e.Input.Pointer = point;
            e.Input.SetPointerDown(down);
        };
        try
        {
            host.Step();
        }
        finally
        {
            host.Script = previous;
        }
    }
}
