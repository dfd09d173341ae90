/*
 * Starts the fixture level with a chosen mode, level and vehicle, and checks what the controller
 * does as the scene goes live: analytics and log lines, the active level and vehicle, hearts,
 * coins and story text. StartLevel puts the selection into static fields before the scene loads,
 * because the controller reads it during its start. It runs no frames afterwards, so the tests see
 * the state straight after the start and advance the time themselves. Indices count from zero,
 * while the numbers shown and reported count from one.
 */
using System.Numerics;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.UI;
using Backtrail.Game.Frontend;
using Backtrail.Game.Level;

namespace Backtrail.Game.Tests.Level;

public class LevelStartTests
{
    /// <summary>
    /// The order matters: the statics and the before hook are set ahead of Start, while arrange
    /// runs inside the scene build, once the objects exist but before the controller is added. The
    /// vehicle is written even when left out, so a choice made by an earlier test does not carry
    /// over.
    /// </summary>
    private static (GameTestEngine Game, LevelFixture Level) StartLevel(int mode, int level, int vehicle = 0, Action<LevelFixture>? arrange = null, Action<GameTestEngine>? before = null)
    {
        var fixture = new LevelFixture { Arrange = arrange };
        var game = new GameTestEngine(fixture.Build);
        MainManager.mode_index = mode;
        MainManager.current_level = level;
        my_vehicles.counter = vehicle;
        before?.Invoke(game);
        game.Start(2 + mode);
        return (game, fixture);
    }

