using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;

namespace Backtrail.Game.Scenes;

/// <summary>
/// Small pieces the game's screens are put together from: rounded panels, labels, round and square buttons,
/// and icons drawn from shapes or generated pictures. Positions are canvas units (1280×720 reference, Y down).
/// </summary>
internal static class HudKit
{
    public static readonly Color4 PanelDark = new(0.07f, 0.09f, 0.12f, 0.72f);
    public static readonly Color4 PanelLight = new(0.97f, 0.95f, 0.90f, 0.96f);
    public static readonly Color4 Ink = new(0.12f, 0.13f, 0.16f);
    public static readonly Color4 Gold = new(1f, 0.78f, 0.16f);
    public static readonly Color4 Green = new(0.30f, 0.74f, 0.30f);
    public static readonly Color4 Red = new(0.88f, 0.25f, 0.22f);
    public static readonly Color4 Orange = new(0.98f, 0.58f, 0.15f);
    public static readonly Color4 Blue = new(0.22f, 0.55f, 0.92f);
    public static readonly Color4 Shade = new(0f, 0f, 0f, 0.35f);

    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopCenter = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomCenter = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>A child object with a rectangle placed at <paramref name="anchor"/>.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>().Place(anchor, position, size);
        return obj;
    }

    /// <summary>A child object stretched over the whole of its parent: a screen, a veil, a panel's backdrop.</summary>
    public static SceneObject FullScreen(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent<UiRect>().Stretch();
        return obj;
    }

    /// <summary>A child object centred in its parent, offset by <paramref name="offset"/>.</summary>
    public static SceneObject Centered(SceneObject parent, string name, Vector2 offset, Vector2 size) =>
        Box(parent, name, Center, offset, size);

    public static ImageWidget Image(SceneObject obj, Color4 color, ImageShape shape = ImageShape.Rectangle, float corner = 14f, bool blocks = false)
    {
        var image = obj.AddComponent<ImageWidget>();
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = corner;
        image.BlocksPointer = blocks;
        return image;
    }

    /// <summary>A rounded panel with a soft drop shadow; what is added to it draws on top of both, and hiding it hides both.</summary>
    /// <summary>The "Screenshot saved" note, bottom centre, with the component that shows it after each F12.</summary>
    public static void ScreenshotNote(SceneObject canvas)
    {
        var note = Panel(canvas, "screenshot note", BottomCenter, new(0, -24), new(700, 50), PanelDark, 14);
        var line = Label(note, "text", Frontend.ScreenshotToast.Message, 24, Color4.White, Center, Vector2.Zero, new(680, 50));
        canvas.AddComponent(new Frontend.ScreenshotToast { toast = note, line = line });
    }

    /// <summary>The gamepad notice, above the screenshot note: hidden until a pad comes or goes.</summary>
    public static void PadNote(SceneObject canvas)
    {
        var note = Panel(canvas, "pad note", BottomCenter, new(0, -84), new(700, 50), PanelDark, 14);
        var line = Label(note, "text", Frontend.PadNotice.Lost, 24, Color4.White, Center, Vector2.Zero, new(680, 50));
        canvas.AddComponent(new Frontend.PadNotice { notice = note, line = line });
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color4 color, float corner = 18f)
    {
        var panel = Box(parent, name, anchor, position, size);
        var shadow = panel.CreateChild("shadow");
        shadow.AddComponent<UiRect>().Stretch(0, 4, 0, -4);
        Image(shadow, Shade, ImageShape.Rounded, corner);
        var face = panel.CreateChild("face");
        face.AddComponent<UiRect>().Stretch();
        Image(face, color, ImageShape.Rounded, corner, blocks: true);
        return panel;
    }

    public static TextWidget Label(SceneObject parent, string name, string text, float size, Color4 color, Vector2 anchor, Vector2 position, Vector2 box, TextAlign align = TextAlign.Center)
    {
        var obj = Box(parent, name, anchor, position, box);
        var label = obj.AddComponent<TextWidget>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    /// <summary>A button with a rounded (or round) face and an optional caption.</summary>
    public static ButtonWidget Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color4 face, string caption = "", float captionSize = 30f, bool round = false)
    {
        var shadow = Box(parent, name + " shadow", anchor, position + new Vector2(0, 5), size);
        Image(shadow, Shade, round ? ImageShape.Circle : ImageShape.Rounded, MathF.Min(size.X, size.Y) * 0.3f);
        var obj = Box(parent, name, anchor, position, size);
        Image(obj, face, round ? ImageShape.Circle : ImageShape.Rounded, MathF.Min(size.X, size.Y) * 0.3f, blocks: true);
        if (caption.Length > 0)
        {
            var text = obj.AddComponent<TextWidget>();
            text.Text = caption;
            text.FontSize = captionSize;
            text.Color = Color4.White;
        }

        return obj.AddComponent<ButtonWidget>();
    }

    /// <summary>A shape drawn inside <paramref name="parent"/>, centred with an offset, optionally turned (degrees, clockwise on screen).</summary>
    public static ImageWidget Shape(SceneObject parent, string name, ImageShape shape, Color4 color, Vector2 offset, Vector2 size, float degrees = 0f, float corner = 4f)
    {
        var obj = Centered(parent, name, offset, size);
        if (degrees != 0f)
            obj.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        return Image(obj, color, shape, corner);
    }

    /// <summary>A generated picture inside <paramref name="parent"/>, tinted by <paramref name="tint"/>.</summary>
    public static ImageWidget Picture(SceneObject parent, string name, ImageTexture picture, Color4 tint, Vector2 offset, Vector2 size)
    {
        var image = Image(Centered(parent, name, offset, size), tint);
        image.Texture = picture;
        return image;
    }

    /// <summary>Two pause bars.</summary>
    public static void PauseIcon(SceneObject button)
    {
        Shape(button, "bar left", ImageShape.Rounded, Color4.White, new(-9, 0), new(10, 32), corner: 3);
        Shape(button, "bar right", ImageShape.Rounded, Color4.White, new(9, 0), new(10, 32), corner: 3);
    }

    /// <summary>A camera body with a lens.</summary>
    public static void CameraIcon(SceneObject button)
    {
        Shape(button, "body", ImageShape.Rounded, Color4.White, new(0, 3), new(40, 28), corner: 6);
        Shape(button, "top", ImageShape.Rounded, Color4.White, new(-6, -12), new(16, 8), corner: 2);
        Shape(button, "lens", ImageShape.Circle, Blue, new(0, 3), new(18, 18));
        Shape(button, "glint", ImageShape.Circle, Color4.White, new(-3, 0), new(5, 5));
    }

    // ---- generated pictures, made once per process ----

    private static ImageTexture? s_heart, s_coin, s_wheel, s_left, s_right;

    /// <summary>A white arrow head pointing left or right.</summary>
    public static ImageTexture Arrow(bool right) => right
        ? s_right ??= ArrowPicture(right: true)
        : s_left ??= ArrowPicture(right: false);

    private static ImageTexture ArrowPicture(bool right) => ImageTexture.FromFunction(64, 64, (u, v) =>
    {
        float x = right ? u : 1f - u;
        // A filled triangle from the left edge's middle third to the point on the right, with a soft edge.
        float half = 0.34f * (0.86f - x) / 0.66f;
        float inside = MathF.Min(MathF.Min((x - 0.2f) * 64f, (0.86f - x) * 64f), (half - MathF.Abs(v - 0.5f)) * 64f);
        return new Color4(1f, 1f, 1f, Math.Clamp(inside, 0f, 1f));
    });

    /// <summary>A white heart with a soft edge; the image colour tints it, so a faded heart is the same picture at low alpha.</summary>
    public static ImageTexture Heart => s_heart ??= ImageTexture.FromFunction(96, 96, (u, v) =>
    {
        // The classic implicit heart, (x²+y²−1)³ − x²y³ ≤ 0, scaled into the square.
        float x = (u - 0.5f) * 2.6f, y = (0.45f - v) * 2.6f;
        float a = x * x + y * y - 1f;
        float f = a * a * a - x * x * y * y * y;
        float alpha = Math.Clamp(0.5f - f * 18f, 0f, 1f);
        float shine = (u - 0.34f) * (u - 0.34f) + (v - 0.32f) * (v - 0.32f) < 0.006f ? 1f : 0.86f;
        return new Color4(shine, shine, shine, alpha);
    });

    /// <summary>A gold coin with a rim and a star-like glint.</summary>
    public static ImageTexture Coin => s_coin ??= ImageTexture.FromFunction(64, 64, (u, v) =>
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
        float alpha = Math.Clamp((0.48f - d) * 64f, 0f, 1f);
        var rim = new Color4(0.86f, 0.56f, 0.08f, alpha);
        var face = new Color4(1f, 0.80f, 0.18f, alpha);
        var glint = new Color4(1f, 0.95f, 0.70f, alpha);
        if (d > 0.38f)
            return rim;
        return (u - 0.42f) * (u - 0.42f) + (v - 0.38f) * (v - 0.38f) < 0.01f ? glint : face;
    });

    /// <summary>A steering wheel: rim, hub and three spokes.</summary>
    public static ImageTexture SteeringWheel => s_wheel ??= ImageTexture.FromFunction(128, 128, (u, v) =>
    {
        float x = u - 0.5f, y = v - 0.5f;
        float d = MathF.Sqrt(x * x + y * y);
        float rim = Math.Clamp((0.06f - MathF.Abs(d - 0.42f)) * 128f, 0f, 1f);
        float hub = Math.Clamp((0.11f - d) * 128f, 0f, 1f);
        float spoke = 0f;
        if (d < 0.42f)
        {
            // Left, right and down spokes, as on a car's wheel.
            spoke = MathF.Max(spoke, Math.Clamp((0.035f - MathF.Abs(y)) * 128f, 0f, 1f));
            spoke = MathF.Max(spoke, y > 0 ? Math.Clamp((0.035f - MathF.Abs(x)) * 128f, 0f, 1f) : 0f);
        }

        float a = MathF.Max(rim, MathF.Max(hub, spoke));
        var c = hub > 0.5f ? new Color4(0.85f, 0.2f, 0.18f, a) : new Color4(0.16f, 0.17f, 0.2f, a * 0.92f);
        return c;
    });
}
