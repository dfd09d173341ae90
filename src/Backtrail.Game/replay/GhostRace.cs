using System.Globalization;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Game.Replay;

/// <summary>
/// Races the level's best run: a see-through copy of the vehicle, without colliders, follows the best run's pose
/// track step for step, and the display shows how far ahead (green, "-1.2 s") or behind (red, "+1.2 s") of it
/// the player is: the time since the ghost was at the point of the road the player has reached, reckoned at
/// no slower than a crawl over the road between them.
/// </summary>
public class GhostRace : Component
{
    public RunWatch watch = null!;

    /// <summary>The see-through model, moved every frame; hidden without a best run.</summary>
    public SceneObject ghost = null!;

    /// <summary>The gap read-out and its panel, hidden without a best run.</summary>
    public SceneObject gap_panel = null!;
    public TextWidget gap_text = null!;

    public static readonly Color4 Ahead = new(0.45f, 0.95f, 0.45f);
    public static readonly Color4 Behind = new(1f, 0.45f, 0.40f);

    private PoseTrack? _track;
    private float[] _ghostAlong = Array.Empty<float>();
    private CourseProgress? _course;
    private int _shownTenths = int.MinValue;

    /// <summary>The pose track being raced, or null when there is no usable best run.</summary>
    public PoseTrack? Track => _track;

    /// <summary>Seconds the player is behind the ghost (negative: ahead), as last shown.</summary>
    public float Gap { get; private set; }

    protected override void WhenStarted()
    {
        ghost.SetActive(false);
        gap_panel.SetActive(false);
        var best = ReplayLibrary.Of(Engine)?.Best(MainManager.mode_index, MainManager.current_level);
        var route = Engine.FindFirstComponent<LevelRoute>();
        if (best == null || route == null)
            return;
        // A best run from a level file since changed would race along a road that is not there.
        if (best.LevelHash != GameBuild.LevelHash(RunSetup.LevelPath(best.ModeIndex, best.LevelIndex)) || best.FixedStep != Time.FixedStep)
            return;
        _track = best.PoseTrack();
        if (_track == null)
            return;

        _course = new CourseProgress(route.Points);
        var along = new CourseProgress(route.Points);
        _ghostAlong = new float[_track.Count];
        float furthest = 0f;
        for (int i = 0; i < _track.Count; i++)
        {
            // Never backwards: the ghost's time at a point of the road is when it first got there.
            furthest = MathF.Max(furthest, along.Along(_track.Position(i)));
            _ghostAlong[i] = furthest;
        }

        ghost.SetActive(true);
        gap_panel.SetActive(true);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"ghost: racing the best run, {best.Outcome.Seconds(best.FixedStep):0.00} s"));
    }

    protected override void EveryFrame()
    {
        var track = _track;
        if (track == null)
            return;
        // Between two physics steps the ghost moves on by the share of a step that has passed.
        float steps = watch.Steps + (watch.Outcome == null ? Time.StepRemainder : 0f);
        if (track.PoseAt(steps, out var position, out var rotation))
        {
            ghost.Position = position;
            ghost.Rotation = rotation;
        }

        var player = GameManager.instance?.geep_;
        if (watch.Outcome == null && player != null && _course != null)
            Show(GapAt(_course.Along(player.Position), watch.Seconds, steps));
    }

    /// <summary>The slowest pace a gap is reckoned at, in metres a second: what a crawl covers.</summary>
    public const float CrawlSpeed = 4f;

    /// <summary>
    /// Seconds behind the ghost (negative: ahead) of a player <paramref name="along"/> metres down the road: the time
    /// since the ghost was there; but while the ghost stands on the course, never more than the road between the two
    /// takes at a crawl, so that standing together (a cut scene holds both) reads as level rather than as time running away.
    /// </summary>
    private float GapAt(float along, float now, float steps)
    {
        float sinceThere = now - GhostSecondsAt(along, now);
        // Only while the ghost itself stands on the course; once its run is over the time since it passed holds.
        float perSecond = 1f / Time.FixedStep;
        bool standing = steps < (_ghostAlong.Length - 1) * _track!.StepsPerSample
            && GhostAlongAt(steps) - GhostAlongAt(steps - perSecond) < CrawlSpeed;
        if (!standing)
            return sinceThere;
        float apart = GhostAlongAt(steps) - along;
        return sinceThere > 0f
            ? MathF.Min(sinceThere, MathF.Max(0f, apart) / CrawlSpeed)
            : MathF.Max(sinceThere, MathF.Min(0f, apart) / CrawlSpeed);
    }

    /// <summary>How far down the road the ghost is <paramref name="steps"/> physics steps into the run.</summary>
    private float GhostAlongAt(float steps)
    {
        var at = _ghostAlong;
        float sample = Math.Clamp(steps / _track!.StepsPerSample, 0f, at.Length - 1);
        int first = (int)sample;
        int second = Math.Min(first + 1, at.Length - 1);
        return at[first] + (at[second] - at[first]) * (sample - first);
    }

    /// <summary>
    /// When the ghost was at <paramref name="along"/> metres of the road: from when it got there to when it moved on
    /// (it may have stood), the moment nearest <paramref name="now"/>; its last moment when it never got there.
    /// </summary>
    private float GhostSecondsAt(float along, float now)
    {
        var at = _ghostAlong;
        float stepSeconds = _track!.StepsPerSample * Time.FixedStep;
        int last = at.Length - 1;
        if (along >= at[last])
            return Math.Min(now, last * stepSeconds);
        int reached = FirstAtOrPast(at, along);
        float arrived = 0f;
        if (reached > 0)
        {
            float span = at[reached] - at[reached - 1];
            float t = span > 1e-6f ? (along - at[reached - 1]) / span : 1f;
            arrived = (reached - 1 + t) * stepSeconds;
        }

        // Where it stood still, it was there until its progress moved on by more than a stride.
        int left = FirstAtOrPast(at, along + StandingStride) - 1;
        float departed = Math.Max(arrived, left * stepSeconds);
        return Math.Clamp(now, arrived, departed);
    }

    private const float StandingStride = 0.05f;

    private static int FirstAtOrPast(float[] at, float along)
    {
        int lo = 0, hi = at.Length - 1;
        if (along > at[hi])
            return at.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (at[mid] >= along) hi = mid;
            else lo = mid + 1;
        }

        return lo;
    }

    private void Show(float gap)
    {
        Gap = gap;
        int tenths = (int)MathF.Round(Math.Clamp(gap, -999.9f, 999.9f) * 10f);
        if (tenths == _shownTenths)
            return;
        _shownTenths = tenths;
        gap_text.Text = GapText(tenths);
        gap_text.Color = tenths <= 0 ? Ahead : Behind;
    }

    // The read-out changes a few times a second: each text is made once and kept, so play makes no garbage.
    private static readonly Dictionary<int, string> s_texts = new();

    /// <summary>"GHOST +1.2 s" for 12 tenths behind, "GHOST -0.8 s" for 8 tenths ahead.</summary>
    public static string GapText(int tenths)
    {
        if (s_texts.TryGetValue(tenths, out string? text))
            return text;
        string sign = tenths > 0 ? "+" : tenths < 0 ? "-" : "";
        int abs = Math.Abs(tenths);
        text = string.Create(CultureInfo.InvariantCulture, $"GHOST {sign}{abs / 10}.{abs % 10} s");
        s_texts[tenths] = text;
        return text;
    }
}
