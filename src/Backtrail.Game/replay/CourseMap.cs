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

    /// <summary>Side of a course map's picture in pixels.</summary>
    public const int Pixels = 240;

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

    private MapFrame _frame;

    // Made at the start, so that drawing at the finish allocates nothing: the road (it does not move) and room
    // for every coin's place and whether it was picked up.
    private Vector2[]? _road;
    private readonly List<Vector2> _places = new();
    private readonly List<bool> _picked = new();

    protected override void WhenStarted()
    {
        watch.Decided += Finished;
        _road = RoadOnGround();
        // The level's coins may not be counted yet at this start: room for the most a map records, at least.
        int coins = Math.Max(CoinRecord.MaxCoins, texthandler.instance?.level_coins.Length ?? 0);
        _places.EnsureCapacity(coins);
        _picked.EnsureCapacity(coins);
    }

    private Vector2[] RoadOnGround()
    {
        var route = Engine.FindFirstComponent<LevelRoute>()?.Points ?? Array.Empty<Vector3>();
        var road = new Vector2[route.Length];
        for (int i = 0; i < road.Length; i++)
            road[i] = OnGround(route[i]);
        return road;
    }

    private void Finished(RunOutcome outcome)
    {
        if (outcome.End != RunEnd.Complete)
            return;
        int mask = Draw();
        // The level grid's map shows the coins of the best run, kept like the stars.
        CoinRecord.Raise(Engine.Preferences, Frontend.MainManager.mode_index, Frontend.MainManager.current_level, mask);
    }

    /// <summary>Draws the map of the level being played into the picture; returns the collected coins as bits in the level's coin order.</summary>
    public int Draw()
    {
        var picture = map.Texture;
        if (picture == null)
            return 0;
        var coins = texthandler.instance?.level_coins ?? Array.Empty<SceneObject>();
        var finish = Engine.FindWithTag(TriggerKinds.Finish);
        var road = _road ??= RoadOnGround();
        var places = _places;
        var picked = _picked;
        places.Clear();
        picked.Clear();
        int mask = 0;
        foreach (var coin in coins)
        {
            if (coin == null || coin.IsDestroyed)
                continue;
            // A coin picked up is switched off; one left on the road is still there.
            bool got = !coin.ActiveSelf;
            if (got && places.Count < CoinRecord.MaxCoins)
                mask |= 1 << places.Count;
            places.Add(OnGround(coin.Position));
            picked.Add(got);
        }

        (_frame, CollectedShown, MissedShown) = Paint(picture, road, places, picked, finish == null ? null : OnGround(finish.Position));
        return mask;
    }

    /// <summary>Where a world point falls on the picture at the last drawing, in pixels from the top left.</summary>
    public Vector2 MapPoint(Vector3 p) => _frame.Map(OnGround(p));

    private static Vector2 OnGround(Vector3 p) => new(p.X, p.Z);

    /// <summary>How ground positions (x, z) fall on a picture: scaled and centred to fit with a margin, north up.</summary>
    public readonly record struct MapFrame(Vector2 Min, float Scale, float Height)
    {
        // +Z is forward in the world: up on the map.
        public Vector2 Map(Vector2 p) => new((p.X - Min.X) * Scale, Height - (p.Y - Min.Y) * Scale);

        public static MapFrame Fit(ImageTexture picture, IReadOnlyList<Vector2> road, IReadOnlyList<Vector2> coins)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // By index: a walk through the lists as enumerables would make garbage at every finish.
            for (int i = 0; i < road.Count + coins.Count; i++)
            {
                var p = i < road.Count ? road[i] : coins[i - road.Count];
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            if (min.X > max.X)
            {
                min = new Vector2(-1f);
                max = new Vector2(1f);
            }

            var size = Vector2.Max(max - min, new Vector2(1f));
            const float margin = 0.08f;
            float scale = (1f - 2f * margin) * MathF.Min(picture.Width / size.X, picture.Height / size.Y);
            // Centred: the spare room of the narrower side goes equally to both edges.
            var used = size * scale;
            var corner = min - new Vector2((picture.Width - used.X) * 0.5f, (picture.Height - used.Y) * 0.5f) / scale;
            return new MapFrame(corner, scale, picture.Height);
        }
    }

    /// <summary>
    /// Paints a course map: the road as a line through <paramref name="road"/>, its start, the finish, and each coin
    /// gold where <paramref name="collected"/> says so and red elsewhere. Positions are on the ground (x, z).
    /// Returns the frame used and how many coins were drawn each way.
    /// </summary>
    public static (MapFrame Frame, int Collected, int Missed) Paint(ImageTexture picture, IReadOnlyList<Vector2> road, IReadOnlyList<Vector2> coins, IReadOnlyList<bool> collected, Vector2? finish)
    {
        Array.Fill(picture.Pixels, Ground);
        var frame = MapFrame.Fit(picture, road, coins);
        float width = MathF.Max(2.5f, picture.Width / 70f);
        for (int i = 0; i + 1 < road.Count; i++)
            Line(picture, frame.Map(road[i]), frame.Map(road[i + 1]), width, Road);
        if (road.Count > 0)
            Dot(picture, frame.Map(road[0]), width + 2f, StartMark, Edge);
        if (finish is { } end)
            Dot(picture, frame.Map(end), width + 2f, FinishMark, Edge);

        int picked = 0, missed = 0;
        for (int i = 0; i < coins.Count; i++)
        {
            bool got = i < collected.Count && collected[i];
            if (got) picked++;
            else missed++;
            Dot(picture, frame.Map(coins[i]), width + 1f, got ? Collected : Missed, Edge);
        }

        picture.MarkChanged();
        return (frame, picked, missed);
    }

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
