using System.Numerics;
using Backtrail.Engine.Rendering;

namespace Backtrail.Game.World;

/// <summary>
/// Triangles with per-vertex normal and colour, built from primitives for merged static meshes and vehicle
/// models. A triangle (a, b, c) faces the side that Cross(b - a, c - a) points to. Primitives are flat shaded
/// (their own vertices per face), which suits the game's low-poly look.
/// </summary>
public sealed class MeshParts
{
    public List<Vector3> Positions { get; } = new();

    public List<Vector3> Normals { get; } = new();

    public List<Color4> Colors { get; } = new();

    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;

    /// <summary>Empties the mesh, keeping the room its lists have grown to.</summary>
    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Colors.Clear();
        Indices.Clear();
    }

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Color4 color)
    {
        Positions.Add(position);
        Normals.Add(normal);
        Colors.Add(color);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    // The front side, as the colliders and the renderer read it; a degenerate face counts as facing up.
    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>A flat triangle, transformed by <paramref name="m"/>.</summary>
    public void Triangle(in Matrix4x4 m, Vector3 a, Vector3 b, Vector3 c, Color4 color)
    {
        a = Vector3.Transform(a, m);
        b = Vector3.Transform(b, m);
        c = Vector3.Transform(c, m);
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d, wound like <see cref="Triangle"/>.</summary>
    public void Quad(in Matrix4x4 m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color4 color)
    {
        a = Vector3.Transform(a, m);
        b = Vector3.Transform(b, m);
        c = Vector3.Transform(c, m);
        d = Vector3.Transform(d, m);
        var n = FaceNormal(a, b, c);
        int i = AddVertex(a, n, color);
        AddVertex(b, n, color);
        AddVertex(c, n, color);
        AddVertex(d, n, color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>A box of full size <paramref name="size"/> centred on <paramref name="center"/>, then transformed.</summary>
    public void Box(in Matrix4x4 m, Vector3 center, Vector3 size, Color4 color)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(m, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // top
        Quad(m, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // bottom
        Quad(m, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);     // +Z
        Quad(m, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -Z
        Quad(m, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // +X
        Quad(m, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -X
    }

    /// <summary>A box tapering to <paramref name="topScale"/> of its footprint at the top (cabins, roofs, rocks).</summary>
    public void Tapered(in Matrix4x4 m, Vector3 center, Vector3 size, Vector2 topScale, Color4 color)
    {
        var h = size * 0.5f;
        Vector3 B(float x, float z) => center + new Vector3(x * h.X, -h.Y, z * h.Z);
        Vector3 T(float x, float z) => center + new Vector3(x * h.X * topScale.X, h.Y, z * h.Z * topScale.Y);
        Quad(m, T(-1, -1), T(-1, 1), T(1, 1), T(1, -1), color);
        Quad(m, B(-1, -1), B(1, -1), B(1, 1), B(-1, 1), color);
        Quad(m, B(-1, 1), B(1, 1), T(1, 1), T(-1, 1), color);
        Quad(m, B(1, -1), B(-1, -1), T(-1, -1), T(1, -1), color);
        Quad(m, B(1, 1), B(1, -1), T(1, -1), T(1, 1), color);
        Quad(m, B(-1, -1), B(-1, 1), T(-1, 1), T(-1, -1), color);
    }

    /// <summary>A cylinder along local Y with <paramref name="sides"/> faces, capped, centred on <paramref name="center"/>.</summary>
    public void Cylinder(in Matrix4x4 m, Vector3 center, float radius, float height, int sides, Color4 color, Color4? capColor = null)
        => Frustum(m, center, radius, radius, height, sides, color, capColor);

    /// <summary>A cone along local Y (apex up) centred on <paramref name="center"/>.</summary>
    public void Cone(in Matrix4x4 m, Vector3 center, float radius, float height, int sides, Color4 color)
        => Frustum(m, center, radius, 0f, height, sides, color, null);

    /// <summary>A cut cone along local Y from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>.</summary>
    public void Frustum(in Matrix4x4 m, Vector3 center, float bottomRadius, float topRadius, float height, int sides, Color4 color, Color4? capColor)
    {
        var cap = capColor ?? color;
        float y0 = center.Y - height / 2, y1 = center.Y + height / 2;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var b0 = center with { Y = y0 } + d0 * bottomRadius;
            var b1 = center with { Y = y0 } + d1 * bottomRadius;
            var t0 = center with { Y = y1 } + d0 * topRadius;
            var t1 = center with { Y = y1 } + d1 * topRadius;
            if (topRadius > 0)
            {
                Quad(m, b0, b1, t1, t0, color);
                Triangle(m, center with { Y = y1 }, t0, t1, cap);
            }
            else
            {
                Triangle(m, b0, b1, t0, color);
            }

            if (bottomRadius > 0)
                Triangle(m, center with { Y = y0 }, b1, b0, cap);
        }
    }

    /// <summary>A faceted ball (icosahedron, optionally split once), squashed by <paramref name="scale"/>; <paramref name="jitter"/> roughens it.</summary>
    public void Ball(in Matrix4x4 m, Vector3 center, Vector3 scale, Color4 color, bool fine = false, float jitter = 0f, int seed = 0)
    {
        var faces = fine ? Icosphere.Fine : Icosphere.Coarse;
        var rng = jitter > 0 ? new Random(seed) : null;
        Span<float> bumps = stackalloc float[Icosphere.MaxVertices];
        for (int i = 0; i < faces.Vertices.Length; i++)
            bumps[i] = rng == null ? 1f : 1f + ((float)rng.NextDouble() * 2f - 1f) * jitter;
        for (int f = 0; f < faces.Triangles.Length; f += 3)
        {
            int ia = faces.Triangles[f], ib = faces.Triangles[f + 1], ic = faces.Triangles[f + 2];
            Triangle(m,
                center + faces.Vertices[ia] * bumps[ia] * scale,
                center + faces.Vertices[ib] * bumps[ib] * scale,
                center + faces.Vertices[ic] * bumps[ic] * scale,
                color);
        }
    }

    /// <summary>The renderer's mesh of these triangles (arrays are copied).</summary>
    public MeshData ToMeshData() => new(Positions.ToArray(), Normals.ToArray(), Indices.ToArray(), Colors.ToArray());

    /// <summary>Appends another mesh, transformed.</summary>
    public void Append(MeshParts other, in Matrix4x4 m)
    {
        int start = Positions.Count;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            var n = Vector3.TransformNormal(other.Normals[i], m);
            AddVertex(Vector3.Transform(other.Positions[i], m), n.LengthSquared() > 0 ? Vector3.Normalize(n) : n, other.Colors[i]);
        }

        foreach (int index in other.Indices)
            Indices.Add(start + index);
    }

    private sealed class Icosphere
    {
        public const int MaxVertices = 42;
        public static readonly Icosphere Coarse = Build(false);
        public static readonly Icosphere Fine = Build(true);

        public Vector3[] Vertices = Array.Empty<Vector3>();
        public int[] Triangles = Array.Empty<int>();

        private static Icosphere Build(bool split)
        {
            float t = (1f + MathF.Sqrt(5f)) / 2f;
            var v = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (int i = 0; i < v.Count; i++)
                v[i] = Vector3.Normalize(v[i]);
            var tris = new List<int>
            {
                0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
                1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
                3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
                4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
            };
            if (split)
            {
                var mid = new Dictionary<(int, int), int>();
                int Mid(int a, int b)
                {
                    var key = a < b ? (a, b) : (b, a);
                    if (!mid.TryGetValue(key, out int idx))
                    {
                        idx = v.Count;
                        v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                        mid[key] = idx;
                    }

                    return idx;
                }

                var next = new List<int>();
                for (int i = 0; i < tris.Count; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    next.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
                }

                tris = next;
            }

            return new Icosphere { Vertices = v.ToArray(), Triangles = tris.ToArray() };
        }
    }
}
