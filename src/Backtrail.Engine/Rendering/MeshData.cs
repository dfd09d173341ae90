using System.Numerics;

namespace Backtrail.Engine.Rendering;

/// <summary>
/// Triangle geometry in an object's local space: positions, normals, optional vertex colours (multiplied by
/// the renderer's material colour) and indices, three per triangle. Front faces wind counter-clockwise seen
/// from the front in the right-hand sense: <c>Cross(b - a, c - a)</c> points out of the front. That is the
/// winding the physics uses for its triangle meshes, so one index list serves both; for terrain and roads
/// the front is up. Hosts copy the data when a renderer first draws it; call <see cref="MarkChanged"/>
/// after editing the arrays of a mesh already on screen.
/// </summary>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, int[] indices, Color4[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length)
            throw new ArgumentException($"{normals.Length} normals for {positions.Length} positions", nameof(normals));
        if (colors != null && colors.Length != positions.Length)
            throw new ArgumentException($"{colors.Length} colours for {positions.Length} positions", nameof(colors));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"{indices.Length} indices is not a whole number of triangles", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length)
                throw new ArgumentException($"index {i} is outside the {positions.Length} vertices", nameof(indices));
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Per-vertex colours, or null for plain material colour.</summary>
    public Color4[]? Colors { get; }

    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped by <see cref="MarkChanged"/>; hosts re-upload when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Tells hosts that the arrays were edited in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Smallest and largest corner of the positions.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Length == 0)
            return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Positions[0], max = Positions[0];
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    // ---- unit shapes, shared: renderers scale them with their object ----

    private static MeshData? s_box, s_sphere, s_cylinder, s_cone, s_plane;

    /// <summary>The shared unit mesh of a shape: box 1×1×1 centred; sphere, cylinder and cone 1 across and 1 high centred; plane 1×1 on X-Z facing up.</summary>
    public static MeshData ForShape(MeshShape shape) => shape switch
    {
        MeshShape.Box => s_box ??= Box(Vector3.One),
        MeshShape.Sphere => s_sphere ??= Sphere(0.5f, 12, 8),
        MeshShape.Cylinder => s_cylinder ??= Cylinder(0.5f, 1f, 12),
        MeshShape.Cone => s_cone ??= Cone(0.5f, 1f, 12),
        MeshShape.Plane => s_plane ??= Plane(1f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "a generated mesh has no unit shape"),
    };

    /// <summary>A box of full size <paramref name="size"/>, centred on the origin, with flat faces.</summary>
    public static MeshData Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder(24, 36);
        // Each face: normal, then two in-face axes u, v with Cross(u, v) == normal so the quad winds to the front.
        Face(ref b, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, h);
        Face(ref b, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h);
        Face(ref b, Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, h);
        Face(ref b, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h);
        Face(ref b, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h);
        Face(ref b, -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, h);
        return b.Build();

        static void Face(ref Builder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            int i0 = b.Vertex(c - du - dv, n);
            int i1 = b.Vertex(c + du - dv, n);
            int i2 = b.Vertex(c + du + dv, n);
            int i3 = b.Vertex(c - du + dv, n);
            b.Quad(i0, i1, i2, i3);
        }
    }

    /// <summary>A flat plane on X-Z, facing up, centred on the origin.</summary>
    public static MeshData Plane(float sizeX, float sizeZ)
    {
        var b = new Builder(4, 6);
        float x = sizeX * 0.5f, z = sizeZ * 0.5f;
        int i0 = b.Vertex(new(-x, 0, -z), Vector3.UnitY);
        int i1 = b.Vertex(new(-x, 0, z), Vector3.UnitY);
        int i2 = b.Vertex(new(x, 0, z), Vector3.UnitY);
        int i3 = b.Vertex(new(x, 0, -z), Vector3.UnitY);
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static MeshData Sphere(float radius, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * radius, n);
            }
        }

        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s;
                int c = a + segments + 1;
                // Quad a (top) -> a+1 -> c+1 -> c (below); outward winding checked by Cross.
                b.Quad(a, a + 1, c + 1, c);
            }

        return b.Build();
    }

    /// <summary>A closed cylinder along Y, centred on the origin.</summary>
    public static MeshData Cylinder(float radius, float height, int segments) => Lathe(radius, radius, height, segments);

    /// <summary>A closed cone along Y with its base at -height/2 and its tip at +height/2.</summary>
    public static MeshData Cone(float radius, float height, int segments) => Lathe(radius, 0f, height, segments);

    private static MeshData Lathe(float bottomRadius, float topRadius, float height, int segments)
    {
        segments = Math.Max(3, segments);
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var b = new Builder(segments * 4 + 4 + segments * 2, segments * 12);
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2 * MathF.PI * s / segments, t1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int a = b.Vertex(d0 * bottomRadius + new Vector3(0, y0, 0), n0);
            int c = b.Vertex(d1 * bottomRadius + new Vector3(0, y0, 0), n1);
            int e = b.Vertex(d1 * topRadius + new Vector3(0, y1, 0), n1);
            int f = b.Vertex(d0 * topRadius + new Vector3(0, y1, 0), n0);
            b.Quad(a, f, e, c);
        }

        int bottom = b.Vertex(new(0, y0, 0), -Vector3.UnitY);
        int firstBottom = b.Count;
        for (int s = 0; s < segments; s++)
        {
            float t = 2 * MathF.PI * s / segments;
            b.Vertex(new Vector3(MathF.Cos(t) * bottomRadius, y0, MathF.Sin(t) * bottomRadius), -Vector3.UnitY);
        }

        for (int s = 0; s < segments; s++)
            b.Triangle(bottom, firstBottom + s, firstBottom + (s + 1) % segments);

        if (topRadius > 0)
        {
            int top = b.Vertex(new(0, y1, 0), Vector3.UnitY);
            int firstTop = b.Count;
            for (int s = 0; s < segments; s++)
            {
                float t = 2 * MathF.PI * s / segments;
                b.Vertex(new Vector3(MathF.Cos(t) * topRadius, y1, MathF.Sin(t) * topRadius), Vector3.UnitY);
            }

            for (int s = 0; s < segments; s++)
                b.Triangle(top, firstTop + (s + 1) % segments, firstTop + s);
        }

        return b.Build();
    }

    /// <summary>
    /// A height field of <paramref name="cellsX"/> × <paramref name="cellsZ"/> square cells of
    /// <paramref name="cellSize"/>, starting at <paramref name="origin"/> and running towards +X and +Z.
    /// <paramref name="height"/> gives the height at a world X, Z; <paramref name="color"/>, when given, the
    /// vertex colour from the position and the normal. Positions include <paramref name="origin"/>, so the
    /// terrain's object normally sits at the world origin. Normals are smoothed from the neighbours.
    /// </summary>
    public static MeshData Terrain(int cellsX, int cellsZ, float cellSize, Vector3 origin, Func<float, float, float> height, Func<Vector3, Vector3, Color4>? color = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellsX);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellsZ);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        ArgumentNullException.ThrowIfNull(height);
        int nx = cellsX + 1, nz = cellsZ + 1;
        var positions = new Vector3[nx * nz];
        var normals = new Vector3[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float wx = origin.X + x * cellSize, wz = origin.Z + z * cellSize;
                float h = height(wx, wz);
                positions[z * nx + x] = new Vector3(x * cellSize, (float.IsFinite(h) ? h : 0f) + origin.Y, z * cellSize) + new Vector3(origin.X, 0, origin.Z);
            }

        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                var l = positions[z * nx + Math.Max(0, x - 1)];
                var r = positions[z * nx + Math.Min(nx - 1, x + 1)];
                var d = positions[Math.Max(0, z - 1) * nx + x];
                var u = positions[Math.Min(nz - 1, z + 1) * nx + x];
                // Cross(forward, right) is up with the winding rule above.
                var n = Vector3.Cross(u - d, r - l);
                normals[z * nx + x] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            }

        Color4[]? colors = null;
        if (color != null)
        {
            colors = new Color4[positions.Length];
            for (int i = 0; i < positions.Length; i++)
                colors[i] = color(positions[i], normals[i]);
        }

        var indices = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                // a=(x,z) c=(x,z+1): a -> c -> b is forward then right, so Cross points up.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }

        return new MeshData(positions, normals, indices, colors);
    }

    /// <summary>
    /// A flat ribbon of <paramref name="width"/> along the centre line <paramref name="centre"/>, lifted by
    /// <paramref name="lift"/> so it sits above the ground it follows, facing up. Points closer than a millimetre
    /// to the previous one are skipped; fewer than two distinct points give an empty mesh.
    /// </summary>
    public static MeshData Road(IReadOnlyList<Vector3> centre, float width, float lift = 0.05f, Color4? color = null)
    {
        ArgumentNullException.ThrowIfNull(centre);
        var pts = new List<Vector3>(centre.Count);
        foreach (var p in centre)
            if (pts.Count == 0 || Vector3.DistanceSquared(pts[^1], p) > 1e-6f)
                pts.Add(p);
        if (pts.Count < 2)
            return new MeshData(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<int>());
        var b = new Builder(pts.Count * 2, (pts.Count - 1) * 6);
        float half = width * 0.5f;
        for (int i = 0; i < pts.Count; i++)
        {
            var dir = pts[Math.Min(i + 1, pts.Count - 1)] - pts[Math.Max(i - 1, 0)];
            dir.Y = 0;
            if (dir.LengthSquared() < 1e-12f)
                dir = Vector3.UnitZ;
            dir = Vector3.Normalize(dir);
            // Right of travel: +X when heading +Z.
            var right = new Vector3(dir.Z, 0, -dir.X);
            var lifted = pts[i] + new Vector3(0, lift, 0);
            int l = b.Vertex(lifted - right * half, Vector3.UnitY);
            b.Vertex(lifted + right * half, Vector3.UnitY);
            if (i > 0)
            {
                int pl = l - 2, pr = l - 1, r = l + 1;
                // previous-left -> left -> right is forward then right: up.
                b.Triangle(pl, l, r);
                b.Triangle(pl, r, pr);
            }
        }

        var mesh = b.Build();
        if (color is { } c)
            Array.Fill(mesh.Colors ?? throw new InvalidOperationException(), c);
        return mesh;
    }

    /// <summary>Appends meshes into one, each moved by its matrix (row vectors); used for merging static props.</summary>
    public static MeshData Combine(IReadOnlyList<(MeshData Mesh, Matrix4x4 ToWorld, Color4 Tint)> parts)
    {
        int vertices = 0, indices = 0;
        foreach (var p in parts)
        {
            vertices += p.Mesh.VertexCount;
            indices += p.Mesh.Indices.Length;
        }

        var b = new Builder(vertices, indices);
        foreach (var (mesh, m, tint) in parts)
        {
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool flip = m.GetDeterminant() < 0;
            int first = b.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                var c = mesh.Colors == null ? tint : Multiply(mesh.Colors[i], tint);
                b.Vertex(Vector3.Transform(mesh.Positions[i], m), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY, c);
            }

            var idx = mesh.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                // A mirrored part would turn inside out; keep its front in front.
                if (flip)
                    b.Triangle(first + idx[i], first + idx[i + 2], first + idx[i + 1]);
                else
                    b.Triangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
            }
        }

        return b.Build(withColors: true);
    }

    private static Color4 Multiply(Color4 a, Color4 b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Accumulates vertices and triangles.</summary>
    private struct Builder
    {
        private Vector3[] _p;
        private Vector3[] _n;
        private Color4[] _c;
        private int[] _i;
        private int _ni;

        public Builder(int vertices, int indices)
        {
            _p = new Vector3[Math.Max(vertices, 4)];
            _n = new Vector3[_p.Length];
            _c = new Color4[_p.Length];
            _i = new int[Math.Max(indices, 3)];
            Count = 0;
            _ni = 0;
        }

        public int Count { get; private set; }

        public int Vertex(Vector3 p, Vector3 n) => Vertex(p, n, Color4.White);

        public int Vertex(Vector3 p, Vector3 n, Color4 c)
        {
            if (Count == _p.Length)
            {
                Array.Resize(ref _p, Count * 2);
                Array.Resize(ref _n, Count * 2);
                Array.Resize(ref _c, Count * 2);
            }

            _p[Count] = p;
            _n[Count] = n;
            _c[Count] = c;
            return Count++;
        }

        public void Triangle(int a, int b, int c)
        {
            if (_ni + 3 > _i.Length)
                Array.Resize(ref _i, _i.Length * 2);
            _i[_ni++] = a;
            _i[_ni++] = b;
            _i[_ni++] = c;
        }

        /// <summary>A quad a-b-c-d whose corners run so that Cross(b - a, c - a) is its front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData Build(bool withColors = true)
        {
            var p = _p.AsSpan(0, Count).ToArray();
            var n = _n.AsSpan(0, Count).ToArray();
            var c = withColors ? _c.AsSpan(0, Count).ToArray() : null;
            return new MeshData(p, n, _i.AsSpan(0, _ni).ToArray(), c);
        }
    }
}

/// <summary>What a mesh renderer draws.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Plane,

    /// <summary>The renderer's own <see cref="MeshRenderer.Mesh"/>.</summary>
    Generated,
}
