using System.Numerics;
using Backtrail.Engine.Scenes;
using Backtrail.Vehicles;

namespace Backtrail.Game.Level;

/// <summary>
/// The leafy canopies of a level's trees as spheres, on the level object: nothing collides with them, but the
/// chase camera must not sit inside one, so it is pulled in front of the first canopy between it and the vehicle.
/// </summary>
public class ViewBlockers : Component, ICameraOccluders
{
    /// <summary>Side of a cell of the canopy grid, in world units (a camera ray spans one to four of them).</summary>
    private const float CellSize = 16f;

    /// <summary>Added all round to every sphere and ray in the grid, so that rounding never leaves a canopy out.</summary>
    private const float Margin = 1f;

    /// <summary>Canopy spheres: centre in world space and radius in W. Filled while the level is built.</summary>
    public readonly List<Vector4> Spheres = new();

    // The camera asks every frame; a level has hundreds of canopies and a ray passes near a few. The spheres are
    // listed by the grid cells their footprint covers (built again whenever spheres were added), and a ray tests
    // only those in the cells its footprint covers. Each is tested exactly as before, so the nearest is the same.
    private int _gridCount = -1;
    private float _gridX, _gridZ;
    private int _columns, _rows;
    private int[] _cellStarts = [];
    private int[] _cellItems = [];

    // Made with the level, so that play itself makes no garbage for it.
    protected override void WhenStarted() => BuildGrid();

    public float Nearest(Vector3 from, Vector3 direction, float maxDistance)
    {
        var spheres = Spheres;
        if (_gridCount != spheres.Count)
            BuildGrid();
        var to = from + direction * maxDistance;
        float x0 = MathF.Min(from.X, to.X) - Margin, x1 = MathF.Max(from.X, to.X) + Margin;
        float z0 = MathF.Min(from.Z, to.Z) - Margin, z1 = MathF.Max(from.Z, to.Z) + Margin;
        if (!(x1 - x0 <= 4 * CellSize && z1 - z0 <= 4 * CellSize))
            return NearestOf(from, direction, maxDistance, 0, spheres.Count, null); // a long ray or a bad one: all of them

        float nearest = float.PositiveInfinity;
        int c0 = Column(x0), c1 = Column(x1), r0 = Row(z0), r1 = Row(z1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int cell = r * _columns + c;
                nearest = MathF.Min(nearest, NearestOf(from, direction, maxDistance, _cellStarts[cell], _cellStarts[cell + 1], _cellItems));
            }

        return nearest;
    }

    private float NearestOf(Vector3 from, Vector3 direction, float maxDistance, int start, int end, int[]? items)
    {
        float nearest = float.PositiveInfinity;
        var spheres = Spheres;
        for (int k = start; k < end; k++)
        {
            var s = spheres[items == null ? k : items[k]];
            var c = new Vector3(s.X, s.Y, s.Z) - from;
            float along = Vector3.Dot(c, direction);
            float r2 = s.W * s.W;
            float off2 = c.LengthSquared() - along * along;
            if (off2 > r2 || along + s.W < 0f)
                continue;
            float entry = along - MathF.Sqrt(r2 - off2);
            // The ray starts at the vehicle: a canopy the vehicle stands under does not count.
            if (entry < 0f)
                continue;
            if (entry < nearest && entry <= maxDistance)
                nearest = entry;
        }

        return nearest;
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - _gridX) / CellSize), 0, _columns - 1);

    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - _gridZ) / CellSize), 0, _rows - 1);

    private void BuildGrid()
    {
        var spheres = Spheres;
        _gridCount = spheres.Count;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var s in spheres)
        {
            float r = MathF.Abs(s.W) + Margin;
            minX = MathF.Min(minX, s.X - r);
            maxX = MathF.Max(maxX, s.X + r);
            minZ = MathF.Min(minZ, s.Z - r);
            maxZ = MathF.Max(maxZ, s.Z + r);
        }

        // Cells past the edges are clamped onto the outer ones, so rays beyond the canopies still find their neighbours.
        bool any = spheres.Count > 0 && float.IsFinite(maxX - minX) && float.IsFinite(maxZ - minZ);
        _gridX = any ? minX : 0f;
        _gridZ = any ? minZ : 0f;
        _columns = any ? Math.Clamp((int)((maxX - minX) / CellSize) + 1, 1, 1024) : 1;
        _rows = any ? Math.Clamp((int)((maxZ - minZ) / CellSize) + 1, 1, 1024) : 1;
        var starts = new int[_columns * _rows + 1];
        ForEachCell((cell, _) => starts[cell + 1]++);
        for (int i = 1; i < starts.Length; i++)
            starts[i] += starts[i - 1];
        var items = new int[starts[^1]];
        var fill = (int[])starts.Clone();
        ForEachCell((cell, sphere) => items[fill[cell]++] = sphere);
        _cellStarts = starts;
        _cellItems = items;
    }

    private void ForEachCell(Action<int, int> add)
    {
        var spheres = Spheres;
        for (int i = 0; i < spheres.Count; i++)
        {
            var s = spheres[i];
            float r = MathF.Abs(s.W) + Margin;
            if (!float.IsFinite(s.X + s.Z + r))
            {
                // Out of the grid's reach: such a sphere is tested with every ray, as all were before.
                for (int cell = 0; cell < _columns * _rows; cell++)
                    add(cell, i);
                continue;
            }

            for (int row = Row(s.Z - r); row <= Row(s.Z + r); row++)
                for (int col = Column(s.X - r); col <= Column(s.X + r); col++)
                    add(row * _columns + col, i);
        }
    }
}
