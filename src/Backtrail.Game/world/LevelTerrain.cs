using System.Numerics;
using System.Runtime.CompilerServices;
using Backtrail.Game.Level;

namespace Backtrail.Game.World;

/// <summary>
/// The ground of one level as a height grid: rolling waves and hills, hollows filled with water, the road
/// bed cut level across and along a smoothed profile, and a rim of hills at the border. Also answers where
/// the road is, so that props, triggers and the spawn point can be placed against it.
/// </summary>
public sealed class LevelTerrain
{
    private const float RoadStep = 2f;
    private const float BucketSize = 12f;

    private readonly LevelData _data;
    private float[]? _heights;
    private readonly List<int>?[] _buckets;
    private readonly int _bucketsX, _bucketsZ;

    // One terrain per level's data, which is itself read once per file (see LevelLoader.Load): every load of a
    // mode's scene places its levels' spawn points and triggers on the same ground, its road worked out once.
    private static readonly ConditionalWeakTable<LevelData, LevelTerrain> Known = new();

    /// <summary>
    /// The terrain of <paramref name="data"/>, made the first time it is asked for, on any thread (the level
    /// warm-up makes it ahead). Its queries keep answers and fill its grid: those are for the main thread only.
    /// </summary>
    public static LevelTerrain Of(LevelData data) => Known.GetValue(data, static d => new LevelTerrain(d));

    public LevelTerrain(LevelData data)
    {
        _data = data;
        var t = data.Terrain;
        HalfX = t.Size[0] / 2;
        HalfZ = t.Size[1] / 2;
        Cell = t.Cell;
        CellsX = Math.Max(1, (int)MathF.Round(t.Size[0] / Cell));
        CellsZ = Math.Max(1, (int)MathF.Round(t.Size[1] / Cell));
        RoadHalfWidth = data.Road.Width / 2;
        BuildRoad();

        _bucketsX = (int)MathF.Ceiling(t.Size[0] / BucketSize) + 1;
        _bucketsZ = (int)MathF.Ceiling(t.Size[1] / BucketSize) + 1;
        _buckets = new List<int>?[_bucketsX * _bucketsZ];
        IndexRoad(RoadHalfWidth + data.Road.Shoulder + 2f);

        WaterLevels = new float[data.Water.Count];
        for (int i = 0; i < data.Water.Count; i++)
            WaterLevels[i] = RimLevel(data.Water[i]);

    }

    /// <summary>
    /// Works out every height sample at once, for building the ground mesh. Until then heights are worked out
    /// point by point, which is all that placing the spawn point and triggers needs.
    /// </summary>
    public void FillGrid()
    {
        if (_heights != null)
            return;
        var heights = new float[(CellsX + 1) * (CellsZ + 1)];
        for (int j = 0; j <= CellsZ; j++)
            for (int i = 0; i <= CellsX; i++)
                heights[j * (CellsX + 1) + i] = ShapedHeight(GridX(i), GridZ(j));
        // Published whole: the level's scenery may be worked out on a worker while the main thread reads heights.
        Volatile.Write(ref _heights, heights);
    }

    public float HalfX { get; }

    public float HalfZ { get; }

    /// <summary>Grid spacing.</summary>
    public float Cell { get; }

    public int CellsX { get; }

    public int CellsZ { get; }

    public float RoadHalfWidth { get; }

    /// <summary>Road centre samples about 2 units apart: position on the ground plane, bed height, heading.</summary>
    public Vector2[] RoadPoints { get; private set; } = Array.Empty<Vector2>();

    public float[] RoadHeights { get; private set; } = Array.Empty<float>();

    public bool HasRoad => RoadPoints.Length >= 2;

    /// <summary>Surface height of each water area, in file order.</summary>
    public float[] WaterLevels { get; }

    public float GridX(int i) => -HalfX + i * (2 * HalfX / CellsX);

    public float GridZ(int j) => -HalfZ + j * (2 * HalfZ / CellsZ);

    public float HeightAtGrid(int i, int j) => _heights != null ? _heights[j * (CellsX + 1) + i] : ShapedHeight(GridX(i), GridZ(j));

    // Before the grid is filled, a height is worked out from the shaped ground at the cell's four corners, and a
    // long reach for the road walks every segment of it. Placing a level's spawn point, triggers and markers asks
    // both for the same points at every load of its mode's scene (most of building the hidden levels): the
    // answers are kept. Main thread only.
    private readonly Dictionary<(float X, float Z), float> _pointHeights = new();
    private readonly Dictionary<(float X, float Z, float Reach), (bool Found, float Distance, float Bed, Vector2 Direction)> _farRoad = new();

    /// <summary>Ground height at a point, exactly on the triangles the terrain mesh is made of.</summary>
    public float HeightAt(float x, float z)
    {
        if (_heights != null)
            return GridHeightAt(x, z);
        if (!_pointHeights.TryGetValue((x, z), out float h))
            _pointHeights[(x, z)] = h = GridHeightAt(x, z);
        return h;
    }

