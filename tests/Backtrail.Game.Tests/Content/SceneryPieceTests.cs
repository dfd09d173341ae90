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
/// kept: a level built into arrays another level had must look exactly as when built into new ones, and arrays of a
/// level still shown never go to another.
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

    /// <summary>The level's piece meshes, props then fence, as its objects draw them.</summary>
    private static List<MeshData> Pieces(SceneObject root)
    {
        var pieces = new List<MeshData>();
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
        var firstArrays = firstPieces.Select(p => p.Positions).ToHashSet();
        game.Dispose();
        Assert.True(firstPieces.Count >= 3, $"the level has only {firstPieces.Count} pieces");

        var others = new List<Vector3[]>();
        foreach (int level in new[] { 4, 5, 6 })
        {
            var (other, otherRoot) = Show(level);
            others.AddRange(Pieces(otherRoot).Select(p => p.Positions));
            other.Dispose();
        }

        Assert.True(others.Any(firstArrays.Contains), "no later level was built into the first level's arrays");

        var (again, againRoot) = Show(2);
        using (again)
        {
            var pieces = Pieces(againRoot);
            var boxes = new List<(Vector3, Vector3)>();
            var drawn = Drawn(pieces, boxes);
            Assert.True(pieces.Any(p => others.Contains(p.Positions)), "the level shown again was not built into arrays another level had");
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
            var live = pieces.SelectMany(p => new object[] { p.Positions, p.Normals, p.Colors!, p.Indices }).ToHashSet(ReferenceEqualityComparer.Instance);

            // Other levels come and go meanwhile, many more than are kept.
            foreach (int level in new[] { 8, 9, 10, 11 })
            {
                var (other, otherRoot) = Show(level);
                foreach (var p in Pieces(otherRoot))
                    Assert.DoesNotContain(new object[] { p.Positions, p.Normals, p.Colors!, p.Indices }, live.Contains);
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
