/*
 * Checks that LevelLoader refuses harmful or careless level content with a message an author can
 * act on, and that a fault which slips past it stays within its own level. Most tests call
 * TryParse on a valid base file with one list swapped in by With, or on a short JSON text, and
 * compare the fault. The last two go through a test engine: one loads an oversized file, the other
 * breaks a level after parsing and activates it in a running scene. Where a test also parses a
 * valid variant, it shows that the tested change caused the refusal.
 */
using System.Text;
using System.Text.RegularExpressions;
using Backtrail.Engine.Physics;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Content;

/// <summary>Level files a careless or hostile author can write: each affects its own level only, named in the author's words.</summary>
public partial class HostileLevelTests
{
    /// <summary>
    /// The empty lists are slots that With fills by matching their exact text, so a change of
    /// spacing here must be made there too.
    /// </summary>
    private const string Base = """
        {
          "name": "test",
          "terrain": { "size": [100, 100], "cell": 4, "hills": [], "waves": [] },
          "road": { "width": 10, "points": [[0, -40], [0, 40]] },
          "spawn": { "position": [0, -35] },
          "water": [], "props": [], "scatter": [], "markers": [],
          "triggers": [ { "tag": "complete", "position": [0, 35] } ]
        }
        """;

    /// <summary>
    /// Replace returns the text unchanged when nothing matches, so the searched strings must equal
    /// those in Base character for character. Points and triggers are not empty in Base, hence
    /// their full text is searched for.
    /// </summary>
    private static string With(string field, string list) => field switch
    {
        "hills" or "waves" => Base.Replace($"\"{field}\": []", $"\"{field}\": {list}"),
        "points" => Base.Replace("\"points\": [[0, -40], [0, 40]]", $"\"points\": {list}"),
        "triggers" => Base.Replace("\"triggers\": [ { \"tag\": \"complete\", \"position\": [0, 35] } ]", $"\"triggers\": {list}"),
        _ => Base.Replace($"\"{field}\": []", $"\"{field}\": {list}"),
    };

    [Theory]
    [InlineData("triggers", "triggers[1]")]
    [InlineData("props", "props[1]")]
    [InlineData("water", "water[1]")]
    [InlineData("scatter", "scatter[1]")]
    [InlineData("markers", "markers[1]")]
    [InlineData("hills", "terrain.hills[1]")]
    [InlineData("waves", "terrain.waves[1]")]
    public void A_null_in_a_list_is_named_and_the_level_is_the_empty_one(string field, string named)
    {
        // Regression: one null in a level's list threw while building and left the whole mode unplayable.
        string entry = field switch
        {
            "triggers" => "{ \"tag\": \"complete\", \"position\": [0, 35] }",
            "props" => "{ \"kind\": \"rock\", \"position\": [5, 5] }",
            "water" => "{ \"center\": [20, 0], \"radius\": 5 }",
            "scatter" => "{ \"kind\": \"bush\", \"count\": 3 }",
            "markers" => "{ \"name\": \"m\", \"position\": [1, 1] }",
            "hills" => "{ \"center\": [30, 30], \"radius\": 10, \"height\": 3 }",
            _ => "{ \"amplitude\": 1, \"wavelength\": 40 }",
        };
        // A valid entry stands before the null, so the message has to give index 1 and cannot pass
        // by naming the first entry.
        Assert.False(LevelLoader.TryParse(With(field, $"[{entry}, null]"), out _, out string fault));
        Assert.Equal($"{named}: empty (null) where an entry belongs", fault);
        // The same entry alone must parse, which proves that the null caused the refusal.
        Assert.True(LevelLoader.TryParse(With(field, $"[{entry}]"), out _, out string none), none);
    }

    [Theory]
    [InlineData("triggers", "{ \"tag\": \"coin\", \"position\": [0, 0] }", 400)]
    [InlineData("props", "{ \"kind\": \"rock\", \"position\": [5, 5] }", 400)]
    [InlineData("water", "{ \"center\": [20, 0], \"radius\": 1 }", 40)]
    [InlineData("markers", "{ \"name\": \"m\", \"position\": [1, 1] }", 100)]
    [InlineData("hills", "{ \"center\": [30, 30], \"radius\": 10, \"height\": 1 }", 100)]
    [InlineData("points", "[0, 0]", 200)]
    public void A_list_over_its_limit_is_refused_with_the_limit_named(string field, string entry, int limit)
    {
        // Regression: 10,000 triggers took 82 s to load and 30,000 passed 3 GB.
        string List(int n) => "[" + string.Join(",", Enumerable.Repeat(entry, n)) + "]";
        // One past the limit is the smallest refused count: 401 triggers must be reported as 401
        // entries, more than the 400 allowed.
        Assert.False(LevelLoader.TryParse(With(field, List(limit + 1)), out _, out string fault));
        Assert.Contains($"{limit + 1} entries, more than the {limit} a level may have", fault);
        // A full list of identical entries may still fail some other check, so at the limit only
        // the complaint about the count is ruled out.
        Assert.True(LevelLoader.TryParse(With(field, List(limit)), out _, out string none) || !none.Contains("more than the", StringComparison.Ordinal), none);
    }

