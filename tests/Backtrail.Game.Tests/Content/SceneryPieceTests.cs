using System.Numerics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;
using Backtrail.Game.World;

namespace Backtrail.Game.Tests.Content;

/// <summary>
/// A level's props and fence are pieces whose arrays go on to a later level once the level is neither shown nor
/// kept, and so do its ground chunks' normals and colours: a level built into arrays another level had must look
/// exactly as when built into new ones, and arrays of a level still shown never go to another.
/// </summary>
public class SceneryPieceTests
{
    // Real levels, with hundreds of props and a fence of many pieces.
    private static LevelData Data(int level) => LevelLoader.Load(LevelLoader.LevelPath(0, level), new EngineLog { WriteToStandardError = false });

    /// <summary>An engine showing <paramref name="level"/> of the first mode; dispose it to let the level go.</summary>
    private static (GameTestEngine Game, SceneObject Root) Show(int level)
    {
        SceneObject root = null!;
        var data = Data(level);
        var game = new GameTestEngine(s => root = LevelBuilder.Build(s, data, "level").Root).Start(2);
        return (game, root);
    }

    /// <summary>The level's meshes whose arrays may go on, ground, props then fence, as its objects draw them.</summary>
    private static List<MeshData> Pieces(SceneObject root)
    {
        var pieces = new List<MeshData>();
        foreach (var chunk in root.FindChild("terrain")!.Children)
            pieces.Add(chunk.GetComponent<MeshRenderer>()!.Mesh!);
        foreach (var holder in new[] { root.FindChild("props")!, root.FindChild("edge")! })
            foreach (var o in holder.Children)
                if (o.GetComponent<MeshRenderer>()?.Mesh is { } mesh && (o.Name.StartsWith("mesh", StringComparison.Ordinal) || o.Name.StartsWith("fence", StringComparison.Ordinal)))
                    pieces.Add(mesh);
        return pieces;
    }

    /// <summary>Every triangle the pieces draw, corner by corner, and each piece's box: what the renderer reads of them.</summary>
    private static List<(Vector3 Position, Vector3 Normal, Color4 Color)> Drawn(List<MeshData> pieces, List<(Vector3, Vector3)> boxes)
    {
        var corners = new List<(Vector3, Vector3, Color4)>();
        foreach (var piece in pieces)
        {
            foreach (int i in piece.Indices)
                corners.Add((piece.Positions[i], piece.Normals[i], piece.Colors![i]));
            boxes.Add(piece.Bounds());
        }

        return corners;
    }

    // Every array a level writes for the mesh; a ground chunk's triangles are every chunk of its size's, never written.
    private static IEnumerable<object> ArraysOf(MeshData mesh) =>
        mesh.Positions.Length == MeshPieces.Vertices ? [mesh.Positions, mesh.Normals, mesh.Colors!, mesh.Indices] : [mesh.Positions, mesh.Normals, mesh.Colors!];

    private static void ShowAndLetGo(int level)
    {
        var (game, _) = Show(level);
        game.Dispose();
    }

    [Fact]
    public void A_level_built_into_another_levels_arrays_draws_as_it_did_into_new_ones()
    {
        // Level 3 first, copied out; then enough other levels that it is no longer kept and its arrays go on.
        var (game, root) = Show(2);
        var firstPieces = Pieces(root);
        var firstBoxes = new List<(Vector3, Vector3)>();
        var first = Drawn(firstPieces, firstBoxes);
        var firstArrays = firstPieces.SelectMany(ArraysOf).ToHashSet(ReferenceEqualityComparer.Instance);
        var firstNormals = new Dictionary<Vector3[], Vector3[]>(ReferenceEqualityComparer.Instance);
        foreach (var piece in firstPieces)
            firstNormals[piece.Normals] = piece.Normals.ToArray();
        game.Dispose();
        Assert.True(firstPieces.Count >= 3, $"the level has only {firstPieces.Count} pieces");

        var others = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (int level in new[] { 4, 5, 6 })
        {
            var (other, otherRoot) = Show(level);
            foreach (var mesh in Pieces(otherRoot))
                if (firstNormals.TryGetValue(mesh.Normals, out var was))
                    Assert.False(was.AsSpan().SequenceEqual(mesh.Normals), $"level {level + 1} drew the first level's normals out of the arrays it took over");
            others.UnionWith(Pieces(otherRoot).SelectMany(ArraysOf).Where(firstArrays.Contains));
            other.Dispose();
        }

        Assert.True(others.Count > 0, "no later level was built into the first level's arrays");

        var (again, againRoot) = Show(2);
        using (again)
        {
            var pieces = Pieces(againRoot);
            var boxes = new List<(Vector3, Vector3)>();
            var drawn = Drawn(pieces, boxes);
            var arrays = pieces.SelectMany(ArraysOf).ToList();
            Assert.True(arrays.Any(others.Contains), "the level shown again was not built into arrays another level had");
            Assert.True(arrays.Any(a => a is Vector3[] normals && pieces.Any(p => p.Normals == normals && p.Positions.Length < MeshPieces.Vertices) && others.Contains(a)),
                "no ground chunk of the level shown again had another level's normals");
            Assert.Equal(first.Count, drawn.Count);
            for (int i = 0; i < first.Count; i++)
                Assert.True(first[i] == drawn[i], $"corner {i} of the props and fence differs from the level built into new arrays");
            Assert.Equal(firstBoxes, boxes);
        }
    }

    [Fact]
    public void The_arrays_of_a_level_still_shown_never_go_to_another()
    {
        var (shown, root) = Show(7);
        using (shown)
        {
            var pieces = Pieces(root);
            var boxes = new List<(Vector3, Vector3)>();
            var before = Drawn(pieces, boxes);
            var live = pieces.SelectMany(ArraysOf).ToHashSet(ReferenceEqualityComparer.Instance);

            // Other levels come and go meanwhile, many more than are kept.
            foreach (int level in new[] { 8, 9, 10, 11 })
            {
                var (other, otherRoot) = Show(level);
                foreach (var p in Pieces(otherRoot))
                    Assert.DoesNotContain(ArraysOf(p), live.Contains);
                other.Dispose();
            }

            Assert.True(MeshPieces.SpareCount > 0, "no level let go of its arrays, so nothing was at stake");
            var after = Drawn(Pieces(root), new List<(Vector3, Vector3)>());
            Assert.True(before.SequenceEqual(after), "the level still shown had its props or fence changed under it");
        }
    }

    [Fact]
    public void A_restart_puts_the_same_pieces_on_new_objects_and_keeps_them_while_either_holds_them()
    {
        // Two objects of one level at once (a restart builds the new scene's before the old one goes).
        var (first, firstRoot) = Show(12);
        var pieces = Pieces(firstRoot);
        var (second, secondRoot) = Show(12);
        Assert.Equal(pieces, Pieces(secondRoot));
        var drawn = Drawn(pieces, new List<(Vector3, Vector3)>());
        first.Dispose();
        using (second)
        {
            foreach (int level in new[] { 13, 14, 15 })
                ShowAndLetGo(level);
            Assert.True(drawn.SequenceEqual(Drawn(Pieces(secondRoot), new List<(Vector3, Vector3)>())),
                "the pieces went on while the second object of the level still drew them");
        }
    }
}
