using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Level;

namespace Backtrail.Game.Replay;

/// <summary>
/// The level's road seen from above, with every coin marked as collected (gold) or missed (red), the start and
/// the finish: drawn into its picture when the run reaches the finish, so that the complete panel shows where
/// the missing stars went. The picture is made with the scene; drawing it allocates nothing.
/// </summary>
public class CourseMap : Component
{
    public RunWatch watch = null!;
    public ImageWidget map = null!;

    public static readonly Color4 Ground = new(0.20f, 0.30f, 0.20f, 0.92f);
    public static readonly Color4 Road = new(0.80f, 0.70f, 0.52f, 1f);
    public static readonly Color4 Collected = new(1f, 0.80f, 0.16f, 1f);
    public static readonly Color4 Missed = new(0.90f, 0.18f, 0.16f, 1f);
    public static readonly Color4 Edge = new(0.08f, 0.08f, 0.10f, 1f);
    public static readonly Color4 StartMark = new(0.25f, 0.60f, 1f, 1f);
    public static readonly Color4 FinishMark = Color4.White;

    /// <summary>Coins drawn as collected and as missed at the last drawing.</summary>
    public int CollectedShown { get; private set; }

    public int MissedShown { get; private set; }

    private Vector2 _min;
    private float _scale;

    protected override void WhenStarted() => watch.Decided += Finished;

    private void Finished(RunOutcome outcome)
    {
        if (outcome.End == RunEnd.Complete)
            Draw();
    }

    /// <summary>Draws the map of the level being played into the picture.</summary>
    public void Draw()
    {
        var picture = map.Texture;
        if (picture == null)
            return;
        var pixels = picture.Pixels;
        Array.Fill(pixels, Ground);
        var road = Engine.FindFirstComponent<LevelRoute>()?.Points ?? Array.Empty<Vector3>();
        var coins = texthandler.instance?.level_coins ?? Array.Empty<SceneObject>();
        var finish = Engine.FindWithTag("complete");
        Fit(picture, road, coins);

        float width = MathF.Max(2.5f, picture.Width / 70f);
        for (int i = 0; i + 1 < road.Length; i++)
            Line(picture, Map(road[i]), Map(road[i + 1]), width, Road);
        if (road.Length > 0)
            Dot(picture, Map(road[0]), width + 2f, StartMark, Edge);
        if (finish != null)
            Dot(picture, Map(finish.Position), width + 2f, FinishMark, Edge);

        int collected = 0, missed = 0;
        foreach (var coin in coins)
        {
            if (coin == null || coin.IsDestroyed)
                continue;
            // A coin picked up is switched off; one left on the road is still there.
            bool picked = !coin.ActiveSelf;
            if (picked) collected++;
            else missed++;
            Dot(picture, Map(coin.Position), width + 1f, picked ? Collected : Missed, Edge);
        }

        CollectedShown = collected;
        MissedShown = missed;
        picture.MarkChanged();
    }

    /// <summary>Picks the scale and corner so that the road and the coins fill the picture with a margin, north up.</summary>
    private void Fit(ImageTexture picture, Vector3[] road, SceneObject[] coins)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in road)
            Grow(ref min, ref max, p);
        foreach (var coin in coins)
            if (coin != null && !coin.IsDestroyed)
                Grow(ref min, ref max, coin.Position);
        if (min.X > max.X)
        {
            min = new Vector2(-1f);
            max = new Vector2(1f);
        }

        var size = Vector2.Max(max - min, new Vector2(1f));
        float margin = 0.08f;
        _scale = (1f - 2f * margin) * MathF.Min(picture.Width / size.X, picture.Height / size.Y);
        // Centred: the spare room of the narrower side goes equally to both edges.
        var used = size * _scale;
        _min = min - new Vector2((picture.Width - used.X) * 0.5f, (picture.Height - used.Y) * 0.5f) / _scale;
        _height = picture.Height;
    }

    private float _height;

    private static void Grow(ref Vector2 min, ref Vector2 max, Vector3 p)
    {
        min = Vector2.Min(min, new Vector2(p.X, p.Z));
        max = Vector2.Max(max, new Vector2(p.X, p.Z));
    }

    // +Z is forward in the world: up on the map.
    /// <summary>Where a world point falls on the picture at the last drawing, in pixels from the top left.</summary>
    public Vector2 MapPoint(Vector3 p) => Map(p);

    private Vector2 Map(Vector3 p) => new((p.X - _min.X) * _scale, _height - (p.Z - _min.Y) * _scale);

    internal static void Line(ImageTexture picture, Vector2 a, Vector2 b, float radius, Color4 color)
    {
        float length = Vector2.Distance(a, b);
        int stamps = Math.Max(1, (int)MathF.Ceiling(length / MathF.Max(1f, radius * 0.5f)));
        for (int i = 0; i <= stamps; i++)
            Disc(picture, Vector2.Lerp(a, b, i / (float)stamps), radius, color);
    }

    internal static void Dot(ImageTexture picture, Vector2 at, float radius, Color4 fill, Color4 edge)
    {
        Disc(picture, at, radius + 1.5f, edge);
        Disc(picture, at, radius, fill);
    }

    internal static void Disc(ImageTexture picture, Vector2 at, float radius, Color4 color)
    {
        int x0 = Math.Max(0, (int)(at.X - radius)), x1 = Math.Min(picture.Width - 1, (int)(at.X + radius) + 1);
        int y0 = Math.Max(0, (int)(at.Y - radius)), y1 = Math.Min(picture.Height - 1, (int)(at.Y + radius) + 1);
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - at.X, dy = y + 0.5f - at.Y;
                if (dx * dx + dy * dy <= r2)
                    picture.Set(x, y, color);
            }
    }
}
