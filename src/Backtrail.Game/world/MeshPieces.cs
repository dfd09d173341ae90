using System.Numerics;
using Backtrail.Engine.Rendering;

namespace Backtrail.Game.World;

/// <summary>
/// A level's props and fence as meshes of one size, whose arrays go on to the next level's once the level is no
/// longer shown nor kept: a level's props and fence were some 4 MB of new arrays every new level. Each piece but the
/// last holds <see cref="Triangles"/> triangles in the order they were drawn; every piece's vertex arrays are
/// <see cref="Vertices"/> long, those past its own copies of its first vertex that no triangle uses, so that its
/// box and what is drawn are as without them. The renderer cuts meshes this large into its ground cells by triangle,
/// so the merged scenery is the same triangles in the same order as from one mesh of them all. Any thread (a level's
/// scenery may be worked out on a worker): one lock.
/// </summary>
internal static class MeshPieces
{
    /// <summary>Triangles of every piece but the last.</summary>
    public const int Triangles = 8192;

    /// <summary>
    /// Length of every piece's vertex arrays: a piece's triangles use at most three vertices each, and a quad cut
    /// between two pieces leaves its corners to both. Well within the renderer's 16-bit indices.
    /// </summary>
    public const int Vertices = 3 * Triangles + 16;

    // Enough for the pieces of a level or two; more are left to the collector.
    private const int Spares = 32;

    private static readonly Stack<(Vector3[] Positions, Vector3[] Normals, Color4[] Colors)> SpareVertices = new();
    private static readonly Stack<int[]> SpareIndices = new();

    /// <summary>Arrays of pieces waiting for a level (for tests).</summary>
    internal static int SpareCount
    {
        get
        {
            lock (SpareVertices)
                return SpareVertices.Count;
        }
    }

    /// <summary>
    /// <paramref name="parts"/>'s triangles as pieces, appended to <paramref name="into"/>; nothing for no triangles.
    /// A piece whose triangles reach further apart than the arrays hold (not a shape drawn into the parts by its
    /// primitives) gets arrays of its own.
    /// </summary>
    public static void Cut(MeshParts parts, List<MeshData> into)
    {
        var indices = parts.Indices;
        for (int start = 0; start < indices.Count; start += 3 * Triangles)
        {
            int end = Math.Min(indices.Count, start + 3 * Triangles);
            int low = int.MaxValue, high = -1;
            for (int i = start; i < end; i++)
            {
                low = Math.Min(low, indices[i]);
                high = Math.Max(high, indices[i]);
            }

            int used = high - low + 1;
            var (p, n, c) = used <= Vertices ? RentVertices() : (new Vector3[used], new Vector3[used], new Color4[used]);
            for (int v = 0; v < used; v++)
            {
                p[v] = parts.Positions[low + v];
                n[v] = parts.Normals[low + v];
                c[v] = parts.Colors[low + v];
            }

            Array.Fill(p, p[0], used, p.Length - used);
            Array.Fill(n, n[0], used, n.Length - used);
            Array.Fill(c, c[0], used, c.Length - used);
            var own = end - start == 3 * Triangles ? RentIndices() : new int[end - start];
            for (int i = start; i < end; i++)
                own[i - start] = indices[i] - low;
            into.Add(new MeshData(p, n, own, c));
        }
    }

    /// <summary>
    /// Gives <paramref name="pieces"/>' arrays to later levels: nothing may draw them any more, since the next
    /// level's pieces are written into them.
    /// </summary>
    public static void Return(List<MeshData> pieces)
    {
        lock (SpareVertices)
        {
            foreach (var piece in pieces)
            {
                if (piece.Positions.Length == Vertices && SpareVertices.Count < Spares)
                    SpareVertices.Push((piece.Positions, piece.Normals, piece.Colors!));
                if (piece.Indices.Length == 3 * Triangles && SpareIndices.Count < Spares)
                    SpareIndices.Push(piece.Indices);
            }
        }

        pieces.Clear();
    }

    private static (Vector3[], Vector3[], Color4[]) RentVertices()
    {
        lock (SpareVertices)
            if (SpareVertices.Count > 0)
                return SpareVertices.Pop();
        return (new Vector3[Vertices], new Vector3[Vertices], new Color4[Vertices]);
    }

    private static int[] RentIndices()
    {
        lock (SpareVertices)
            if (SpareIndices.Count > 0)
                return SpareIndices.Pop();
        return new int[3 * Triangles];
    }
}
