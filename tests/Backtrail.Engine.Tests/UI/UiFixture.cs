using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

/// <summary>Records button presses made by name, as the game's components receive them.</summary>
internal sealed class ClickLog : Component
{
    public List<string> Calls { get; } = new();

    public void Pressed() => Calls.Add("Pressed");

    public void Level(int index) => Calls.Add($"Level {index}");
}

/// <summary>Small canvases for the pointer tests.</summary>
internal static class UiFixture
{
    public static SceneObject Canvas(Scene scene, CanvasScaling scaling = CanvasScaling.MatchHeight)
    {
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>().Scaling = scaling;
        return canvas;
    }

    /// <summary>A button with a rounded image, its top-left corner at <paramref name="at"/> in canvas units.</summary>
    public static ButtonWidget Button(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Place(Vector2.Zero, at, size);
        o.AddComponent<ImageWidget>().Shape = ImageShape.Rounded;
        return o.AddComponent<ButtonWidget>();
    }

    public static ImageWidget Panel(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>().Place(Vector2.Zero, at, size);
        return o.AddComponent<ImageWidget>();
    }
}
