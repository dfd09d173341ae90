using System.Numerics;
using Backtrail.Engine.Rendering;

namespace Backtrail.Engine.Desktop.Rendering;

/// <summary>Ground heights for blob shadows, from the static level surfaces on a 1-unit grid.</summary>
internal sealed class GroundGrid
{
    private const float Cell = 1f;
    private const int MaxCells = 2048;
    private readonly List<(MeshData Mesh, Matrix4x4 ToWorld)> _surfaces = new();
    private float[] _heights = Array.Empty<float>();
    private int _nx, _nz;
    private float _x0, _z0;

    public void Clear()
    {
        _surfaces.Clear();
        _heights = Array.Empty<float>();
        _nx = _nz = 0;
    }

    public void AddSurface(MeshData mesh, Matrix4x4 toWorld) => _surfaces.Add((mesh, toWorld));

    public void Build()
    {
        if (_surfaces.Count == 0)
            return;
        // Each surface in world space once, side by side, for the bounds and for every band below.
        var world = new Vector3[_surfaces.Count][];
        var lows = new Vector3[world.Length];
        var highs = new Vector3[world.Length];
        Parallel.For(0, world.Length, s =>
        {
            var (mesh, m) = _surfaces[s];
            var points = world[s] = new Vector3[mesh.Positions.Length];
            var low = new Vector3(float.MaxValue);
            var high = new Vector3(float.MinValue);
            for (int i = 0; i < points.Length; i++)
            {
                var w = points[i] = Vector3.Transform(mesh.Positions[i], m);
                low = Vector3.Min(low, w);
                high = Vector3.Max(high, w);
            }

            lows[s] = low;
            highs[s] = high;
        });
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int s = 0; s < world.Length; s++)
        {
            min = Vector3.Min(min, lows[s]);
            max = Vector3.Max(max, highs[s]);
        }

        _x0 = min.X;
        _z0 = min.Z;
        _nx = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / Cell) + 1, 1, MaxCells);
        _nz = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / Cell) + 1, 1, MaxCells);
        _heights = new float[_nx * _nz];
        Array.Fill(_heights, float.NaN);
        // Bands of rows filled side by side, each from every triangle over it: a cell keeps the highest surface
        // over it whatever the order, so the grid is the same as one filled triangle by triangle.
        int bands = Math.Min(Bands, _nz);
        Parallel.For(0, bands, band =>
        {
            int from = band * _nz / bands, to = (band + 1) * _nz / bands - 1;
            for (int s = 0; s < world.Length; s++)
            {
                var idx = _surfaces[s].Mesh.Indices;
                var points = world[s];
                for (int t = 0; t < idx.Length; t += 3)
                    Rasterize(points[idx[t]], points[idx[t + 1]], points[idx[t + 2]], from, to);
            }
        });
    }

    private const int Bands = 8;

    // Fills the cells under the triangle in rows fromRow to toRow, both included.
    private void Rasterize(Vector3 a, Vector3 b, Vector3 c, int fromRow, int toRow)
    {
        int z0 = Math.Max(fromRow, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - _z0) / Cell));
        int z1 = Math.Min(toRow, (int)MathF.Ceiling((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - _z0) / Cell));
        if (z0 > z1)
            return;
        int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - _x0) / Cell));
        int x1 = Math.Min(_nx - 1, (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - _x0) / Cell));
        float det = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(det) < 1e-9f)
            return;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = _x0 + x * Cell, pz = _z0 + z * Cell;
                float l1 = ((b.Z - c.Z) * (px - c.X) + (c.X - b.X) * (pz - c.Z)) / det;
                float l2 = ((c.Z - a.Z) * (px - c.X) + (a.X - c.X) * (pz - c.Z)) / det;
                float l3 = 1 - l1 - l2;
                if (l1 < -0.01f || l2 < -0.01f || l3 < -0.01f)
                    continue;
                float h = l1 * a.Y + l2 * b.Y + l3 * c.Y;
                ref float slot = ref _heights[z * _nx + x];
                if (float.IsNaN(slot) || h > slot)
                    slot = h;
            }
    }

    /// <summary>The ground height at a world X, Z, or null off the level's surfaces.</summary>
    public float? HeightAt(float x, float z)
    {
        if (_nx == 0)
            return null;
        int ix = (int)MathF.Round((x - _x0) / Cell), iz = (int)MathF.Round((z - _z0) / Cell);
        if ((uint)ix >= (uint)_nx || (uint)iz >= (uint)_nz)
            return null;
        float h = _heights[iz * _nx + ix];
        return float.IsNaN(h) ? null : h;
    }
}