    private float GridHeightAt(float x, float z)
    {
        float fx = (x + HalfX) / (2 * HalfX) * CellsX;
        float fz = (z + HalfZ) / (2 * HalfZ) * CellsZ;
        int i = Math.Clamp((int)MathF.Floor(fx), 0, CellsX - 1);
        int j = Math.Clamp((int)MathF.Floor(fz), 0, CellsZ - 1);
        float u = Math.Clamp(fx - i, 0, 1), v = Math.Clamp(fz - j, 0, 1);
        float h00 = HeightAtGrid(i, j), h10 = HeightAtGrid(i + 1, j), h01 = HeightAtGrid(i, j + 1), h11 = HeightAtGrid(i + 1, j + 1);
        // Each cell is split along its (i, j+1)-(i+1, j) diagonal, as the mesh is.
        return u + v <= 1
            ? h00 + (h10 - h00) * u + (h01 - h00) * v
            : h11 + (h01 - h11) * (1 - u) + (h10 - h11) * (1 - v);
    }

    /// <summary>Surface normal of the ground (from the height gradient).</summary>
    public Vector3 NormalAtGrid(int i, int j)
    {
        float hl = HeightAtGrid(Math.Max(i - 1, 0), j), hr = HeightAtGrid(Math.Min(i + 1, CellsX), j);
        float hd = HeightAtGrid(i, Math.Max(j - 1, 0)), hu = HeightAtGrid(i, Math.Min(j + 1, CellsZ));
        float dx = (hr - hl) / ((Math.Min(i + 1, CellsX) - Math.Max(i - 1, 0)) * (2 * HalfX / CellsX));
        float dz = (hu - hd) / ((Math.Min(j + 1, CellsZ) - Math.Max(j - 1, 0)) * (2 * HalfZ / CellsZ));
        return Vector3.Normalize(new Vector3(-dx, 1, -dz));
    }

    /// <summary>
    /// The nearest point of the road centre line within <paramref name="maxDistance"/>: distance to it, the
    /// bed height there and the road's heading (a unit direction on the ground plane). False when farther.
    /// </summary>
    public bool NearestRoad(float x, float z, float maxDistance, out float distance, out float bedHeight, out Vector2 direction)
    {
        distance = float.MaxValue;
        bedHeight = 0;
        direction = Vector2.UnitY;
        if (!HasRoad)
            return false;
        var p = new Vector2(x, z);
        bool found = false;
        if (maxDistance <= RoadHalfWidth + _data.Road.Shoulder + 2f)
        {
            var list = _buckets[BucketIndex(x, z)];
            if (list == null)
                return false;
            foreach (int s in list)
                found |= TrySegment(s, p, maxDistance, ref distance, ref bedHeight, ref direction);
        }
        else
        {
            if (_farRoad.TryGetValue((x, z, maxDistance), out var known))
            {
                (distance, bedHeight, direction) = (known.Distance, known.Bed, known.Direction);
                return known.Found;
            }

            for (int s = 0; s < RoadPoints.Length - 1; s++)
                found |= TrySegment(s, p, maxDistance, ref distance, ref bedHeight, ref direction);
            _farRoad[(x, z, maxDistance)] = (found, distance, bedHeight, direction);
        }

        return found;
    }

    /// <summary>Heading in degrees (from +Z towards +X) of a ground-plane direction.</summary>
    public static float HeadingOf(Vector2 direction) => MathF.Atan2(direction.X, direction.Y) * 180f / MathF.PI;

    private bool TrySegment(int s, Vector2 p, float maxDistance, ref float best, ref float bed, ref Vector2 dir)
    {
        var a = RoadPoints[s];
        var b = RoadPoints[s + 1];
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
        float d = Vector2.Distance(p, a + ab * t);
        if (d >= best || d > maxDistance)
            return false;
        best = d;
        bed = RoadHeights[s] + (RoadHeights[s + 1] - RoadHeights[s]) * t;
        dir = len2 > 0 ? ab / MathF.Sqrt(len2) : Vector2.UnitY;
        return true;
    }

    // ---- building ----

    /// <summary>Rolling waves, hills and the border rim: the ground before water and road shape it.</summary>
    public float NaturalHeight(float x, float z)
    {
        var t = _data.Terrain;
        float h = t.Base;
        foreach (var w in t.Waves)
        {
            float a = w.Angle * MathF.PI / 180f;
            float along = x * MathF.Cos(a) + z * MathF.Sin(a);
            h += w.Amplitude * MathF.Sin(MathF.Tau * along / w.Wavelength + w.Phase);
        }

        foreach (var hill in t.Hills)
        {
            float dx = x - hill.Center[0], dz = z - hill.Center[1];
            float q = (dx * dx + dz * dz) / (hill.Radius * hill.Radius);
            if (q < 9f)
                h += hill.Height * MathF.Exp(-q * 1.5f);
        }

        // Within 30 units of the border the ground climbs, so the landscape ends in a ridge.
        float edge = MathF.Min(HalfX - MathF.Abs(x), HalfZ - MathF.Abs(z));
        if (edge < 30f)
            h += t.EdgeRise * SmoothStep(1f - MathF.Max(edge, 0) / 30f);
        return h;
    }

