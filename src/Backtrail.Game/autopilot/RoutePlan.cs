using System.Numerics;

namespace Backtrail.Game.Autopilot;

/// <summary>What a waypoint of the autopilot's plan is there for.</summary>
public enum WaypointKind
{
    Road,
    Coin,
    Checkpoint,
    Finish,
}

/// <summary>A point the autopilot drives through, with its distance along the road.</summary>
/// <param name="Tight">Near an obstacle: the driver aims at it rather than cutting past it.</param>
public readonly record struct Waypoint(Vector3 Position, WaypointKind Kind, float Along, bool Tight = false);

/// <summary>A round obstacle to keep clear of: a hazard or a fail zone, with its radius on the ground.</summary>
public readonly record struct Obstacle(Vector3 Position, float Radius);

/// <summary>
/// The line the autopilot drives: the road's centre line, pushed sideways around obstacles, with the
/// checkpoints, the finish and the reachable coins woven in by their distance along the road.
/// Everything is on the ground plane (X and Z); heights are kept but not used for distances.
/// </summary>
public sealed class RoutePlan
{
    /// <summary>Room kept between the vehicle's side and an obstacle, in world units.</summary>
    public const float ObstacleMargin = 2.2f;

    /// <summary>Half the width of the vehicle, in world units.</summary>
    public const float VehicleHalfWidth = 1.2f;

    /// <summary>Road length over which the line eases out to pass an obstacle and back in.</summary>
    public const float TaperLength = 8f;

    private RoutePlan(List<Waypoint> points) => Points = points;

    public IReadOnlyList<Waypoint> Points { get; }

    /// <summary>
    /// Builds the plan. <paramref name="road"/> is the centre line in driving order (may be empty: then the
    /// goals are joined by straight lines); <paramref name="goals"/> the checkpoints in course order and then
    /// the finish; coins farther than <paramref name="coinReach"/> from the road, or close to an obstacle, are left.
    /// </summary>
    public static RoutePlan Build(
        IReadOnlyList<Vector3> road,
        IReadOnlyList<(Vector3 Position, WaypointKind Kind)> goals,
        IReadOnlyList<Vector3> coins,
        IReadOnlyList<Obstacle> obstacles,
        float coinReach)
    {
        var line = new List<Vector3>(road.Count > 1 ? road : BuildGoalLine(goals));
        var along = CumulativeLengths(line);
        var points = new List<Waypoint>(line.Count + goals.Count + coins.Count);

        var sides = PassingSides(line, obstacles);
        for (int i = 0; i < line.Count; i++)
        {
            var p = AvoidObstacles(line, i, obstacles, sides);
            bool tight = NearObstacle(p, obstacles, VehicleHalfWidth + ObstacleMargin + TaperLength);
            points.Add(new Waypoint(p, WaypointKind.Road, along[i], tight));
        }

        float lastGoal = -1f;
        foreach (var (position, kind) in goals)
        {
            // Goals come in course order: search only beyond the previous one so a looping road keeps them apart.
            float s = Project(line, along, position, lastGoal, out _);
            lastGoal = s;
            points.Add(new Waypoint(position, kind, s));
        }

        foreach (var coin in coins)
        {
            float s = Project(line, along, coin, -1f, out float offRoad);
            if (offRoad > coinReach || NearObstacle(coin, obstacles, VehicleHalfWidth + ObstacleMargin))
                continue;
            points.Add(new Waypoint(coin, WaypointKind.Coin, s));
        }

        points.Sort(static (a, b) => a.Along.CompareTo(b.Along));
        TrimAfterFinish(points);
        return new RoutePlan(points);
    }

    private static List<Vector3> BuildGoalLine(IReadOnlyList<(Vector3 Position, WaypointKind Kind)> goals)
    {
        var line = new List<Vector3>();
        foreach (var (p, _) in goals)
            line.Add(p);
        return line;
    }

    private static void TrimAfterFinish(List<Waypoint> points)
    {
        int finish = points.FindIndex(static w => w.Kind == WaypointKind.Finish);
        if (finish >= 0 && finish < points.Count - 1)
            points.RemoveRange(finish + 1, points.Count - finish - 1);
    }

