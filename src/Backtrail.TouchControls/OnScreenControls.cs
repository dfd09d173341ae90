using System.Numerics;
using Backtrail.Engine.Input;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.TouchControls;

/// <summary>
/// Lays out the standard driving controls on their own canvas: a stick at the bottom left ("Horizontal",
/// "Vertical"), a handbrake button ("Jump") at the bottom right and a reset button (Return) at the top right,
/// each drawn with image and text widgets that follow the controls' state.
/// </summary>
public static class OnScreenControls
{
    private static readonly Color4 Base = new(1f, 1f, 1f, 0.18f);
    private static readonly Color4 Knob = new(1f, 1f, 1f, 0.55f);
    private static readonly Color4 Face = new(0.1f, 0.12f, 0.15f, 0.45f);

    /// <summary>Builds the controls under a new root object "touch controls" in <paramref name="scene"/> and returns it.</summary>
    public static SceneObject Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("touch controls");
        root.AddComponent(new Canvas { SortOrder = 5 });

        var stickObj = root.CreateChild("stick");
        var stick = new TouchStick();
        Place(stickObj, stick.Anchor, stick.Offset, new Vector2(stick.Radius * 2f));
        stickObj.AddComponent(new ImageWidget { Shape = ImageShape.Circle, Color = Base, BlocksPointer = false });
        var knob = stickObj.CreateChild("knob");
        knob.AddComponent(new UiRect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(stick.Radius * 0.8f)));
        knob.AddComponent(new ImageWidget { Shape = ImageShape.Circle, Color = Knob, BlocksPointer = false });
        stick.Knob = knob.GetComponent<UiRect>();
        stickObj.AddComponent(stick);

        Button(root, "handbrake", new TouchButton { Axis = "Jump", Label = "BRAKE", Offset = new Vector2(150f, 150f) });
        Button(root, "reset", new TouchButton { Key = Key.Return, Label = "RESET", Anchor = CanvasAnchor.TopRight, Offset = new Vector2(100f, 60f), Size = new Vector2(150f, 70f) });
        return root;
    }

    private static void Button(SceneObject root, string name, TouchButton button)
    {
        var obj = root.CreateChild(name);
        Place(obj, button.Anchor, button.Offset, button.Size);
        obj.AddComponent(new ImageWidget { Shape = ImageShape.Rounded, Color = Face, BlocksPointer = false });
        obj.AddComponent(new TextWidget { Text = button.Label, FontSize = 24f, Color = new Color4(1f, 1f, 1f, 0.8f) });
        obj.AddComponent(button);
    }

    /// <summary>A rectangle whose centre sits <paramref name="offset"/> in from the anchor corner, as the controls place themselves.</summary>
    private static void Place(SceneObject obj, CanvasAnchor anchor, Vector2 offset, Vector2 size)
    {
        var (corner, inward) = anchor switch
        {
            CanvasAnchor.TopLeft => (new Vector2(0, 0), new Vector2(1, 1)),
            CanvasAnchor.TopRight => (new Vector2(1, 0), new Vector2(-1, 1)),
            CanvasAnchor.BottomLeft => (new Vector2(0, 1), new Vector2(1, -1)),
            CanvasAnchor.BottomRight => (new Vector2(1, 1), new Vector2(-1, -1)),
            _ => (new Vector2(0.5f, 0.5f), Vector2.One),
        };
        obj.AddComponent(new UiRect().Place(corner, offset * inward, size, new Vector2(0.5f, 0.5f)));
    }
}