    private float ShapedHeight(float x, float z)
    {
        float h = NaturalHeight(x, z);
        for (int k = 0; k < _data.Water.Count; k++)
        {
            var w = _data.Water[k];
            float d = Vector2.Distance(new Vector2(x, z), new Vector2(w.Center[0], w.Center[1]));
            if (d >= w.Radius)
                continue;
            float t = d / w.Radius;
            float bowl = WaterLevels[k] - w.Depth * (1f - t * t) - 0.3f;
            float carved = MathF.Min(h, bowl);
            h = carved + (h - carved) * SmoothStep((t - 0.6f) / 0.4f);
        }

        float reach = RoadHalfWidth + _data.Road.Shoulder;
        if (NearestRoad(x, z, reach, out float dist, out float bed, out _))
        {
            float flat = RoadHalfWidth + 1.5f;
            h = dist <= flat ? bed : bed + (h - bed) * SmoothStep((dist - flat) / MathF.Max(reach - flat, 0.01f));
        }

        return h;
    }

    private float RimLevel(WaterData w)
    {
        float lowest = float.MaxValue;
        for (int k = 0; k < 24; k++)
        {
            float a = MathF.Tau * k / 24;
            lowest = MathF.Min(lowest, NaturalHeight(w.Center[0] + MathF.Sin(a) * w.Radius, w.Center[1] + MathF.Cos(a) * w.Radius));
        }

        return lowest - 0.4f;
    }

    private void BuildRoad()
    {
        var pts = _data.Road.Points;
        if (pts.Count < 2)
            return;
        // A Catmull-Rom curve through the authored points, sampled about every RoadStep units.
        var samples = new List<Vector2>();
        for (int s = 0; s < pts.Count - 1; s++)
        {
            var p0 = P(Math.Max(s - 1, 0));
            var p1 = P(s);
            var p2 = P(s + 1);
            var p3 = P(Math.Min(s + 2, pts.Count - 1));
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / RoadStep));
            for (int k = 0; k < n; k++)
                samples.Add(CatmullRom(p0, p1, p2, p3, k / (float)n));
        }

        samples.Add(P(pts.Count - 1));
        RoadPoints = samples.ToArray();

        // Bed profile: the natural ground along the line, smoothed, then limited to the steepest grade.
        var h = new float[RoadPoints.Length];
        for (int i = 0; i < h.Length; i++)
            h[i] = NaturalHeight(RoadPoints[i].X, RoadPoints[i].Y);
        var tmp = new float[h.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < h.Length; i++)
            {
                float sum = 0;
                int count = 0;
                for (int k = Math.Max(0, i - 8); k <= Math.Min(h.Length - 1, i + 8); k++)
                {
                    sum += h[k];
                    count++;
                }

                tmp[i] = sum / count;
            }

            (h, tmp) = (tmp, h);
        }

        float grade = _data.Road.MaxGrade;
        for (int i = 1; i < h.Length; i++)
        {
            float run = Vector2.Distance(RoadPoints[i], RoadPoints[i - 1]) * grade;
            h[i] = Math.Clamp(h[i], h[i - 1] - run, h[i - 1] + run);
        }

        for (int i = h.Length - 2; i >= 0; i--)
        {
            float run = Vector2.Distance(RoadPoints[i], RoadPoints[i + 1]) * grade;
            h[i] = Math.Clamp(h[i], h[i + 1] - run, h[i + 1] + run);
        }

        RoadHeights = h;

        Vector2 P(int i) => new(pts[i][0], pts[i][1]);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    private void IndexRoad(float reach)
    {
        for (int s = 0; s < RoadPoints.Length - 1; s++)
        {
            var a = RoadPoints[s];
            var b = RoadPoints[s + 1];
            int x0 = BucketCoord(MathF.Min(a.X, b.X) - reach, HalfX, _bucketsX);
            int x1 = BucketCoord(MathF.Max(a.X, b.X) + reach, HalfX, _bucketsX);
            int z0 = BucketCoord(MathF.Min(a.Y, b.Y) - reach, HalfZ, _bucketsZ);
            int z1 = BucketCoord(MathF.Max(a.Y, b.Y) + reach, HalfZ, _bucketsZ);
            for (int bz = z0; bz <= z1; bz++)
                for (int bx = x0; bx <= x1; bx++)
                    (_buckets[bz * _bucketsX + bx] ??= new List<int>(8)).Add(s);
        }
    }

    private int BucketIndex(float x, float z) => BucketCoord(z, HalfZ, _bucketsZ) * _bucketsX + BucketCoord(x, HalfX, _bucketsX);

    private static int BucketCoord(float v, float half, int count) => Math.Clamp((int)((v + half) / BucketSize), 0, count - 1);

    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