    /// <summary>
    /// The event and the log line differ only by a dash, and both count from one: mode 1 with level
    /// 2 gives Mode2levelStart3 and Mode2levelStart-3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Mode1levelStart1", "Mode1levelStart-1")]
    [InlineData(0, 2, "Mode1levelStart3", "Mode1levelStart-3")]
    [InlineData(1, 2, "Mode2levelStart3", "Mode2levelStart-3")]
    [InlineData(2, 1, "Mode3levelStart2", "Mode3levelStart-2")]
    [InlineData(3, 5, "Mode4levelStart6", "Mode4levelStart-6")]
    public void Level_start_reports_the_mode_and_level_number(int mode, int level, string expectedEvent, string expectedLine)
    {
        var (game, _) = StartLevel(mode, level);
        using var _g = game;

        Assert.Equal(new[] { expectedEvent }, game.Analytics.Events);
        var lines = game.Log.Texts;
        int start = lines.ToList().IndexOf(expectedLine);
        Assert.True(start >= 0, $"no '{expectedLine}' line in: {string.Join(" | ", lines)}");
        // This line carries the raw zero-based index, unlike the start line before it.
        int main = lines.ToList().IndexOf("mainmanager--" + level);
        Assert.True(main > start, "the level index line follows the start line");
        Assert.Equal(level.ToString(), lines[main + 1]); // SpawnVehicle writes the level index next
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 3, 2)]
    [InlineData(3, 5, 1)]
    public void Level_start_activates_the_level_and_spawns_the_selected_vehicle_at_its_spawn_point(int mode, int level, int vehicle)
    {
        var (game, f) = StartLevel(mode, level, vehicle);
        using var _g = game;

        Assert.Same(f.Manager, GameManager.instance);
        // The fixture switches off no level or vehicle itself, so the inactive ones show that the
        // start turned the others off.
        for (int i = 0; i < LevelFixture.LevelCount; i++)
            Assert.True(f.Levels[i].ActiveSelf == (i == level), $"level {i} active is {f.Levels[i].ActiveSelf}");
        for (int i = 0; i < LevelFixture.VehicleCount; i++)
            Assert.True(f.Vehicles[i].ActiveSelf == (i == vehicle), $"vehicle {i} active is {f.Vehicles[i].ActiveSelf}");
        var chosen = f.Vehicles[vehicle];
        Assert.True(Vector3.Distance(LevelFixture.SpawnPosition(level), chosen.Position) < 1e-4f, $"vehicle at {chosen.Position}");
        // The absolute value accepts a quaternion and its negative, which are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(LevelFixture.SpawnRotation(level), chosen.Rotation)) > 0.9999f, "vehicle faces the spawn point's way");
        Assert.Equal(level + 1, GameManager.currentlevel);
        Assert.Equal((level + 1).ToString(), f.LevelText.Text);
        Assert.Equal(vehicle, f.Manager.vehicle_use);
    }

    /// <summary>
    /// From one to three lives lost, that many hearts fade, counted from the first: 2 fades the
    /// first two. At 4 none fades, so the rule is not "at least this many".
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, true)]
    [InlineData(4, false, false, false)]
    public void Hearts_fade_one_per_life_lost_in_the_first_mode(int failscount, bool first, bool second, bool third)
    {
        var (game, f) = StartLevel(0, 1, before: _ => CollisionManager.failscount = failscount);
        using var _g = game;

        bool[] expected = { first, second, third };
        for (int i = 0; i < 3; i++)
        {
            var color = f.Hearts[i].GetComponent<ImageWidget>()!.Color;
            // A faded heart keeps its white colour and drops to a quarter of its opacity.
            Assert.True(expected[i] ? color == new Color4(1, 1, 1, 0.25f) : color == Color4.White, $"heart {i + 1} with {failscount} lives lost is {color}");
        }
    }

    [Fact]
    public void Hearts_stay_as_the_scene_holds_them_outside_the_first_mode()
    {
        // The same count of 2 would fade two hearts in the first mode, so white hearts here show
        // that the mode decides.
        var (game, f) = StartLevel(1, 0, before: _ => CollisionManager.failscount = 2);
        using var _g = game;

        Assert.All(f.Hearts, h => Assert.Equal(Color4.White, h.GetComponent<ImageWidget>()!.Color));
    }

    /// <summary>
    /// The first row stores 17 coins. The second stores nothing, so its 0 is the value shown when
    /// the preference is missing. The fixture's text starts as "5", which would remain if the start
    /// did not write the total.
    /// </summary>
    [Theory]
    [InlineData(false, 17, "17")]
    [InlineData(true, 0, "0")]
    public void The_coin_read_out_shows_the_stored_total_not_the_last_run(bool absent, int stored, string shown)
    {
        var (game, f) = StartLevel(0, 0, before: g =>
        {
            if (!absent)
                g.Engine.Preferences.SetInt("Tcoins", stored);
        });
        using var _g = game;

        Assert.Equal(shown, f.CoinText.Text);
    }

    [Fact]
    public void Story_text_shows_for_seven_seconds_with_the_controls_and_sound_hidden()
    {
        var (game, f) = StartLevel(2, 1);
        using var _g = game;

        Assert.True(f.Texts[1].ActiveSelf, "the level's story text shows at the start");
        Assert.False(f.Controls.ActiveSelf, "controls hidden during the story text");
        Assert.False(f.Sound.ActiveSelf, "sound off during the story text");

        // 7 s at 60 frames a second is 420 frames: one short of it nothing has come back yet.
        game.Host.RunFrames(game.Host.FramesFor(7.0) - 1);
        Assert.False(f.Controls.ActiveSelf, "controls still hidden a frame before 7 s");
        Assert.True(f.Texts[1].ActiveSelf);

        // Marks the log's length so that the check below sees only the lines of the single frame
        // in which the text ends.
        int before = game.Log.Texts.Count;
        game.Host.Step();
        Assert.True(f.Controls.ActiveSelf, "controls back at 7 s");
        Assert.True(f.Sound.ActiveSelf, "sound back at 7 s");
        Assert.All(f.Texts, t => Assert.False(t.ActiveSelf));
        Assert.Contains("2", game.LinesSince(before)); // the level number
    }

    [Fact]
    public void Story_text_waits_while_paused()
    {
        var (game, f) = StartLevel(2, 0);
        using var _g = game;

        game.Host.RunSeconds(3);
        f.Manager.pause();
        // By now 13 s have run, well past the 7 s, but only 3 s of them were play. The 4.1 s after
        // resuming bring the play time to 7.1 s, just over the limit.
        game.Host.RunSeconds(10);
        Assert.True(f.Texts[0].ActiveSelf, "the story text is still up after 3 s of play and 10 s paused");
        f.Manager.resume();
        game.Host.RunSeconds(4.1);
        Assert.False(f.Texts[0].ActiveSelf, "the story text is gone once 7 s of play have passed");
    }

    [Fact]
    public void The_fifth_level_of_the_third_mode_has_no_story_text_and_leaves_controls_and_sound_alone()
    {
        // The sound is switched off in the scene beforehand, because a start that restored it as
        // the story text does would then be noticed.
        var (game, f) = StartLevel(2, 4, arrange: x => x.Sound.SetActive(false));
        using var _g = game;

        Assert.Contains("no need to show texts", game.Log.Texts);
        Assert.All(f.Texts, t => Assert.False(t.ActiveSelf));
        // Longer than the 7 s of a story text, so a timer started by mistake would have run out
        // and changed something.
        game.Host.RunSeconds(8);
        Assert.True(f.Controls.ActiveSelf, "controls as the scene has them");
        Assert.False(f.Sound.ActiveSelf, "sound as the scene has it");
        Assert.Equal(0, game.Engine.RoutineCount);
    }

    /// <summary>
    /// The fixture has levels 0 to 5 and vehicles 0 to 2, so each row puts one index outside its
    /// range, on either side for the level.
    /// </summary>
    [Theory]
    [InlineData(0, 7, "vehicle index 7")]
    [InlineData(9, 0, "level index 9")]
    [InlineData(-1, 0, "level index -1")]
    public void An_out_of_range_selection_is_logged_instead_of_crashing(int level, int vehicle, string named)
    {
        var (game, f) = StartLevel(0, level, vehicle);
        using var _g = game;

        Assert.Contains(game.Log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error && l.Text.Contains(named));
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("failed when enabled"));
        Assert.Same(f.Manager, GameManager.instance);
        // The rest of the start still runs, and the number shown is simply the index plus one: 10
        // for index 9 and 0 for index -1.
        Assert.Equal((level + 1).ToString(), f.LevelText.Text);
        game.Host.RunFrames(3); // and play goes on
    }
}