    /// <summary>
    /// 3e38 and 3.3e38 lie just under the largest float, about 3.4e38, so they read as finite
    /// numbers and must be stopped by each field's own range.
    /// </summary>
    [Theory]
    [InlineData("triggers", "[{ \"tag\": \"fails\", \"position\": [0, 0], \"size\": [3e38, 2, 2] }]", "triggers[0].size")]
    [InlineData("triggers", "[{ \"tag\": \"coin\", \"position\": [0, 3e38, 0] }]", "triggers[0].position: a height of")]
    [InlineData("markers", "[{ \"name\": \"m\", \"position\": [0, -5000, 0] }]", "markers[0].position: a height of")]
    [InlineData("scatter", "[{ \"kind\": \"pine\", \"count\": 5, \"scale\": [1, 3e38] }]", "scatter[0].scale")]
    [InlineData("waves", "[{ \"amplitude\": 2, \"wavelength\": 100, \"angle\": 3.3e38 }]", "terrain.waves[0].angle: an angle beyond")]
    [InlineData("props", "[{ \"kind\": \"rock\", \"position\": [5, 5], \"rotation\": -1e30 }]", "props[0].rotation: an angle beyond")]
    public void Sizes_and_heights_past_what_the_physics_can_bound_are_refused(string field, string list, string named)
    {
        // Regression (found by the long fuzz run): a finite but enormous trigger box overflowed the physics' bounds when enabled.
        Assert.False(LevelLoader.TryParse(With(field, list), out _, out string fault));
        Assert.StartsWith(named, fault);
    }

    /// <summary>
    /// Matches .NET namespaces, the arity mark of generic type names and the position words of the
    /// JSON parser's exceptions, none of which mean anything to a level author.
    /// </summary>
    [GeneratedRegex(@"System\.|`1|Backtrail\.|LineNumber|BytePosition|Path: \$")]
    private static partial Regex ProgramWords();

    [Theory]
    [InlineData("{\"spawn\": {\"heading\": \"north\"}}", "spawn.heading (line 1): must be a number")]
    [InlineData("{\"triggers\": 5}", "triggers (line 1): must be a list of triggers")]
    [InlineData("{\"scatter\": [{\"count\": 2.5}]}", "scatter[0].count (line 1): must be a whole number")]
    [InlineData("{\"props\": [{\"position\": {}}]}", "props[0].position (line 1): must be a list of numbers")]
    [InlineData("{\"road\": {\"points\": 3}}", "road.points (line 1): must be a list of [x, z] points")]
    [InlineData("{\"water\": {}}", "water (line 1): must be a list of ponds")]
    [InlineData("{\"terrain\": []}", "terrain (line 1): must be { ... } with the fields of a terrain")]
    [InlineData("{\"grip\": 1,}x", "the file at line 1: not valid JSON")]
    [InlineData("{\n\"name\": 5}", "name (line 2): must be text in double quotes")]
    public void Parser_faults_are_told_in_the_authors_words(string json, string expected)
    {
        // Regression: messages showed System.Nullable`1, List`1[...] and "System.Int32. Path: $ | LineNumber".
        Assert.False(LevelLoader.TryParse(json, out _, out string fault));
        // The prefix check fixes where the message starts; the pattern check then covers whatever
        // follows it.
        Assert.StartsWith(expected, fault);
        Assert.DoesNotMatch(ProgramWords(), fault);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_unread()
    {
        string path = Path.Combine(Path.GetTempPath(), $"backtrail-huge-{Guid.NewGuid():N}.json");
        // The name alone fills the size limit, so the surrounding JSON pushes the file over it.
        // The content is otherwise well formed, which leaves size as the reason for refusal.
        File.WriteAllText(path, Base.Replace("\"name\": \"test\"", "\"name\": \"" + new string('x', LevelLoader.MaxFileBytes) + "\""));
        try
        {
            using var game = new GameTestEngine();
            var data = LevelLoader.Load(path, game.Log);
            // Base has one trigger, so an empty list shows that the file's content was not used.
            Assert.Empty(data.Triggers);
            Assert.Contains(game.Log.Texts, t => t.Contains("larger than 1024 KB", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_fault_while_building_a_levels_ground_leaves_that_level_on_flat_ground_and_the_scene_playing()
    {
        // Regression: an exception while building a level took the whole scene down with a stack trace on the console.
        Assert.True(LevelLoader.TryParse(Base, out var data, out string fault), fault);
        data.Props.Add(null!); // past the checks, as a fault in the builder would be
        LevelScenery? scenery = null;
        using var game = new GameTestEngine(s =>
        {
            // Built inactive so that activation happens below, after Start, with the scene already
            // running.
            var built = LevelBuilder.Build(s, data, "broken", active: false);
            scenery = built.Root.GetComponent<LevelScenery>();
            // Created after Build, so an exception escaping from Build would leave this object
            // missing from the scene.
            s.CreateObject("other level").AddComponent<LevelManager>();
        }).Start(2);

        scenery!.SceneObject.SetActive(true);
        game.Host.RunFrames(2);

        var error = Assert.Single(game.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
        // The message uses the name from the level's data, "test", not the object name "broken"
        // given to Build.
        Assert.StartsWith("level test: its ground and props could not be built (NullReferenceException", error.Text);
        // Three spaces and "at" open a .NET stack trace line, so this keeps traces out of the log
        // text.
        Assert.DoesNotContain("   at ", error.Text);
        // The collider is the flat ground put in place of the failed build, so a vehicle still has
        // something to stand on.
        Assert.NotNull(scenery.SceneObject.GetComponentInChildren<MeshCollider>());
        Assert.NotNull(game.Engine.FindObject("other level"));
    }
}
