namespace Backtrail.Engine.UI;

/// <summary>
/// Pictures a scene paints for itself (a level's course map and corner map), one of each name kept per engine and
/// handed to the next scene cleared, as a new one would be: made at every load they were over a megabyte of garbage
/// a load, and the window's renderer kept each one it had uploaded. Main thread only.
/// </summary>
public sealed class KeptPictures
{
    private readonly Dictionary<string, ImageTexture> _pictures = new(StringComparer.Ordinal);

    /// <summary>
    /// The engine's picture called <paramref name="name"/>, all pixels clear (transparent black) and marked changed,
    /// made the first time; a later call with another size makes a new one.
    /// </summary>
    public static ImageTexture Cleared(GameEngine engine, string name, int width, int height)
    {
        var kept = engine.Services.Get<KeptPictures>();
        if (kept == null)
            engine.Services.Set(kept = new KeptPictures());
        if (kept._pictures.TryGetValue(name, out var picture) && picture.Width == width && picture.Height == height)
        {
            Array.Clear(picture.Pixels);
            picture.MarkChanged();
            return picture;
        }

        kept._pictures[name] = picture = new ImageTexture(width, height);
        return picture;
    }
}