    private static float[] CumulativeLengths(List<Vector3> line)
    {
        var along = new float[line.Count];
        for (int i = 1; i < line.Count; i++)
            along[i] = along[i - 1] + Flat(line[i] - line[i - 1]).Length();
        return along;
    }

    /// <summary>Distance along the line of the point's nearest spot beyond <paramref name="after"/>, and how far off the line it is.</summary>
    internal static float Project(List<Vector3> line, float[] along, Vector3 point, float after, out float offLine)
    {
        offLine = float.MaxValue;
        float best = after < 0f ? 0f : after;
        if (line.Count == 1)
        {
            offLine = Flat(point - line[0]).Length();
            return 0f;
        }

        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = Flat(line[i]);
            var ab = Flat(line[i + 1]) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(Flat(point) - a, ab) / len2, 0f, 1f) : 0f;
            float s = along[i] + t * (along[i + 1] - along[i]);
            if (s < after)
                continue;
            float d = (Flat(point) - (a + ab * t)).Length();
            if (d < offLine)
            {
                offLine = d;
                best = s;
            }
        }

        return best;
    }

    private static Vector3 AvoidObstacles(List<Vector3> line, int i, IReadOnlyList<Obstacle> obstacles, float[] sides)
    {
        var p = line[i];
        if (obstacles.Count == 0)
            return p;
        var tangent = Flat(line[Math.Min(i + 1, line.Count - 1)] - line[Math.Max(i - 1, 0)]);
        if (tangent.LengthSquared() < 1e-6f)
            return p;
        tangent = Vector3.Normalize(tangent);
        var side = new Vector3(tangent.Z, 0f, -tangent.X); // right of the driving direction

        for (int k = 0; k < obstacles.Count; k++)
        {
            var o = obstacles[k];
            float clear = o.Radius + VehicleHalfWidth + ObstacleMargin;
            var rel = Flat(p - o.Position);
            float along = MathF.Abs(Vector3.Dot(rel, tangent));
            if (along > clear + TaperLength)
                continue;
            float lateral = Vector3.Dot(rel, side);
            // Fully aside alongside the obstacle, easing back to the road over the taper before and after it,
            // always on the same side of it so the line does not zigzag through it.
            float need = along <= clear ? clear : clear * (1f - (along - clear) / TaperLength);
            float sign = sides[k];
            if (lateral * sign >= need)
                continue;
            p += side * (sign * need - lateral);
        }

        return p;
    }

    /// <summary>For each obstacle, the side of it to pass on: away from the road's centre line, right when it sits on it.</summary>
    private static float[] PassingSides(List<Vector3> line, IReadOnlyList<Obstacle> obstacles)
    {
        var sides = new float[obstacles.Count];
        for (int k = 0; k < obstacles.Count; k++)
        {
            sides[k] = 1f;
            int nearest = 0;
            float best = float.MaxValue;
            for (int i = 0; i < line.Count; i++)
            {
                float d = Flat(line[i] - obstacles[k].Position).LengthSquared();
                if (d < best)
                {
                    best = d;
                    nearest = i;
                }
            }

            if (line.Count < 2)
                continue;
            var tangent = Flat(line[Math.Min(nearest + 1, line.Count - 1)] - line[Math.Max(nearest - 1, 0)]);
            if (tangent.LengthSquared() < 1e-6f)
                continue;
            tangent = Vector3.Normalize(tangent);
            var right = new Vector3(tangent.Z, 0f, -tangent.X);
            float offset = Vector3.Dot(Flat(obstacles[k].Position - line[nearest]), right);
            if (offset > 0.3f)
                sides[k] = -1f;
        }

        return sides;
    }

    private static bool NearObstacle(Vector3 point, IReadOnlyList<Obstacle> obstacles, float margin)
    {
        foreach (var o in obstacles)
            if (Flat(point - o.Position).Length() < o.Radius + margin)
                return true;
        return false;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
