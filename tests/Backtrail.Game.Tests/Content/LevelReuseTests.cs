using System.Numerics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Level;
using Backtrail.Game.Replay;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Content;

/// <summary>
/// What a load of a level keeps for the next one: the file's parsed data while its bytes stay the same, and the
/// shown level's ground, road and props, which a restart puts on new objects exactly as they were.
/// </summary>
public class LevelReuseTests
{
    private const string Level = """
        {
          "name": "reuse",
          "terrain": { "size": [240, 240], "cell": 4, "hills": [{ "center": [40, 30], "radius": 30, "height": 8 }] },
          "road": { "width": 10, "points": [[0, -100], [20, 0], [0, 100]] },
          "water": [{ "center": [-60, 40], "radius": 14, "depth": 2 }],
          "spawn": { "position": [0, -95] },
          "props": [{ "kind": "ramp", "position": [10, -60] }, { "kind": "house", "position": [-40, -40] }],
          "scatter": [{ "kind": "tree", "count": 30, "seed": 4 }, { "kind": "rock", "count": 12, "seed": 9 }],
          "triggers": [{ "tag": "complete", "position": [0, 95] }]
        }
        """;

    // How the file's last-write time goes: "just written"; "settled" (an hour back before the edit), which a load
    // trusts, with the length, to say that the file is as it was read; "one tick" (the edit keeps the time the file
    // had when read, as on a file system that keeps times coarsely). Every edit after the read must be seen.
    public static TheoryData<string, string, bool, string, string> SecondReads()
    {
        var cases = new TheoryData<string, string, bool, string, string>();
        foreach (string stamp in new[] { "just written", "settled", "one tick" })
        {
            cases.Add("the same bytes", Level, true, "reuse", stamp);
            cases.Add("another name", Level.Replace("\"reuse\"", "\"renamed\""), false, "renamed", stamp);
            cases.Add("another name of the same length", Level.Replace("\"reuse\"", "\"again\""), false, "again", stamp);
            cases.Add("broken since", "{ \"name\": ", false, "level03.json", stamp);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(SecondReads))]
    public void A_file_read_again_gives_the_same_level_only_while_its_bytes_are_the_same(string change, string second, bool same, string name, string stamp)
    {
        string dir = Path.Combine(Path.GetTempPath(), "backtrail-reuse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "level03.json");
        try
        {
            using var game = new GameTestEngine();
            File.WriteAllText(path, Level);
            if (stamp == "settled")
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
            var read = File.GetLastWriteTimeUtc(path);
            var first = LevelLoader.Load(path, game.Log);
            Assert.True(ReferenceEquals(first, LevelLoader.Load(path, game.Log)), "a file left as it was gives the level read before");
            // A run records the hash of its level's file, which is worked out from the bytes the load kept.
            Assert.Equal(HashOnDisk(path), GameBuild.LevelHash(path));
            File.WriteAllText(path, second);
            if (stamp == "one tick")
                File.SetLastWriteTimeUtc(path, read);
            var again = LevelLoader.Load(path, game.Log);
            Assert.True(HashOnDisk(path) == GameBuild.LevelHash(path), $"{change}, {stamp}: the recorded hash is not the edited file's");

            Assert.Equal("reuse", first.Name);
            Assert.True(same == ReferenceEquals(first, again), $"{change}, {stamp}: the second read {(same ? "parsed the file again" : "kept the first level")}");
            Assert.Contains(name, again.Name);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string HashOnDisk(string path) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)));

    public static TheoryData<string, string> ReadAhead => new()
    {
        { "a level", Level },
        { "a level without a finish", Level.Replace("\"complete\"", "\"coin\"") },
        { "a broken file", "{ \"name\": " },
    };

