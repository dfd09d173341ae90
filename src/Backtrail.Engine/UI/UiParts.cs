using Backtrail.Engine.Scenes;

namespace Backtrail.Engine.UI;

/// <summary>The parts a component type plays in the user-interface layout.</summary>
[Flags]
internal enum UiPart : byte
{
    None = 0,
    Visibility = 1,
    Rect = 2,
    Canvas = 4,
    ScrollView = 8,

    /// <summary>Laid out as an element of its own: an image, a text, a slider, a button or a scroll view.</summary>
    Widget = 16,
    Button = 32,
    Slider = 64,
    Panel = 128,
}

internal static class UiParts
{
    public static UiPart Of(Type type)
    {
        var part = UiPart.None;
        if (typeof(UiVisibility).IsAssignableFrom(type)) part |= UiPart.Visibility;
        if (typeof(UiRect).IsAssignableFrom(type)) part |= UiPart.Rect;
        if (typeof(Canvas).IsAssignableFrom(type)) part |= UiPart.Canvas;
        if (typeof(ScrollView).IsAssignableFrom(type)) part |= UiPart.ScrollView;
        if (typeof(ImageWidget).IsAssignableFrom(type) || typeof(TextWidget).IsAssignableFrom(type) || typeof(SliderWidget).IsAssignableFrom(type)
            || typeof(ButtonWidget).IsAssignableFrom(type) || typeof(ScrollView).IsAssignableFrom(type))
            part |= UiPart.Widget;
        if (typeof(ButtonWidget).IsAssignableFrom(type)) part |= UiPart.Button;
        if (typeof(SliderWidget).IsAssignableFrom(type)) part |= UiPart.Slider;
        if (typeof(UiPanel).IsAssignableFrom(type)) part |= UiPart.Panel;
        return part;
    }
}
