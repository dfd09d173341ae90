/*
 * Holds the authored level files to the rules of a playable course, first as parsed data and
 * terrain, then as levels built in a test engine. AuthoredLevels finds the files on disk and feeds
 * mode and level pairs to the theories that check them one by one. Those load the file with
 * LevelLoader and, for the road checks, wrap it in a LevelTerrain; tests of built levels go
 * through LevelBuilder and look up the resulting objects. File positions are read as [0] for X and
 * [^1] for Z, which works with two numbers or three. Mode and level indices count from zero.
 */
using System.Numerics;
using Backtrail.Engine.Physics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;
using Backtrail.Game.Rules;
using Backtrail.Game.Scenes;
using Backtrail.Game.World;

namespace Backtrail.Game.Tests.Content;

public class LevelFileTests
{
    /// <summary>
    /// Probes each mode from index 0 and stops at the first missing file, so a gap in the numbering
    /// ends that mode's list and the levels behind it get no test cases.
    /// </summary>
    public static TheoryData<int, int> AuthoredLevels()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 0; mode < ModeCatalog.Count; mode++)
            for (int i = 0; File.Exists(LevelLoader.LevelPath(mode, i)); i++)
                data.Add(mode, i);
        return data;
    }

    /// <summary>
    /// A row is a mode and a level, so counting rows whose first value is 0 counts the first mode's
    /// files. The message gives the total over all modes and the folder searched, which helps tell
    /// a wrong content root from a missing level.
    /// </summary>
    [Fact]
    public void The_first_mode_has_at_least_five_authored_levels() =>
        Assert.True(AuthoredLevels().Count(row => (int)row[0] == 0) >= 5, $"found {AuthoredLevels().Count} level files under {LevelLoader.ContentRoot}");

    /// <summary>
    /// The expected counts are written out here, so adding a level means changing this table along
    /// with the catalogue and the files. Indices start at zero: 24 levels are 0 to 23, and index 24
    /// is the one that must not exist.
    /// </summary>
    [Theory]
    [InlineData(0, 24)]
    [InlineData(1, 10)]
    [InlineData(2, 5)]
    [InlineData(3, 7)]
    public void Every_level_of_a_mode_has_its_file_and_no_more(int mode, int levels)
    {
        Assert.Equal(levels, ModeCatalog.Get(mode).LevelCount);
        Assert.Equal(levels, GameplayLevels.AuthoredCount(mode));
        Assert.False(File.Exists(LevelLoader.LevelPath(mode, levels)), "a file past the mode's last level would never be played");
    }

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void Authored_level_loads_cleanly_and_is_a_full_course(int mode, int levelIndex)
    {
        using var game = new GameTestEngine();
        var data = LevelLoader.Load(LevelLoader.LevelPath(mode, levelIndex), game.Log);
        // The loader reports to the engine's log, so a line with this text fails the test even
        // though a level came back.
        Assert.DoesNotContain(game.Log.Texts, t => t.Contains("level file"));
        Assert.False(string.IsNullOrEmpty(data.Name), "a level has a name");

        // Tags are compared whole, so "fail" (a hazard) and "fails" (a fail zone) are counted
        // apart.
        int Count(string tag) => data.Triggers.Count(t => t.Tag == tag);
        Assert.InRange(Count("coin"), 10, 25);
        Assert.InRange(Count("checkpoint"), 3, 6);
        Assert.Equal(1, Count("complete"));
        Assert.True(Count("fail") >= 2, "a few hazards");
        Assert.True(Count("fails") >= 1, "a fail zone");
        Assert.True(data.Water.Count >= 1 && data.Road.Points.Count >= 2 && data.Scatter.Sum(s => s.Count) > 50, "water, a road and a wooded landscape");
    }

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void Authored_course_can_be_driven_along_its_road_in_checkpoint_order(int mode, int levelIndex)
    {
        using var game = new GameTestEngine();
        var data = LevelLoader.Load(LevelLoader.LevelPath(mode, levelIndex), game.Log);
        var terrain = new LevelTerrain(data);
        var road = terrain.RoadPoints;

        // Distance along the road of a point on it (the nearest road sample), or fails when it is off the road.
        float Along(float[] p, string what)
        {
            // The result is an index into the road samples, not a length in metres, so it serves
            // only to compare order. The strict comparison below lets the earliest of equally near
            // samples win.
            int best = 0;
            for (int i = 1; i < road.Length; i++)
                if (Vector2.DistanceSquared(road[i], new Vector2(p[0], p[^1])) < Vector2.DistanceSquared(road[best], new Vector2(p[0], p[^1])))
                    best = i;
            // Measured to the nearest sample rather than to the line between samples, so the limit
            // must also cover half the sample spacing: with samples 2 units apart, a point on the
            // centre line midway between them is already 1 unit off.
            float off = Vector2.Distance(road[best], new Vector2(p[0], p[^1]));
            Assert.True(off < 1.5f, $"{what} at ({p[0]}, {p[^1]}) is {off:0.0} units off the road's centre line");
            return best;
        }

        float spawn = Along(data.Spawn.Position, "the spawn point");
        // Starting from the spawn makes the first checkpoint lie ahead of it too. Checkpoints are
        // taken in file order, and each needs a higher sample index than the one before, so two
        // that share a nearest sample fail.
        float last = spawn;
        foreach (var cp in data.Triggers.Where(t => t.Tag == "checkpoint"))
        {
            float at = Along(cp.Position, "a checkpoint");
            Assert.True(at > last, $"checkpoint at ({cp.Position[0]}, {cp.Position[^1]}) comes before the previous one along the road");
            last = at;
        }

        // Single throws unless the level has exactly one finish.
        Assert.True(Along(data.Triggers.Single(t => t.Tag == "complete").Position, "the finish") > last, "the finish comes after the last checkpoint");
        // Coins may come in any order; Along is called only for its own check that the point lies
        // on the road.
        foreach (var coin in data.Triggers.Where(t => t.Tag == "coin"))
            Along(coin.Position, "a coin");

        // Hazards sit at the road's edge, leaving the middle free to drive past.
        foreach (var hazard in data.Triggers.Where(t => t.Tag == "fail"))
        {
            var p = new Vector2(hazard.Position[0], hazard.Position[^1]);
            float centre = road.Min(r => Vector2.Distance(r, p));
            Assert.True(centre > 3.5f, $"hazard at {p} is only {centre:0.0} from the centre line");
        }

        // Moderate slopes: the road bed never climbs steeper than its limit.
        for (int i = 1; i < road.Length; i++)
        {
            float run = Vector2.Distance(road[i], road[i - 1]);
            // Rise over run: 0.5 up across 2 units is a grade of 0.25. Two road samples at the
            // same place give a run of zero, and the infinite or NaN grade then fails the check.
            // The small tolerance absorbs float rounding.
            float grade = MathF.Abs(terrain.RoadHeights[i] - terrain.RoadHeights[i - 1]) / run;
            Assert.True(grade <= data.Road.MaxGrade + 1e-3f, $"road grade {grade:0.000} at {road[i]} is above {data.Road.MaxGrade}");
        }
    }

    /// <summary>The markers the scene's shared pieces stand on when a trigger of that tag is in the level.</summary>
    private static readonly Dictionary<string, string[]> MarkersFor = new()
    {
        ["choki"] = new[] { "cut camera 1", "choki", "stand man" },
        ["stcut"] = new[] { "cut camera 2" },
        ["cutthree"] = new[] { "cut camera 3" },
        ["cutfour"] = new[] { "cut camera 4" },
        ["cutfive"] = new[] { "cut camera 5" },
        ["stone"] = new[] { "stones" },
        ["chokii"] = new[] { "choki" },
    };

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void Every_cut_scene_and_set_piece_has_its_markers_near_its_trigger(int mode, int levelIndex)
    {
        using var game = new GameTestEngine();
        var data = LevelLoader.Load(LevelLoader.LevelPath(mode, levelIndex), game.Log);
        foreach (var trigger in data.Triggers)
        {
            // Tags without an entry, such as coins and checkpoints, need no marker.
            if (!MarkersFor.TryGetValue(trigger.Tag, out var names))
                continue;
            foreach (string name in names)
            {
                // The first marker of the name is the one measured. "choki" and "chokii" triggers
                // both ask for the marker "choki", so a level with both needs them both within
                // reach of that one.
                var marker = data.Markers.FirstOrDefault(m => m.Name == name);
                Assert.True(marker != null, $"mode {mode + 1} level {levelIndex + 1} has a \"{trigger.Tag}\" trigger but no \"{name}\" marker");
                // A camera or a figure far from its trigger would show a place the player is not at.
                float d = Vector2.Distance(new Vector2(marker!.Position[0], marker.Position[^1]), new Vector2(trigger.Position[0], trigger.Position[^1]));
                Assert.True(d < 40f, $"mode {mode + 1} level {levelIndex + 1}: \"{name}\" stands {d:0} m from its \"{trigger.Tag}\" trigger");
            }
        }

        // A level of the fourth place in its mode offers the trolley; from the fifth on it is already towed.
        Assert.Equal(levelIndex == 3, data.Triggers.Any(t => t.Tag == "trolly"));
    }

    [Fact]
    public void Built_level_creates_checkpoints_in_course_order_with_their_gate_as_parent()
    {
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s => built = LevelBuilder.Load(s, LevelLoader.LevelPath(0, 0), "level01", s.Engine.Log)).Start(2);
        var data = built.Data;
        var found = game.Engine.FindAllWithTag("checkpoint");

        Assert.Equal(data.Triggers.Count(t => t.Tag == "checkpoint"), found.Count);
        // Compares the lists item by item, so the builder's own list and the engine's tag lookup
        // must agree in order as well as content.
        Assert.Equal(built.Checkpoints, found);
        // File order is the course order, which the course test above checks against the road.
        // Only X and Z are compared below, as the height is not part of this check.
        var filePositions = data.Triggers.Where(t => t.Tag == "checkpoint").Select(t => new Vector2(t.Position[0], t.Position[^1])).ToList();
        for (int i = 0; i < found.Count; i++)
        {
            var p = found[i].Position;
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), filePositions[i]) < 0.01f, $"checkpoint {i} is not the file's checkpoint {i}");
            Assert.StartsWith("checkpoint", found[i].Parent!.Name);
            Assert.True(found[i].GetComponent<BoxCollider>()!.IsTrigger, "a checkpoint is a trigger volume");
        }

        var coins = game.Engine.FindAllWithTag("coin");
        Assert.Equal(data.Triggers.Count(t => t.Tag == "coin"), coins.Count);
        Assert.All(coins, c => Assert.True(c.GetComponent<SphereCollider>()!.IsTrigger));
        Assert.NotNull(game.Engine.FindWithTag("complete"));

        // The spawn point stands on the road, facing along it.
        var spawn = built.SpawnPoint.Position;
        Assert.InRange(spawn.Y - built.Terrain.HeightAt(spawn.X, spawn.Z), 0.3f, 1.0f);
        Assert.True(built.Terrain.NearestRoad(spawn.X, spawn.Z, 2f, out _, out _, out var dir), "the spawn point is on the road");
        // For unit vectors a dot product of 0.95 is an angle of about 18 degrees. A vehicle facing
        // back down the road gives about -1 and fails.
        Assert.True(Vector2.Dot(dir, new Vector2(built.SpawnPoint.Forward.X, built.SpawnPoint.Forward.Z)) > 0.95f, "the vehicle faces along the road");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Trolley_level_has_a_standing_trolley_at_its_pickup(int mode)
    {
        BuiltLevel built = null!;
        // Index 3 is the fourth level, the one the marker test requires to carry the "trolly"
        // trigger.
        using var game = new GameTestEngine(s => built = LevelBuilder.Load(s, LevelLoader.LevelPath(mode, 3), "level04", s.Engine.Log)).Start(2);
        var pickup = game.Engine.FindWithTag("trolly");
        Assert.NotNull(pickup);
        Assert.NotNull(built.StandingTrolley);
        Assert.True(Vector3.Distance(pickup!.Position, built.StandingTrolley!.Position) < 4f, "the trolley stands in its pick-up volume");
        Assert.NotNull(built.StandingTrolley.GetChild(0)?.GetChild(0));
    }

    [Fact]
    public void Terrain_surface_faces_up_and_the_road_bed_is_flat_across()
    {
        using var game = new GameTestEngine();
        var terrain = new LevelTerrain(LevelLoader.Load(LevelLoader.LevelPath(0, 1), game.Log));
        for (int i = 0; i < terrain.RoadPoints.Length; i += 7)
        {
            var p = terrain.RoadPoints[i];
            // The road's direction at a sample runs from the sample before to the one after. At
            // either end the index is clamped to the sample itself, which leaves a one-sided step.
            var next = terrain.RoadPoints[Math.Min(i + 1, terrain.RoadPoints.Length - 1)] - terrain.RoadPoints[Math.Max(i - 1, 0)];
            // Turns the direction a quarter turn: a road towards +Z, (0, 1), gives (1, 0), which
            // is +X. Normalizing makes the side offsets below true distances across the road.
            var right = Vector2.Normalize(new Vector2(next.Y, -next.X));
            foreach (float side in new[] { -4f, 0f, 4f })
            {
                var q = p + right * side;
                float h = terrain.HeightAt(q.X, q.Y);
                Assert.True(MathF.Abs(h - terrain.RoadHeights[i]) < 0.35f, $"ground {h:0.00} at {q} is off the road bed {terrain.RoadHeights[i]:0.00}");
            }
        }

        // Looks at every fifth grid point both ways, over the whole terrain and not just the road.
        // An upward part of 0.2 in a unit normal still allows slopes of about 78 degrees.
        for (int j = 0; j < terrain.CellsZ; j += 5)
            for (int i = 0; i < terrain.CellsX; i += 5)
                Assert.True(terrain.NormalAtGrid(i, j).Y > 0.2f, "the ground faces up");
    }

    [Fact]
    public void A_level_built_hidden_builds_its_ground_and_props_only_when_first_shown()
    {
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s => built = LevelBuilder.Load(s, LevelLoader.LevelPath(0, 4), "level05", s.Engine.Log, active: false)).Start(2);
        // One more frame while hidden, to show that running the engine does not build the ground
        // either.
        game.Host.Step();
        Assert.Null(built.Root.FindChild("terrain"));
        Assert.NotNull(built.SpawnPoint);
        Assert.NotEmpty(built.Checkpoints); // triggers and the spawn point exist at once: the controller needs them

        // No frame is run between this call and the checks below, so the ground and props must be
        // built within SetActive itself.
        built.Root.SetActive(true);
        Assert.NotNull(built.Root.FindChild("terrain")?.GetChild(0)?.GetComponent<MeshCollider>());
        Assert.NotNull(built.Root.FindChild("props"));
        int objects = CountObjects(built.Root);
        built.Root.SetActive(false);
        built.Root.SetActive(true);
        Assert.Equal(objects, CountObjects(built.Root)); // built once, not again on every showing
    }

    private static int CountObjects(SceneObject root)
    {
        int n = 0;
        // The count is only ever compared with another count of the same root, so what matters is
        // that both are taken the same way.
        root.VisitHierarchy(_ => n++);
        return n;
    }
}
