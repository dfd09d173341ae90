using Backtrail.Engine.Rendering;

namespace Backtrail.Engine.UI;

/// <summary>A small picture generated in code (no image files): RGBA pixels, row by row from the top.</summary>
public sealed class ImageTexture
{
    public ImageTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new Color4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Color4[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; hosts upload again when it moves.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void Set(int x, int y, Color4 c) => Pixels[y * Width + x] = c;

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static ImageTexture VerticalGradient(Color4 top, Color4 bottom, int height = 64)
    {
        var t = new ImageTexture(1, height);
        for (int y = 0; y < height; y++)
            t.Pixels[y] = Color4.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1));
        return t;
    }

    /// <summary>A picture drawn by a function of (u, v), each 0..1 from the top left.</summary>
    public static ImageTexture FromFunction(int width, int height, Func<float, float, Color4> pixel)
    {
        var t = new ImageTexture(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.Pixels[y * width + x] = pixel((x + 0.5f) / width, (y + 0.5f) / height);
        return t;
    }
}
