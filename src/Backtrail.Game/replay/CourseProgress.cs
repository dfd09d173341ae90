using System.Numerics;

namespace Backtrail.Game.Replay;

/// <summary>
/// How far along a level's road a point is, in metres from the road's first point, measured on the ground
/// (x and z). The nearest stretch of road is looked for near the last one found first, so that where the road
/// passes close to itself a vehicle keeps to the stretch it is on.
/// </summary>
public sealed class CourseProgress
{
    private const int Window = 8;
    private const float StrayDistance = 15f;

    private readonly Vector2[] _points;
    private readonly float[] _start;
    private int _last;

    public CourseProgress(IReadOnlyList<Vector3> road)
    {
        _points = new Vector2[road.Count];
        _start = new float[road.Count];
        for (int i = 0; i < road.Count; i++)
        {
            _points[i] = new Vector2(road[i].X, road[i].Z);
            if (i > 0)
                _start[i] = _start[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
    }

    /// <summary>The road's length in metres.</summary>
    public float Length => _start.Length > 0 ? _start[^1] : 0f;

    /// <summary>Metres along the road of the point nearest <paramref name="position"/>; 0 for a road of fewer than two points.</summary>
    public float Along(Vector3 position)
    {
        if (_points.Length < 2)
            return 0f;
        var p = new Vector2(position.X, position.Z);
        int from = Math.Max(0, _last - Window), to = Math.Min(_points.Length - 2, _last + Window);
        float best = Nearest(p, from, to, out int segment, out float t);
        if (best > StrayDistance * StrayDistance)
            Nearest(p, 0, _points.Length - 2, out segment, out t);
        _last = segment;
        return _start[segment] + t * (_start[segment + 1] - _start[segment]);
    }

    private float Nearest(Vector2 p, int from, int to, out int segment, out float along)
    {
        float best = float.MaxValue;
        segment = from;
        along = 0f;
        for (int i = from; i <= to; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            float lengthSq = ab.LengthSquared();
            float t = lengthSq > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSq, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                segment = i;
                along = t;
            }
        }

        return best;
    }
}
