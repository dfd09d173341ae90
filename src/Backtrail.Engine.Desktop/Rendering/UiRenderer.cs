using System.Numerics;
using System.Text;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;
using Raylib_cs;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>
/// Draws the user interface laid out by the engine's <see cref="UiSystem"/>: images, text, sliders, in
/// hierarchy order over the 3D world, with press feedback on buttons and clipping inside scroll views.
/// Text uses a TrueType font found on the system, or raylib's built-in font when there is none.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Where TrueType fonts are looked for, best first.</summary>
    public static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    // Several atlas sizes, so text is never shrunk much: shrinking needs mipmaps and trilinear filtering,
    // which cost a lot per pixel under software rendering.
    private static readonly int[] FontPixels = { 20, 40, 80 };
    private readonly GameEngine _engine;
    private readonly UiSystem _ui;
    private readonly Dictionary<ImageTexture, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private Color[] _pixels = Array.Empty<Color>();
    private readonly Font[] _fonts;
    private readonly bool _ownFont;

    public UiRenderer(GameEngine engine)
    {
        NativeBinding.BindInBackground();
        _engine = engine;
        _ui = UiSystem.Of(engine);
        string? path = FontCandidates.FirstOrDefault(File.Exists);
        _fonts = new Font[FontPixels.Length];
        if (path != null)
        {
            var codepoints = Codepoints();
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            _ownFont = true;
            for (int i = 0; i < FontPixels.Length && _ownFont; i++)
            {
                fixed (int* cp = codepoints)
                fixed (byte* p = bytes)
                    _fonts[i] = Raylib.LoadFontEx((sbyte*)p, FontPixels[i], cp, codepoints.Length);
                _ownFont = _fonts[i].Texture.Id != 0 && _fonts[i].GlyphCount > 0 && _fonts[i].Texture.Id != Raylib.GetFontDefault().Texture.Id;
                if (_ownFont)
                    Raylib.SetTextureFilter(_fonts[i].Texture, TextureFilter.Bilinear);
            }

            if (_ownFont)
                FontName = Path.GetFileName(path);
            else
                for (int i = 0; i < FontPixels.Length; i++)
                    if (_fonts[i].Texture.Id != 0 && _fonts[i].Texture.Id != Raylib.GetFontDefault().Texture.Id)
                        Raylib.UnloadFont(_fonts[i]);
        }

        if (!_ownFont)
        {
            Array.Fill(_fonts, Raylib.GetFontDefault());
            FontName = "raylib built-in";
        }
    }

    private (long Frame, int Width, int Height) _laidOutFor = (-1, 0, 0);
    private readonly Dictionary<ImageTexture, (bool Opaque, int Version)> _opaque = new(ReferenceEqualityComparer.Instance);

    private void LayOut(int width, int height)
    {
        _engine.Input.WindowSize = new Vector2(width, height);
        _ui.Layout();
        _laidOutFor = (_engine.Time.FrameCount, width, height);
    }

    /// <summary>
    /// Lays the interface out for a window of <paramref name="width"/> × <paramref name="height"/> pixels (the
    /// next <see cref="Draw"/> of the frame reuses it) and tells whether an opaque panel or picture covers the
    /// whole window, so that the world behind it need not be drawn (a loading screen's picture).
    /// </summary>
    public bool CoversWindow(int width, int height)
    {
        LayOut(width, height);
        return Covers(_ui.Elements, width, height, _opaque);
    }

    /// <summary>
    /// True when one of <paramref name="elements"/> (laid out for a window of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels) is an unrotated, fully filled, opaque rectangle or picture over the
    /// whole window. Pictures are checked pixel by pixel once per version, remembered in <paramref name="opaque"/>.
    /// </summary>
    internal static bool Covers(IReadOnlyList<UiElement> elements, int width, int height, Dictionary<ImageTexture, (bool Opaque, int Version)> opaque)
    {
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Undrawn || e.Widget is not ImageWidget image || e.Rotation != 0 || image.FillAmount < 0.999f || image.Color.A < 0.999f)
                continue;
            bool solid = image.Texture != null ? image.Shape == ImageShape.Texture && IsOpaque(image.Texture, opaque) : image.Shape == ImageShape.Rectangle;
            if (!solid)
                continue;
            var r = ToWindow(e.Rect, e.CanvasScale);
            if (e.Clipped)
                r = Intersect(r, ToWindow(e.Clip, e.CanvasScale));
            if (r.X <= 0 && r.Y <= 0 && r.X + r.Width >= width && r.Y + r.Height >= height)
                return true;
        }

        return false;
    }

    private static bool IsOpaque(ImageTexture texture, Dictionary<ImageTexture, (bool Opaque, int Version)> known)
    {
        if (known.TryGetValue(texture, out var k) && k.Version == texture.Version)
            return k.Opaque;
        bool opaque = true;
        foreach (var c in texture.Pixels)
            if (c.A < 0.999f)
            {
                opaque = false;
                break;
            }

        known[texture] = (opaque, texture.Version);
        return opaque;
    }

    private Font FontFor(float pixels)
    {
        for (int i = 0; i < FontPixels.Length; i++)
            if (FontPixels[i] * 1.25f >= pixels)
                return _fonts[i];
        return _fonts[^1];
    }

    /// <summary>Told every drawing call while set (the drawing benchmark records a frame with it); null in play.</summary>
    internal IDrawRecorder? Recorder { get; set; }

    /// <summary>Which font the text uses.</summary>
    public string FontName { get; } = "";

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x00D7, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D });
        return list.Distinct().ToArray();
    }

    // The scenes as last prepared: their load count and the version of their static scenery (a level shown).
    private (int Loads, int Static) _preparedFor = (-1, -1);

    // The pictures the scenes held at the last preparation. The card's copies of all others are freed then:
    // pictures made per scene (a menu's painted level maps) piled up on the card and in memory over a session.
    private readonly HashSet<ImageTexture> _held = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pictures whose copies are on the card (for tests).</summary>
    internal int PicturesOnCard => _textures.Count;

    /// <summary>
    /// Makes, for every text and picture of the scenes, hidden ones too (a cut scene's captions, the complete
    /// panel), what drawing it needs: the text's bytes for raylib, the picture on the card. Made at their first
    /// showing instead, they were garbage in play.
    /// </summary>
    private void PrepareWidgets()
    {
        var registry = RenderRegistry.Of(_engine);
        var key = (_engine.Scenes.LoadCount, registry.StaticVersion);
        if (key == _preparedFor)
            return;
        _preparedFor = key;
        _held.Clear();
        PrepareWidgets(_engine.Scenes.Persistent);
        if (_engine.Scenes.Current is { } scene)
            PrepareWidgets(scene);
        ForgetUnheld();
    }

    /// <summary>Frees the card's copies of pictures no scene holds any more; one given to a widget later is uploaded again.</summary>
    private void ForgetUnheld()
    {
        // Removing the entry at hand does not break a dictionary's enumeration.
        foreach (var (picture, entry) in _textures)
        {
            if (_held.Contains(picture))
                continue;
            _textures.Remove(picture);
            Raylib.UnloadTexture(entry.Texture);
            _opaque.Remove(picture);
        }
    }

    private void PrepareWidgets(Scenes.Scene scene)
    {
        var objects = scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is TextWidget { IsDestroyed: false } text)
                    Utf8(text);
                else if (components[c] is ImageWidget { IsDestroyed: false, Texture: { } picture })
                {
                    _held.Add(picture);
                    TextureFor(picture);
                    IsOpaque(picture, _opaque);
                }
            }
        }
    }

    public void Draw(int width, int height)
    {
        PrepareWidgets();
        if (_laidOutFor != (_engine.Time.FrameCount, width, height))
            LayOut(width, height);
        _laidOutFor = (-1, 0, 0);
        var elements = _ui.ElementSpan;
        bool scissor = false;
        CanvasRect currentClip = default;
        for (int i = 0; i < elements.Length; i++)
        {
            var e = elements[i];
            if (e.Undrawn)
                continue;
            if (e.Clipped != scissor || (e.Clipped && e.Clip != currentClip))
            {
                if (scissor)
                    EndScissor();
                scissor = e.Clipped;
                currentClip = e.Clip;
                if (scissor)
                {
                    var c = ToWindow(e.Clip, e.CanvasScale);
                    Scissor((int)c.X, (int)c.Y, Math.Max(0, (int)c.Width), Math.Max(0, (int)c.Height));
                }
            }

            switch (e.Widget)
            {
                case ImageWidget image:
                    DrawImage(image, e, scissor ? ToWindow(currentClip, e.CanvasScale) : (Rectangle?)null);
                    break;
                case TextWidget text:
                    DrawText(text, e);
                    break;
                case SliderWidget slider:
                    DrawSlider(slider, e);
                    break;
            }
        }

        if (scissor)
            EndScissor();
        DrawFocusRing();
    }

    /// <summary>A bright double outline a little outside the focused widget, over everything, clipped like the widget.</summary>
    private void DrawFocusRing()
    {
        var focus = _ui.Focus;
        if (!focus.RingVisible || focus.Focused == null || _ui.ElementOf(focus.Focused) is not { } e)
            return;
        float s = e.CanvasScale;
        var rect = ToWindow(e.Rect, s);
        float pad = 6f * s;
        rect = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        bool clip = e.Clipped;
        if (clip)
        {
            var c = ToWindow(e.Clip, s);
            Scissor((int)c.X, (int)c.Y, Math.Max(0, (int)c.Width), Math.Max(0, (int)c.Height));
        }

        // Rounded to match most buttons; the radius follows the shorter side so round buttons get a round ring.
        float radius = MathF.Min(22f * s, MathF.Min(rect.Width, rect.Height) * 0.5f);
        float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
        // A slow pulse draws the eye without flashing.
        float pulse = 0.75f + 0.25f * MathF.Sin((float)_engine.Time.RealTime * 5f);
        RoundedLines(rect, roundness, 12, 7f * s, new Color(20, 20, 24, 200));
        RoundedLines(rect, roundness, 12, 4f * s, new Color((byte)255, (byte)(200 * pulse + 40), (byte)40, (byte)255));
        if (clip)
            EndScissor();
    }

    private static Rectangle ToWindow(CanvasRect r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    private void DrawImage(ImageWidget image, UiElement e, Rectangle? clip)
    {
        var tint = image.Color;
        var rect = ToWindow(e.Rect, e.CanvasScale);
        var button = image.SceneObject.GetComponent<ButtonWidget>();
        if (button != null && button.IsActiveAndEnabled)
        {
            if (!button.Interactable)
                tint = new Color4(tint.R * 0.6f, tint.G * 0.6f, tint.B * 0.6f, tint.A * 0.75f);
            else if (button.IsPressed)
            {
                tint = new Color4(tint.R * button.PressedTint, tint.G * button.PressedTint, tint.B * button.PressedTint, tint.A);
                rect = ScaleAbout(rect, button.PressedScale);
            }
        }

        if (tint.A <= 0.002f || rect.Width <= 0 || rect.Height <= 0 || image.FillAmount <= 0)
            return;
        var color = WorldRenderer.ToColor(tint);
        float fill = image.FillAmount;
        switch (image.Shape)
        {
            case ImageShape.Rectangle:
                rect.Width *= fill;
                if (e.Rotation != 0)
                    RectanglePro(new Rectangle(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f, rect.Width, rect.Height), new Vector2(rect.Width * 0.5f, rect.Height * 0.5f), -e.Rotation, color);
                else
                    Rectangle(rect, color);
                return;
            case ImageShape.Texture when image.Texture != null:
                var tex = TextureFor(image.Texture);
                var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                var dst = new Rectangle(rect.X + rect.Width * fill * 0.5f, rect.Y + rect.Height * 0.5f, rect.Width * fill, rect.Height);
                Texture(tex, src, dst, new Vector2(dst.Width * 0.5f, dst.Height * 0.5f), -e.Rotation, color);
                return;
        }

        // Other shapes fill through a scissor on the filled part.
        bool partial = fill < 0.999f;
        if (partial)
        {
            var part = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
            if (clip is { } c)
                part = Intersect(part, c);
            Scissor((int)part.X, (int)part.Y, Math.Max(0, (int)MathF.Ceiling(part.Width)), Math.Max(0, (int)part.Height));
        }

        var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        switch (image.Shape)
        {
            case ImageShape.Rounded:
                float radius = image.CornerRadius * e.CanvasScale * e.Scale.Y;
                float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)), 0f, 1f);
                Rounded(rect, roundness, 8, color);
                break;
            case ImageShape.Circle:
                Ellipse((int)centre.X, (int)centre.Y, rect.Width * 0.5f, rect.Height * 0.5f, color);
                break;
            case ImageShape.Triangle:
                DrawTriangleTurned(centre, rect, e.Rotation, new Vector2(0, -0.5f), new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), color);
                break;
            case ImageShape.Arrow:
                DrawTriangleTurned(centre, rect, e.Rotation, new Vector2(0, -0.5f), new Vector2(-0.5f, 0.05f), new Vector2(0.5f, 0.05f), color);
                DrawTriangleTurned(centre, rect, e.Rotation, new Vector2(-0.18f, 0.05f), new Vector2(-0.18f, 0.5f), new Vector2(0.18f, 0.5f), color);
                DrawTriangleTurned(centre, rect, e.Rotation, new Vector2(-0.18f, 0.05f), new Vector2(0.18f, 0.5f), new Vector2(0.18f, 0.05f), color);
                break;
            default:
                Rectangle(rect, color);
                break;
        }

        if (partial)
        {
            EndScissor();
            if (clip is { } c)
                Scissor((int)c.X, (int)c.Y, Math.Max(0, (int)c.Width), Math.Max(0, (int)c.Height));
        }
    }

    /// <summary>A triangle given in fractions of the rectangle around its centre, turned by the widget's rotation.</summary>
    private void DrawTriangleTurned(Vector2 centre, Rectangle rect, float rotation, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Canvas rotation is counter-clockwise on screen for a positive angle about +Z.
        float rad = -rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var size = new Vector2(rect.Width, rect.Height);
        Vector2 P(Vector2 f)
        {
            var v = f * size;
            return centre + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        }

        var pa = P(a);
        var pb = P(b);
        var pc = P(c);
        // raylib wants counter-clockwise order as seen on screen; with Y down that is a negative cross product.
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (cross < 0)
            Triangle(pa, pb, pc, color);
        else
            Triangle(pa, pc, pb, color);
    }

    private void DrawText(TextWidget text, UiElement e)
    {
        if (text.Chars.IsEmpty || text.Color.A <= 0.002f)
            return;
        float size = text.FontSize * e.Scale.Y * e.CanvasScale;
        if (size < 1f)
            return;
        float spacing = size / 20f;
        var rect = ToWindow(e.Rect, e.CanvasScale);
        var font = FontFor(size);
        var cache = Utf8(text);
        if (text.WordWrap && (cache.WrapWidth != rect.Width || cache.WrapSize != size))
            Wrap(cache, font, size, spacing, rect.Width);
        var bytes = cache.Bytes;
        int length = cache.Length;
        int lines = 1;
        for (int i = 0; i < length; i++)
            if (bytes[i] == (byte)'\n')
                lines++;
        float lineHeight = size * 1.15f;
        float total = size + (lines - 1) * lineHeight;
        float y = text.VerticalAlignment switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Y + rect.Height - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };
        var color = WorldRenderer.ToColor(text.Color);
        fixed (byte* p = bytes)
        {
            // Each line on its own, so that centred and right-aligned lines line up by themselves.
            int start = 0;
            for (int i = 0; i <= length; i++)
            {
                if (i < length && bytes[i] != (byte)'\n')
                    continue;
                byte saved = bytes[i];
                bytes[i] = 0;
                var measured = Raylib.MeasureTextEx(font, (sbyte*)(p + start), size, spacing);
                float x = text.Alignment switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.X + rect.Width - measured.X,
                    _ => rect.X + (rect.Width - measured.X) * 0.5f,
                };
                Text(font, (sbyte*)(p + start), new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
                bytes[i] = saved;
                y += lineHeight;
                start = i + 1;
            }
        }
    }

    /// <summary>Turns the spaces where lines must break into line breaks, for a width of <paramref name="width"/> pixels.</summary>
    private static void Wrap(TextBytes cache, Font font, float size, float spacing, float width)
    {
        var bytes = cache.Bytes;
        int length = cache.Length;
        // Start again from the text as written.
        for (int i = 0; i < length; i++)
            if (cache.Wrapped[i])
            {
                bytes[i] = (byte)' ';
                cache.Wrapped[i] = false;
            }

        fixed (byte* p = bytes)
        {
            int lineStart = 0, lastSpace = -1;
            for (int i = 0; i <= length; i++)
            {
                bool end = i == length || bytes[i] == (byte)' ' || bytes[i] == (byte)'\n';
                if (!end)
                    continue;
                byte saved = bytes[i];
                bytes[i] = 0;
                float w = Raylib.MeasureTextEx(font, (sbyte*)(p + lineStart), size, spacing).X;
                bytes[i] = saved;
                if (w > width && lastSpace > lineStart)
                {
                    bytes[lastSpace] = (byte)'\n';
                    cache.Wrapped[lastSpace] = true;
                    lineStart = lastSpace + 1;
                    i = lastSpace; // measure the rest of the line again from its new start
                    lastSpace = -1;
                    continue;
                }

                if (i < length && bytes[i] == (byte)'\n')
                {
                    lineStart = i + 1;
                    lastSpace = -1;
                }
                else
                {
                    lastSpace = i;
                }
            }
        }

        cache.WrapWidth = width;
        cache.WrapSize = size;
    }

    private static TextBytes Utf8(TextWidget text)
    {
        if (text.HostCache is TextBytes cached && cached.Version == text.Version)
            return cached;
        var cache = text.HostCache as TextBytes ?? new TextBytes();
        var chars = text.Chars;
        int needed = Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
        if (cache.Bytes.Length < needed)
        {
            // Sized for the longest text the widget is said to reach, and doubled beyond it: a text that grows a
            // letter at a time does not make a new buffer for each letter.
            int size = Math.Max(needed, Math.Max(32, cache.Bytes.Length * 2));
            if (text.Capacity > chars.Length)
                size = Math.Max(size, Encoding.UTF8.GetMaxByteCount(text.Capacity) + 1);
            cache.Bytes = new byte[size];
            cache.Wrapped = new bool[cache.Bytes.Length];
        }
        else
        {
            Array.Clear(cache.Wrapped);
        }

        int n = Encoding.UTF8.GetBytes(chars, cache.Bytes);
        cache.Bytes[n] = 0;
        cache.Length = n;
        cache.Version = text.Version;
        cache.WrapWidth = -1;
        text.HostCache = cache;
        return cache;
    }

    /// <summary>A widget's text as UTF-8 for raylib, with the line breaks wrapping added, kept until the text changes.</summary>
    private sealed class TextBytes
    {
        public int Version = -1;
        public byte[] Bytes = Array.Empty<byte>();
        public bool[] Wrapped = Array.Empty<bool>();
        public int Length;
        public float WrapWidth = -1;
        public float WrapSize = -1;
    }

    private void DrawSlider(SliderWidget slider, UiElement e)
    {
        var rect = ToWindow(e.Rect, e.CanvasScale);
        float h = rect.Height * 0.5f;
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        Rounded(track, 1f, 8, WorldRenderer.ToColor(slider.TrackColor));
        float t = slider.Normalized;
        if (t > 0)
        {
            var fill = new Rectangle(track.X, track.Y, MathF.Max(track.Height, track.Width * t), track.Height);
            Rounded(fill, 1f, 8, WorldRenderer.ToColor(slider.FillColor));
        }

        if (slider.ShowHandle)
        {
            var centre = new Vector2(rect.X + rect.Width * t, rect.Y + rect.Height * 0.5f);
            Circle(centre, rect.Height * 0.5f, new Color(0, 0, 0, 70));
            Circle(centre, rect.Height * 0.42f, WorldRenderer.ToColor(slider.HandleColor));
        }
    }

    private Texture2D TextureFor(ImageTexture source)
    {
        if (_textures.TryGetValue(source, out var entry) && entry.Version == source.Version)
            return entry.Texture;
        // Converted in managed code and handed over as the image's pixels: a native call per pixel took about
        // 40 ms for the title picture, most of a launch's first frame. Large pictures convert by rows in parallel
        // (15 to 20 ms on one core for the title picture). The conversion writes into one buffer kept for the next
        // picture, so a picture drawn anew in play (the course map at the finish) makes no garbage.
        if (_pixels.Length < source.Pixels.Length)
            _pixels = new Color[source.Pixels.Length];
        var pixels = _pixels;
        if (source.Pixels.Length < ParallelConversionPixels)
            ConvertRows(source.Pixels, pixels, source.Width, 0, source.Height);
        else
            ConvertInParallel(source.Pixels, pixels, source.Width, source.Height);
        Texture2D texture = entry.Texture;
        fixed (Color* p = pixels)
        {
            if (texture.Id != 0 && texture.Width == source.Width && texture.Height == source.Height)
            {
                Raylib.UpdateTexture(texture, p);
                _textures[source] = (texture, source.Version);
                return texture;
            }

            if (texture.Id != 0)
                Raylib.UnloadTexture(texture);
            var image = new Image { Data = p, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[source] = (texture, source.Version);
        return texture;
    }

    private const int ParallelConversionPixels = 65536;

    // Apart, so that the closure the rows share is made only for a large picture.
    private static void ConvertInParallel(Color4[] from, Color[] to, int width, int height) =>
        Parallel.For(0, height, y => ConvertRows(from, to, width, y, y + 1));

    private static void ConvertRows(Color4[] from, Color[] to, int width, int firstRow, int endRow)
    {
        for (int i = firstRow * width, end = endRow * width; i < end; i++)
            to[i] = WorldRenderer.ToColor(from[i]);
    }

    private static Rectangle ScaleAbout(Rectangle r, float s) =>
        new(r.X + r.Width * (1 - s) * 0.5f, r.Y + r.Height * (1 - s) * 0.5f, r.Width * s, r.Height * s);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // Each drawing call goes through one of these, so that a recorder set by the benchmark sees it too.

    private void Scissor(int x, int y, int width, int height)
    {
        Raylib.BeginScissorMode(x, y, width, height);
        Recorder?.Scissor(x, y, width, height);
    }

    private void EndScissor()
    {
        Raylib.EndScissorMode();
        Recorder?.EndScissor();
    }

    private void Rectangle(Rectangle rect, Color color)
    {
        Raylib.DrawRectangleRec(rect, color);
        Recorder?.Rectangle(rect, color);
    }

    private void RectanglePro(Rectangle rect, Vector2 origin, float rotation, Color color)
    {
        Raylib.DrawRectanglePro(rect, origin, rotation, color);
        Recorder?.RectanglePro(rect, origin, rotation, color);
    }

    private void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color color)
    {
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, color);
        Recorder?.Texture(texture, source, dest, origin, rotation, color);
    }

    private void Rounded(Rectangle rect, float roundness, int segments, Color color)
    {
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
        Recorder?.Rounded(rect, roundness, segments, color);
    }

    private void RoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color)
    {
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color);
        Recorder?.RoundedLines(rect, roundness, segments, thickness, color);
    }

    private void Ellipse(int centerX, int centerY, float radiusX, float radiusY, Color color)
    {
        Raylib.DrawEllipse(centerX, centerY, radiusX, radiusY, color);
        Recorder?.Ellipse(centerX, centerY, radiusX, radiusY, color);
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Raylib.DrawTriangle(a, b, c, color);
        Recorder?.Triangle(a, b, c, color);
    }

    private void Circle(Vector2 center, float radius, Color color)
    {
        Raylib.DrawCircleV(center, radius, color);
        Recorder?.Circle(center, radius, color);
    }

    private void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color color)
    {
        Raylib.DrawTextEx(font, text, position, size, spacing, color);
        Recorder?.Text(font, text, position, size, spacing, color);
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values)
            Raylib.UnloadTexture(texture);
        _textures.Clear();
        if (_ownFont)
            foreach (var f in _fonts)
                Raylib.UnloadFont(f);
    }
}
