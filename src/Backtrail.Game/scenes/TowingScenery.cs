using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Vehicle;
using static Backtrail.Game.Scenes.HudKit;

namespace Backtrail.Game.Scenes;

/// <summary>The towing aids of a gameplay scene: the tow line's tension gauge on the display and the rear view's camera and frame.</summary>
public static class TowingScenery
{
    /// <summary>Where the rear view sits in the window (left, top, width, height as shares): on the left, below the coin counters (the map has the right).</summary>
    public static readonly Vector4 RearViewPlace = new(0.02f, 0.22f, 0.29f, 0.29f);

    public static TowAids Add(Scene scene, GameplayHud hud)
    {
        var gauge = Panel(hud.Canvas, "tow gauge", BottomCenter, new(0, -28), new(360, 54), PanelDark, 14);
        Label(gauge, "label", "TOW", 22, Color4.White, Center, new(-144, 0), new(56, 40));
        var track = Shape(gauge, "track", ImageShape.Rounded, new Color4(1f, 1f, 1f, 0.18f), new(30, 0), new(280, 16));
        Shape(gauge, "rest", ImageShape.Rectangle, Color4.White, new(30, 0), new(3, 28));
        var bar = Shape(track.SceneObject, "tension", ImageShape.Rounded, TowAids.Easy, Vector2.Zero, new(4, 16));

        // The frame is four thin edges, so that the rear view shows through its middle.
        var place = RearViewPlace;
        var frame = FullScreen(hud.Canvas, "rear view");
        var inner = Box(frame, "edges", TopLeft, Vector2.Zero, Vector2.Zero);
        var rect = inner.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(place.X, place.Y);
        rect.AnchorMax = new Vector2(place.X + place.Z, place.Y + place.W);
        rect.Pivot = Vector2.Zero;
        rect.Position = Vector2.Zero;
        rect.Size = Vector2.Zero;
        Edge(inner, "top", new(0, 0), new(1, 0));
        Edge(inner, "bottom", new(0, 1), new(1, 1));
        Edge(inner, "left", new(0, 0), new(0, 1));
        Edge(inner, "right", new(1, 0), new(1, 1));
        var tag = Panel(inner, "tag", TopLeft, new(0, 0), new(150, 34), PanelDark, 8);
        Label(tag, "text", "REAR VIEW", 20, Color4.White, Center, Vector2.Zero, new(146, 30));

        var eye = scene.CreateObject("rear view camera");
        var camera = eye.AddComponent(new Camera { FieldOfView = 62f, Near = 0.2f, Inset = RearViewPlace });
        eye.SetActive(false);
        frame.SetActive(false);
        return hud.Canvas.AddComponent(new TowAids { gauge = gauge, bar = bar, rear_frame = frame, rear_camera = camera, bar_width = 140f });
    }

    private static void Edge(SceneObject parent, string name, Vector2 from, Vector2 to)
    {
        var edge = Box(parent, name, TopLeft, Vector2.Zero, Vector2.Zero);
        var rect = edge.GetComponent<UiRect>()!;
        rect.AnchorMin = from;
        rect.AnchorMax = to;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = Vector2.Zero;
        // Four pixels thick, straddling the line; the added length closes the corners.
        rect.Size = new Vector2(4, 4);
        Image(edge, new Color4(0.07f, 0.09f, 0.12f, 0.9f));
    }
}
