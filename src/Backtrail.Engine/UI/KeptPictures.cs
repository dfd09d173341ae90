namespace Backtrail.Engine.UI;

/// <summary>
/// Pictures a scene paints for itself (a level's course map and corner map), one of each name kept per engine and
/// handed to the next scene cleared, as a new one would be: made at every load they were over a megabyte of garbage
/// a load, and the window's renderer kept each one it had uploaded. Main thread only.
/// </summary>
public sealed class KeptPictures
{
    private readonly Dictionary<string, ImageTexture> _pictures = new(StringComparer.Ordinal);
    // What each picture was last painted for by Painted, and its version just after.
    private readonly Dictionary<string, (object Content, int Version)> _paintedFor = new(StringComparer.Ordinal);

    /// <summary>
    /// The engine's picture called <paramref name="name"/>, all pixels clear (transparent black) and marked changed,
    /// made the first time; a later call with another size makes a new one.
    /// </summary>
    public static ImageTexture Cleared(GameEngine engine, string name, int width, int height)
    {
        var kept = Of(engine);
        kept._paintedFor.Remove(name);
        if (kept._pictures.TryGetValue(name, out var picture) && picture.Width == width && picture.Height == height)
        {
            Array.Clear(picture.Pixels);
            picture.MarkChanged();
            return picture;
        }

        kept._pictures[name] = picture = new ImageTexture(width, height);
        return picture;
    }

    /// <summary>
    /// The engine's picture called <paramref name="name"/> as <paramref name="paint"/> paints it for
    /// <paramref name="content"/>: painted on clear pixels (see <see cref="Cleared"/>) unless it was last painted
    /// for equal content (by <see cref="object.Equals(object)"/>) and not marked changed since, in which case its
    /// pixels are already those; marked changed either way. For a picture that is a function of its content alone:
    /// a level's corner map, painted again at every restart of the level.
    /// </summary>
    public static ImageTexture Painted<TState>(GameEngine engine, string name, int width, int height, object content, TState state, Action<ImageTexture, TState> paint)
    {
        ArgumentNullException.ThrowIfNull(content);
        var kept = Of(engine);
        if (!kept._pictures.TryGetValue(name, out var picture) || picture.Width != width || picture.Height != height ||
            !kept._paintedFor.TryGetValue(name, out var was) || was.Version != picture.Version || !was.Content.Equals(content))
        {
            picture = Cleared(engine, name, width, height);
            paint(picture, state);
        }

        picture.MarkChanged();
        kept._paintedFor[name] = (content, picture.Version);
        return picture;
    }

    private static KeptPictures Of(GameEngine engine)
    {
        var kept = engine.Services.Get<KeptPictures>();
        if (kept == null)
            engine.Services.Set(kept = new KeptPictures());
        return kept;
    }
}
