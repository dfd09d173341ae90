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

    /// <summary>Arrays of pieces waiting for a level (for tests).</summary>
    internal static int SpareCount => SpareArrays.Positions.Count(Vertices);

    /// <summary>
    /// <paramref name="parts"/>'s triangles as pieces, appended to <paramref name="into"/>; nothing for no triangles.
    /// A piece whose triangles reach further apart than the arrays hold (not a shape drawn into the parts by its
    /// primitives) gets longer arrays, which are not handed on.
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
            int length = used <= Vertices ? Vertices : used;
            var (p, n, c) = (SpareArrays.Positions.Rent(length), SpareArrays.Normals.Rent(length), SpareArrays.Colors.Rent(length));
            parts.Positions.CopyTo(low, p, 0, used);
            parts.Normals.CopyTo(low, n, 0, used);
            parts.Colors.CopyTo(low, c, 0, used);

            Array.Fill(p, p[0], used, p.Length - used);
            Array.Fill(n, n[0], used, n.Length - used);
            Array.Fill(c, c[0], used, c.Length - used);
            // The last piece's triangles are as many as are left: its indices are its own.
            var own = end - start == 3 * Triangles ? SpareArrays.Indices.Rent(end - start) : new int[end - start];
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
        foreach (var piece in pieces)
        {
            if (piece.Positions.Length == Vertices)
            {
                SpareArrays.Positions.Return(piece.Positions);
                SpareArrays.Normals.Return(piece.Normals);
                SpareArrays.Colors.Return(piece.Colors!);
            }

            if (piece.Indices.Length == 3 * Triangles)
                SpareArrays.Indices.Return(piece.Indices);
        }

        pieces.Clear();
    }
}

/// <summary>
/// Arrays of levels no longer shown nor kept, by length, for the next level's meshes of the same length: the pieces
/// of props and fence, and the ground chunks' normals and colours (chunks of one size have arrays of one length in
/// every level). An array handed back must be drawn by nothing any more; one rented holds whatever it held before.
/// Any thread (a level's scenery may be worked out on a worker): one lock each.
/// </summary>
internal sealed class SpareArrays<T>
{
    // Enough for a level or two of each length; more are left to the collector.
    private const int PerLength = 32;

    private readonly Dictionary<int, Stack<T[]>> _byLength = new();

    /// <summary>An array of <paramref name="length"/>, handed back by an earlier level or new.</summary>
    public T[] Rent(int length)
    {
        lock (_byLength)
            if (_byLength.TryGetValue(length, out var spare) && spare.Count > 0)
                return spare.Pop();
        return new T[length];
    }

    /// <summary>Keeps <paramref name="array"/> for a later level's mesh of its length.</summary>
    public void Return(T[] array)
    {
        lock (_byLength)
        {
            if (!_byLength.TryGetValue(array.Length, out var spare))
                _byLength[array.Length] = spare = new Stack<T[]>();
            if (spare.Count < PerLength)
                spare.Push(array);
        }
    }

    /// <summary>Arrays of <paramref name="length"/> waiting (for tests).</summary>
    public int Count(int length)
    {
        lock (_byLength)
            return _byLength.TryGetValue(length, out var spare) ? spare.Count : 0;
    }
}

/// <summary>The spare arrays of the still scenery's meshes.</summary>
internal static class SpareArrays
{
    public static readonly SpareArrays<Vector3> Positions = new();
    public static readonly SpareArrays<Vector3> Normals = new();
    public static readonly SpareArrays<Color4> Colors = new();
    public static readonly SpareArrays<int> Indices = new();
}