    // The files a run needs are read on a worker thread before its gameplay scene loads them: the scene must
    // still be told what is wrong with them, as if nothing had read them before.
    [Theory]
    [MemberData(nameof(ReadAhead))]
    public async Task A_level_read_ahead_loads_and_reports_as_one_read_for_the_first_time(string what, string text)
    {
        string dir = Path.Combine(Path.GetTempPath(), "backtrail-ahead-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string ahead = Path.Combine(dir, "level01.json"), fresh = Path.Combine(dir, "level02.json");
        try
        {
            File.WriteAllText(ahead, text);
            File.WriteAllText(fresh, text);
            await LevelWarmUp.Read([ahead]).WaitAsync(TimeSpan.FromSeconds(30));

            using var game = new GameTestEngine();
            var loaded = LevelLoader.Load(ahead, game.Log);
            var aheadLines = game.Log.Lines.Select(l => (l.Level, l.Text.Replace("level01", "levelNN"))).ToList();
            var first = LevelLoader.Load(fresh, game.Log);
            var freshLines = game.Log.Lines.Skip(aheadLines.Count).Select(l => (l.Level, l.Text.Replace("level02", "levelNN"))).ToList();

            Assert.True((what != "a level") == aheadLines.Any(l => l.Level != LogLevel.Info), $"{what}: the load reports {string.Join("; ", aheadLines)}");
            Assert.Equal(freshLines, aheadLines);
            Assert.Equal(first.Name.Replace("level02", "levelNN"), loaded.Name.Replace("level01", "levelNN"));
            Assert.True(what == "a broken file" || ReferenceEquals(loaded, LevelLoader.Load(ahead, game.Log)), $"{what}: a load after the reading ahead keeps its level");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Every object under the level with its pose, drawn mesh and collider, in hierarchy order.</summary>
    private static List<(string Path, Vector3 Position, Quaternion Rotation, MeshData? Mesh, string Collider)> Scenery(SceneObject root)
    {
        var all = new List<(string, Vector3, Quaternion, MeshData?, string)>();
        void Walk(SceneObject o, string path)
        {
            string collider = o.GetComponent<Collider>() switch
            {
                BoxCollider box => $"box {box.Size} trigger {box.IsTrigger}",
                MeshCollider mesh => $"mesh {mesh.Vertices.Length} vertices {mesh.Indices.Length} indices",
                SphereCollider sphere => $"sphere {sphere.Radius}",
                null => "",
                var other => other.GetType().Name,
            };
            all.Add((path, o.Position, o.Rotation, o.GetComponent<MeshRenderer>()?.Mesh, collider));
            foreach (var child in o.Children)
                Walk(child, path + "/" + child.Name);
        }

        Walk(root, root.Name);
        return all;
    }

    private static List<(string, Vector3, Quaternion, MeshData?, string)> Shown(LevelData data, QualityPreset preset)
    {
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s =>
        {
            RenderRegistry.Of(s.Engine).Quality = RenderQuality.For(preset);
            built = LevelBuilder.Build(s, data, "level");
        }).Start(2);
        return Scenery(built.Root);
    }

    [Fact]
    public void A_level_shown_again_gets_the_same_scenery_on_new_objects_and_another_quality_builds_its_own()
    {
        Assert.True(LevelLoader.TryParse(Level, out var data, out string fault), fault);
        var first = Shown(data, QualityPreset.Medium);
        var again = Shown(data, QualityPreset.Medium);
        var low = Shown(data, QualityPreset.Low);

        Assert.Equal(first.Count, again.Count);
        int meshes = 0;
        for (int i = 0; i < first.Count; i++)
        {
            var (path, position, rotation, mesh, collider) = first[i];
            Assert.Equal((path, position, rotation, collider), (again[i].Item1, again[i].Item2, again[i].Item3, again[i].Item5));
            Assert.True(ReferenceEquals(mesh, again[i].Item4), $"{path}: its mesh was built again");
            if (mesh != null)
                meshes++;
        }

        Assert.True(meshes >= 8, $"the level drew only {meshes} meshes");
        Assert.True(low.Count(o => o.Item5.StartsWith("box")) < first.Count(o => o.Item5.StartsWith("box")), "the low preset thins the scatter");
        Assert.DoesNotContain(low, o => o.Item4 != null && first.Any(f => ReferenceEquals(f.Item4, o.Item4) && f.Item1.Contains("props")));
    }

    // A gameplay scene works out the shown level's ground, road and props on a worker while it builds the rest:
    // what the worker made must be what the main thread would have made, to the last vertex.
    [Fact]
    public void Scenery_worked_out_ahead_on_a_worker_is_the_scenery_made_where_it_shows()
    {
        Assert.True(LevelLoader.TryParse(Level, out var here, out string fault), fault);
        Assert.True(LevelLoader.TryParse(Level, out var ahead, out fault), fault);
        var made = Shown(here, QualityPreset.Medium);
        var terrain = Backtrail.Game.World.LevelTerrain.Of(ahead);
        Backtrail.Game.World.LevelGround.PrepareAhead(ahead, terrain, RenderQuality.For(QualityPreset.Medium));
        var worked = Shown(ahead, QualityPreset.Medium);

        Assert.Null(Backtrail.Game.World.SceneryAhead.Take(terrain, RenderQuality.For(QualityPreset.Medium)));
        Assert.Equal(made.Count, worked.Count);
        int meshes = 0;
        for (int i = 0; i < made.Count; i++)
        {
            var (path, position, rotation, mesh, collider) = made[i];
            Assert.Equal((path, position, rotation, collider), (worked[i].Item1, worked[i].Item2, worked[i].Item3, worked[i].Item5));
            Assert.Equal(mesh == null, worked[i].Item4 == null);
            if (mesh == null)
                continue;
            var other = worked[i].Item4!;
            // Trigger models are shared by every level; the scenery's meshes are each level's own.
            if (ReferenceEquals(mesh, other))
                continue;
            Assert.True(mesh.Positions.AsSpan().SequenceEqual(other.Positions) && mesh.Normals.AsSpan().SequenceEqual(other.Normals)
                && mesh.Indices.AsSpan().SequenceEqual(other.Indices) && (mesh.Colors ?? []).AsSpan().SequenceEqual(other.Colors ?? []),
                $"{path}: the mesh worked out ahead differs");
            meshes++;
        }

        Assert.True(meshes >= 8, $"only {meshes} meshes of the level's own were compared");
    }

    // A fault on the worker must reach the build that shows the level (which falls back to flat ground and says
    // why), not end the process on the worker's thread; parts started for one level are not handed to another.
    [Fact]
    public void Scenery_that_fails_on_the_worker_fails_where_it_is_taken_and_only_for_its_own_level()
    {
        Assert.True(LevelLoader.TryParse(Level, out var data, out string fault), fault);
        Assert.True(LevelLoader.TryParse(Level, out var other, out fault), fault);
        var terrain = Backtrail.Game.World.LevelTerrain.Of(data);
        var quality = RenderQuality.For(QualityPreset.Medium);
        Backtrail.Game.World.SceneryAhead.Start(terrain, quality, _ => throw new InvalidOperationException("no room for the props"));

        Assert.Null(Backtrail.Game.World.SceneryAhead.Take(Backtrail.Game.World.LevelTerrain.Of(other), quality));
        Assert.Null(Backtrail.Game.World.SceneryAhead.Take(terrain, RenderQuality.For(QualityPreset.Low)));
        var thrown = Assert.Throws<InvalidOperationException>(() => Backtrail.Game.World.SceneryAhead.Take(terrain, quality));
        Assert.Equal("no room for the props", thrown.Message);
        Assert.Null(Backtrail.Game.World.SceneryAhead.Take(terrain, quality));
    }

    // Chunks of one size share their triangles in every level: a level built after one of other sizes must still
    // get, for each chunk, up-facing triangles that cover its square once, edge chunks included.
    [Fact]
    public void Every_ground_chunk_covers_its_square_once_after_a_level_of_other_sizes()
    {
        string other = Level.Replace("\"size\": [240, 240]", "\"size\": [200, 240]");
        Assert.True(LevelLoader.TryParse(other, out var before, out string fault), fault);
        Assert.True(LevelLoader.TryParse(Level, out var data, out fault), fault);
        var earlier = Shown(before, QualityPreset.Medium).Where(o => o.Item1.Contains("/terrain/")).Select(o => o.Item4!).ToList();
        var chunks = Shown(data, QualityPreset.Medium).Where(o => o.Item1.Contains("/terrain/")).ToList();

        Assert.Equal(4, chunks.Count);
        foreach (var (path, _, _, mesh, _) in chunks)
        {
            var p = mesh!.Positions;
            float area = 0;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                var (a, b, c) = (p[mesh.Indices[i]], p[mesh.Indices[i + 1]], p[mesh.Indices[i + 2]]);
                // Twice the triangle's area seen from above, positive when it faces up.
                float up = (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);
                Assert.True(up > 0, $"{path}: triangle {i / 3} does not face up");
                area += up / 2;
            }

            float square = (p.Max(v => v.X) - p.Min(v => v.X)) * (p.Max(v => v.Z) - p.Min(v => v.Z));
            Assert.True(MathF.Abs(area - square) < 1e-3f * square, $"{path}: its triangles cover {area} of its {square} square metres");
        }

        Assert.Contains(earlier, m => chunks.Any(c => ReferenceEquals(c.Item4!.Indices, m.Indices)));
    }
}
