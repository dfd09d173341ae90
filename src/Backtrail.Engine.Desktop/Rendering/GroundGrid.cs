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
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, m) in _surfaces)
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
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
            foreach (var (mesh, m) in _surfaces)
            {
                var idx = mesh.Indices;
                for (int t = 0; t < idx.Length; t += 3)
                    Rasterize(Vector3.Transform(mesh.Positions[idx[t]], m), Vector3.Transform(mesh.Positions[idx[t + 1]], m), Vector3.Transform(mesh.Positions[idx[t + 2]], m), from, to);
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
