using System.Numerics;
using Backtrail.Engine.Rendering;
using Raylib_cs;

using StaticPart = (Backtrail.Engine.Rendering.MeshData Mesh, System.Numerics.Matrix4x4 ToWorld, Backtrail.Engine.Rendering.Color4 Tint);

namespace Backtrail.Engine.Desktop.Rendering;

// The static-scenery cache: still renderers merged by ground cell into a few large meshes, lit once.
internal sealed unsafe partial class WorldRenderer
{
    private void RebuildStatic(in LightingSettings light)
    {
        _staticVersion = _registry.StaticVersion;
        _bakedLight = light;
        StaticRebuilds++;
        foreach (var m in _staticOpaque) m.Dispose();
        foreach (var m in _staticTransparent) m.Dispose();
        _staticOpaque.Clear();
        _staticTransparent.Clear();
        _ground.Clear();

        // The renderers are read here; cutting, merging, lighting and the shadow grid are arithmetic on arrays that
        // nothing else touches, so they are spread over the cores (one core took about 100 ms for a level, every
        // load), and each piece lands in its own slot, so the meshes come out the same in any order.
        var still = new List<(MeshData Mesh, Matrix4x4 ToWorld, Color4 Tint, bool Transparent)>();
        foreach (var r in _registry.Static)
        {
            var data = r.DrawnMesh;
            if (data == null || data.TriangleCount == 0)
                continue;
            var m = r.MeshToWorld;
            bool transparent = r.Color.A < 0.999f;
            // Ground for shadows: generated surfaces (terrain, roads) and planes, not props.
            if (!transparent && (r.Shape == MeshShape.Generated || r.Shape == MeshShape.Plane))
                _ground.AddSurface(data, m);
            still.Add((data, m, r.Color, transparent));
        }

        // Large meshes (terrain, long roads) are cut into the cells first.
        var tiles = new List<((int X, int Z) Tile, MeshData Mesh)>?[still.Count];
        Parallel.For(0, still.Count, i =>
        {
            var (data, m, tint, _) = still[i];
            if (data.VertexCount > TileSplitVertices)
                tiles[i] = GpuMesh.SplitIntoTiles(MeshData.Combine(new[] { (data, m, tint) }), StaticCellSize);
        });

        // Group by cells of the ground so that merged chunks are compact and those out of view are skipped.
        var groups = new SortedDictionary<StaticCell, List<StaticPart>>();
        for (int i = 0; i < still.Count; i++)
        {
            var (data, m, tint, transparent) = still[i];
            if (tiles[i] is { } cut)
            {
                foreach (var (tile, piece) in cut)
                    Group(groups, new StaticCell(tile.X, tile.Z, transparent)).Add((piece, Matrix4x4.Identity, Color4.White));
                continue;
            }

            var (min, max) = data.Bounds();
            var c = Vector3.Transform((min + max) * 0.5f, m);
            Group(groups, new StaticCell((int)MathF.Floor(c.X / StaticCellSize), (int)MathF.Floor(c.Z / StaticCellSize), transparent)).Add((data, m, tint));
        }

        // Keep each merged mesh to a few chunks' worth.
        var batches = new List<(List<StaticPart> Parts, bool Transparent)>();
        foreach (var (key, parts) in groups)
        {
            var batch = new List<StaticPart>();
            int vertices = 0;
            foreach (var part in parts)
            {
                if (vertices > 0 && vertices + part.Mesh.VertexCount > GpuMesh.MaxChunkVertices)
                {
                    batches.Add((batch, key.Transparent));
                    batch = new List<StaticPart>();
                    vertices = 0;
                }

                batch.Add(part);
                vertices += part.Mesh.VertexCount;
            }

            if (batch.Count > 0)
                batches.Add((batch, key.Transparent));
        }

        var merged = new MeshData[batches.Count];
        var baked = light;
        Parallel.Invoke(
            () => Parallel.For(0, batches.Count, i => merged[i] = MergeLit(batches[i].Parts, baked)),
            _ground.Build);
        // The window's drawing context belongs to this thread.
        for (int i = 0; i < merged.Length; i++)
            (batches[i].Transparent ? _staticTransparent : _staticOpaque).Add(GpuMesh.Upload(merged[i]));
        PrepareMovers();
    }

    /// <summary>Fog density times distance at which the fog leaves a tenth of a percent of the colour: exp(-2.6²).</summary>
    internal const float FogCutoff = 2.6f;

    /// <summary>Side of the square ground cells static geometry is merged by, in world units.</summary>
    internal const float StaticCellSize = 48f;

    /// <summary>Static meshes with more vertices than this are cut into cells before merging.</summary>
    internal const int TileSplitVertices = 4096;

    private static List<StaticPart> Group(SortedDictionary<StaticCell, List<StaticPart>> groups, StaticCell key)
    {
        if (!groups.TryGetValue(key, out var list))
            groups[key] = list = new List<StaticPart>();
        return list;
    }

    /// <summary>Still meshes merged into one in world space, their sunlight worked into the vertex colours for the baked shader.</summary>
    internal static MeshData MergeLit(IReadOnlyList<StaticPart> parts, in LightingSettings light)
    {
        var merged = MeshData.Combine(parts);
        var colors = merged.Colors!;
        for (int i = 0; i < colors.Length; i++)
            colors[i] = WorldShader.Bake(colors[i], merged.Normals[i], light);
        return merged;
    }
}

/// <summary>
/// A ground cell of the static-scenery cache, opaque and transparent apart; ordered by X, then Z, opaque first,
/// so the merged meshes come out the same on every rebuild.
/// </summary>
internal readonly record struct StaticCell(int X, int Z, bool Transparent) : IComparable<StaticCell>
{
    public int CompareTo(StaticCell other)
    {
        int c = X.CompareTo(other.X);
        if (c != 0)
            return c;
        c = Z.CompareTo(other.Z);
        return c != 0 ? c : Transparent.CompareTo(other.Transparent);
    }
}
