/*
 * Puts malformed, missing and incomplete level files through LevelLoader and LevelBuilder, and
 * checks that the fault is logged while a usable level still comes out. Most tests start a small
 * test engine whose scene loads the file, then search the log texts and the scene's objects. One
 * test goes further and runs the gameplay scene with two bad files among a mode's levels. Files
 * are written under the temp folder and deleted in finally blocks, after the engine declared
 * inside the try has been disposed.
 */
using Backtrail.Engine.Physics;
using Backtrail.Game.Level;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Content;

public class BrokenLevelTests
{
    /// <summary>
    /// Has two triggers, one of them the finish. The warning test rewrites that tag to a second
    /// checkpoint, which leaves a file that parses but cannot be completed.
    /// </summary>
    private const string Good = """
        {
          "name": "test",
          "terrain": { "size": [100, 100], "cell": 4 },
          "road": { "width": 10, "points": [[0, -40], [0, 40]] },
          "spawn": { "position": [0, -35] },
          "triggers": [
            { "tag": "checkpoint", "position": [0, 0] },
            { "tag": "complete", "position": [0, 35] }
          ]
        }
        """;

    /// <summary>
    /// Each row pairs a file's text with a fragment its message must contain; a bare path such as
    /// terrain.cell pins the field but not the wording. The two height rows take different routes:
    /// 1e999 overflows to a number too large to use, while 1e30 is still finite and has to be
    /// caught by the height range.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": ", "name (line 1): the file ends before every { and [ is closed")]
    [InlineData("[]", "the file at line 1: must be a level")]
    [InlineData("null", "holds no level")]
    [InlineData("{\"name\":\"x\",\"wheels\":4}", "wheels (line 1): \"wheels\" is not a level field")]
    [InlineData("{\"terrain\":{\"size\":[100,100],\"hills\":[{\"center\":[0,0],\"height\":1e999}]}}", "terrain.hills[0].height: a number too large to use")]
    [InlineData("{\"terrain\":{\"size\":[100,100],\"hills\":[{\"center\":[0,0],\"height\":1e30}]}}", "terrain.hills: height must be within")]
    [InlineData("{\"terrain\":{\"size\":[100,\"big\"]}}", "terrain.size[1] (line 1): must be a number")]
    [InlineData("{\"terrain\":{\"size\":[100]}}", "terrain.size")]
    [InlineData("{\"terrain\":{\"size\":[100,100],\"cell\":0.01}}", "terrain.cell")]
    [InlineData("{\"road\":{\"width\":2,\"points\":[]}}", "road.width")]
    [InlineData("{\"road\":{\"points\":[[0,0]]}}", "road.points")]
    [InlineData("{\"triggers\":[{\"tag\":\"coins\",\"position\":[0,0]}]}", "triggers[0].tag: unknown tag \"coins\"")]
    [InlineData("{\"triggers\":[{\"tag\":\"coin\",\"position\":[500,0]}]}", "triggers[0].position: (500, 0) lies outside the terrain")]
    [InlineData("{\"triggers\":[{\"tag\":\"coin\",\"position\":[1,2,3,4]}]}", "triggers[0].position")]
    [InlineData("{\"triggers\":[{\"tag\":\"fails\",\"position\":[0,0],\"size\":[1,2]}]}", "triggers[0].size")]
    [InlineData("{\"triggers\":[{\"tag\":\"coin\",\"position\":[0,0],\"shape\":\"cone\"}]}", "triggers[0].shape")]
    [InlineData("{\"props\":[{\"kind\":\"castle\",\"position\":[0,0]}]}", "props[0].kind")]
    [InlineData("{\"terrain\":{\"size\":[100,100],\"grass\":\"green\"}}", "terrain.grass")]
    [InlineData("{\"spawn\":null}", "spawn: missing")]
    [InlineData("{\"sky\":{\"top\":\"blue\"}}", "sky.top: \"blue\" is not a colour")]
    [InlineData("{\"grip\":0}", "grip: must be between 0.3 and 1.5")]
    [InlineData("{\"sky\":{\"moon\":1}}", "sky.moon (line 1): \"moon\" is not a level field")]
    [InlineData("{\"sky\":{\"fogDensity\":0.5}}", "sky.fogDensity: must be between 0 and 0.1")]
    [InlineData("{\"sky\":{\"sunElevation\":-20}}", "sky.sunElevation")]
    [InlineData("{\"sky\":{\"sunHeading\":1e999}}", "sky.sunHeading: a number too large to use")]
    [InlineData("{\"road\":{\"color\":\"#12345\",\"points\":[]}}", "road.color")]
    [InlineData("{\"terrain\":{\"size\":[100,100],\"shore\":\"sand\"}}", "terrain.shore")]
    [InlineData("{\"water\":[{\"center\":[0,0],\"color\":\"#zzzzzz\"}]}", "water[0].color")]
    [InlineData("{\"triggers\":[{\"tag\":\"fails\",\"position\":[0,0],\"model\":\"lava\"}]}", "triggers[0].model: unknown model \"lava\"")]
    public void Broken_file_is_an_error_naming_the_file_and_the_fault_and_an_empty_level_is_used(string json, string fault)
    {
        // The unique folder keeps runs apart, while the mode1 folder and the level07 file name are
        // fixed because the message is expected to name the file as mode1/level07.json.
        string dir = Path.Combine(Path.GetTempPath(), "backtrail-levels-" + Guid.NewGuid().ToString("N"), "mode1");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "level07.json");
        File.WriteAllText(path, json);
        try
        {
            using var game = new GameTestEngine(s => LevelBuilder.Load(s, path, "level07", s.Engine.Log)).Start(2);
            game.Host.RunFrames(3);

            // Single also demands that the fault is reported once, not repeated by later frames.
            var error = Assert.Single(game.Log.Texts, t => t.Contains("level file"));
            Assert.Contains("mode1/level07.json", error);
            Assert.Contains(fault, error);
            Assert.Contains("an empty level is used instead", error);
            // The substitute level carries the name passed to Load and still has a spawn point, so
            // code that looks these up finds them.
            Assert.NotNull(game.Engine.FindObject("level07"));
            Assert.NotNull(game.Engine.FindObject("spawnpoint"));
            Assert.Null(game.Engine.FindWithTag("checkpoint"));
        }
        finally
        {
            // The deleted folder is the unique parent, since dir itself is the mode1 folder inside
            // it.
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    /// <summary>
    /// Index 1 is the broken file, 2 the missing one and 3 an authored level after them, so play is
    /// checked on both substitutes and on a healthy neighbour.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_mode_with_a_broken_and_a_missing_file_keeps_all_its_levels_and_plays_on(int selected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "backtrail-levels-" + Guid.NewGuid().ToString("N"), "mode2");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "level02.json"), "{ \"name\": ");
        // Level indexes count from 0 and file names from 1, so index 1 maps to level02.json. The
        // remaining indexes fall through to the authored files.
        string LevelPath(int mode, int level) => level switch
        {
            1 => Path.Combine(dir, "level02.json"),
            2 => Path.Combine(dir, "level03.json"), // not there
            _ => LevelLoader.LevelPath(mode, level),
        };

        try
        {
            using var game = new GameTestEngine();
            game.Engine.Scenes.Table.Add(3, "gameplay", GameplayScene.For(1, LevelPath));
            // The selection is static state that outlives a scene, so it is set before Start for
            // the gameplay scene to come up on the chosen level.
            Backtrail.Game.Frontend.MainManager.mode_index = 1;
            Backtrail.Game.Frontend.MainManager.current_level = selected;
            game.Start(3);
            game.Host.RunSeconds(3);

            var manager = Backtrail.Game.Level.GameManager.instance!;
            // Both bad files keep their slot among the ten, so the later levels do not shift to
            // other numbers.
            Assert.Equal(10, manager.Levels.Length);
            Assert.Contains(game.Log.Texts, t => t.Contains("level file mode2/level02.json: name (line 1): the file ends"));
            Assert.Contains(game.Log.Texts, t => t.Contains("level file mode2/level03.json: cannot be read"));
            Assert.True(manager.Levels[selected].ActiveSelf, "the selected level is shown");
            Assert.True(manager.vehicles_[0].ActiveInHierarchy, "the vehicle stands in it");
            // The label counts from 1: selected index 1 shows "2".
            Assert.Equal((selected + 1).ToString(), manager.curr_level.Text);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    [Fact]
    public void Missing_file_is_an_error_and_an_empty_level()
    {
        // The suffix turns an authored path into one that does not exist, so it is the read that
        // fails and not the parse.
        using var game = new GameTestEngine(s => LevelBuilder.Load(s, LevelLoader.LevelPath(0, 23) + ".missing", "level24", s.Engine.Log)).Start(2);
        var error = Assert.Single(game.Log.Texts, t => t.Contains("level file"));
        Assert.Contains("cannot be read", error);
        Assert.NotNull(game.Engine.FindObject("level24"));
    }

    [Fact]
    public void A_good_file_parses_and_a_level_without_a_finish_is_only_a_warning()
    {
        Assert.True(LevelLoader.TryParse(Good, out var data, out string fault), fault);
        Assert.Equal(2, data.Triggers.Count);

        string path = Path.Combine(Path.GetTempPath(), $"backtrail-nofinish-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, Good.Replace("\"complete\"", "\"checkpoint\""));
        try
        {
            using var game = new GameTestEngine();
            var loaded = LevelLoader.Load(path, game.Log);
            // Two triggers show that the file's own content was kept; the empty substitute would
            // have none.
            Assert.Equal(2, loaded.Triggers.Count);
            Assert.Contains(game.Log.Texts, t => t.Contains("has no finish"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Empty_level_builds_flat_ground_with_a_collider_and_a_spawn_point()
    {
        // Assigned inside the scene callback, so it holds a level only once Start has run that
        // callback.
        BuiltLevel built = null!;
        using var game = new GameTestEngine(s => built = LevelBuilder.Build(s, LevelData.Empty("blank"), "blank")).Start(2);
        Assert.NotNull(built.Root.GetComponentInChildren<MeshCollider>());
        Assert.Empty(built.Triggers);
        Assert.Equal(0f, built.SpawnPoint.Position.X, 3);
    }
}
