/*
 * Covers the records kept for a level and how they are shown at the finish. The first tests call
 * the time and coin records directly on an in-memory store. The next plays a whole level with the
 * autopilot and reads the complete panel's texts and the saved values. The last builds a small
 * scene with a route and three coins, draws the course map, and looks up single pixels through
 * MapPoint.
 */
using System.Numerics;
using Backtrail.Engine.Persistence;
using Backtrail.Engine.Rendering;
using Backtrail.Engine.Scenes;
using Backtrail.Engine.UI;
using Backtrail.Game.Autopilot;
using Backtrail.Game.Level;
using Backtrail.Game.Replay;
using Backtrail.Game.Scenes;

namespace Backtrail.Game.Tests.Replay;

/// <summary>Each level keeps its best time, which only ever improves; the complete panel shows the run's time, the best and "NEW RECORD".</summary>
public class RecordsTests
{
    [Theory]
    [InlineData(0, 41_440, 41_440, true)] // the first time is the best
    [InlineData(50_000, 41_440, 41_440, true)]
    [InlineData(30_000, 41_440, 30_000, false)]
    [InlineData(41_440, 41_440, 41_440, false)] // a tie is no record
    [InlineData(-5, 41_440, 41_440, true)] // a damaged stored value counts as none
    [InlineData(30_000, 0, 30_000, false)] // a run without a time keeps the record
    public void The_best_time_is_only_ever_lowered(int stored, int run, int best, bool lowered)
    {
        var prefs = PreferenceStore.InMemory(new Backtrail.Engine.Diagnostics.EngineLog { WriteToStandardError = false });
        // A stored value of 0 means that no key is written, the state of a level never finished.
        if (stored != 0)
            prefs.SetInt(BestTimeRecord.Key(1, 4), stored);

        // The return value tells whether this run set a record; the stored best is checked
        // separately, since it must hold in both cases.
        Assert.Equal(lowered, BestTimeRecord.Lower(prefs, 1, 4, run));
        Assert.Equal(best, BestTimeRecord.Best(prefs, 1, 4));
        Assert.Equal("mode2_level5_best_ms", BestTimeRecord.Key(1, 4));
    }

    /// <summary>
    /// The values are bit masks, one bit a coin, and the number of set bits decides: 0b1110 has
    /// three like 0b0111 and changes nothing, while 0b11110 has four and replaces it whole. The
    /// masks are not merged.
    /// </summary>
    [Theory]
    [InlineData(0, 0b0111, 0b0111)]
    [InlineData(0b0111, 0b1110, 0b0111)] // as many coins keeps the earlier run's
    [InlineData(0b0111, 0b11110, 0b11110)]
    [InlineData(0b11110, 0b0001, 0b11110)]
    public void The_coins_of_the_best_run_are_kept_when_a_run_collects_more(int stored, int run, int kept)
    {
        var prefs = PreferenceStore.InMemory(new Backtrail.Engine.Diagnostics.EngineLog { WriteToStandardError = false });
        prefs.SetInt(CoinRecord.Key(0, 2), stored);

        CoinRecord.Raise(prefs, 0, 2, run);

        Assert.Equal(kept, CoinRecord.Collected(prefs, 0, 2));
    }

    /// <summary>
    /// Hundredths are cut off, not rounded: 41,449 ms reads 41.44. Minutes do not roll over into
    /// hours, so int.MaxValue gives 35,791 minutes with 23,647 ms left, shown as 23.64. Negative
    /// times read as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.00")]
    [InlineData(41_449, "0:41.44")]
    [InlineData(65_420, "1:05.42")]
    [InlineData(3_600_000, "60:00.00")]
    [InlineData(-5, "0:00.00")]
    [InlineData(int.MaxValue, "35791:23.64")]
    public void Times_read_as_minutes_seconds_and_hundredths(int ms, string text) => Assert.Equal(text, BestTimeRecord.Format(ms));

    /// <summary>The autopilot's run of the first mode's second level takes 41.44 s (2,072 steps).</summary>
    [Theory]
    [InlineData(0, "BEST 0:41.44", false)]
    [InlineData(50_000, "BEST 0:41.44", true)]
    [InlineData(30_000, "BEST 0:30.00", false)]
    public void The_complete_panel_shows_the_time_the_best_and_a_new_record(int storedBest, string bestText, bool badge)
    {
        RunRecords? records = null;
        // Starts at -1, which no expected value equals, so a callback that never ran would fail
        // the test.
        int keptBest = -1, keptCoins = -1;
        var result = AutopilotRun.Play(0, 1, maxSeconds: 120,
            setup: engine =>
            {
                if (storedBest > 0)
                    engine.Preferences.SetInt(BestTimeRecord.Key(0, 1), storedBest);
            },
            everyFrame: engine =>
            {
                // The panel's component is kept from the first frame it is found, while the two
                // saved values are read anew each frame, so after the run they hold what the last
                // frame saw.
                records ??= engine.FindFirstComponent<RunRecords>();
                keptBest = BestTimeRecord.Best(engine.Preferences, 0, 1);
                keptCoins = CoinRecord.Collected(engine.Preferences, 0, 1);
            });

        Assert.True(result.Completed, result.ToString());
        Assert.NotNull(records);
        Assert.Equal(41_440, records!.RunMilliseconds);
        Assert.Equal("TIME 0:41.44", records.time_text.Text);
        Assert.Equal(bestText, records.best_text.Text);
        Assert.Equal(badge, records.record_badge!.ActiveSelf);
        // The lower of the run and the stored best must be saved; int.MaxValue stands in for no
        // stored time, so the run's 41,440 wins.
        Assert.Equal(Math.Min(41_440, storedBest > 0 ? storedBest : int.MaxValue), keptBest);
        // A mask with one bit set for each coin of the level: five coins would give (1 << 5) - 1 =
        // 31, or 0b11111.
        Assert.Equal((1 << result.LevelCoins) - 1, keptCoins); // every coin, for the level grid's map
    }

    [Fact]
    public void The_course_map_marks_collected_coins_gold_and_missed_ones_red()
    {
        CourseMap? map = null;
        SceneObject[] coins = Array.Empty<SceneObject>();
        using var game = new GameTestEngine(scene =>
        {
            var level = scene.CreateObject("level");
            // The road runs 100 m along z and then bends towards positive x; two coins lie on the
            // straight and the third beside the bend.
            level.AddComponent(new LevelRoute { Points = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 100), new Vector3(50, 0, 150) } });
            coins = new[] { new Vector3(0, 0, 20), new Vector3(0, 0, 60), new Vector3(40, 0, 140) }.Select((p, i) =>
            {
                var coin = scene.CreateObject("coin " + i);
                coin.Tag = "coin";
                coin.Position = p;
                return coin;
            }).ToArray();
            var watchObject = scene.CreateObject("watch");
            var watch = watchObject.AddComponent<RunWatch>();
            var picture = HudKit.Picture(scene.CreateObject("canvas"), "map", new ImageTexture(120, 120), Color4.White, Vector2.Zero, new(120, 120));
            // The map gets its coins from this component's list, in which a coin switched off
            // counts as collected.
            scene.CreateObject("rating").AddComponent(new texthandler { level_coins = coins });
            map = watchObject.AddComponent(new CourseMap { watch = watch, map = picture });
        }).Start(2);
        // Only the middle coin is taken, so both colours appear and a swap of the two would be
        // noticed.
        coins[1].SetActive(false); // picked up

        map!.Draw();

        Assert.Equal((2, 1), (map.MissedShown, map.CollectedShown));
        var picture = map.map.Texture!;
        // Looks at the pixel under each coin, which catches a right count drawn in the wrong
        // place.
        Assert.Equal(CourseMap.Missed, Pixel(picture, map, coins[0].Position));
        Assert.Equal(CourseMap.Collected, Pixel(picture, map, coins[1].Position));
        Assert.Equal(CourseMap.Missed, Pixel(picture, map, coins[2].Position));
        // The first pixel is a corner of the picture, away from road and coins, so it must show
        // the plain ground.
        Assert.Equal(CourseMap.Ground, picture.Pixels[0]);
        // North is up: the far end of the road lies in the upper half.
        Assert.True(TopRow(picture, CourseMap.Missed) < picture.Height / 2, "the coin at z = 140 is drawn near the top");

        // Regression: drawing at the finish made the road's array, the coin lists and enumerators anew, 2 KB a finish.
        coins[0].SetActive(false);
        // The first drawing lies outside the measurement, so only the cost of redrawing an
        // existing map counts. Taking another coin beforehand makes the redraw do real work, as
        // the changed counts confirm.
        long before = GC.GetAllocatedBytesForCurrentThread();
        map.Draw();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((1, 2), (map.MissedShown, map.CollectedShown));
        Assert.True(allocated == 0, $"drawing the map again allocated {allocated} bytes");
    }

    private static Color4 Pixel(ImageTexture picture, CourseMap map, Vector3 world)
    {
        // MapPoint gives picture coordinates; their fractions are dropped and the pixel is found
        // row by row, at y * width + x.
        var at = map.MapPoint(world);
        return picture.Pixels[(int)at.Y * picture.Width + (int)at.X];
    }

    private static int TopRow(ImageTexture picture, Color4 color)
    {
        // Scans from row 0 downwards and returns the first row holding exactly this colour, or -1
        // if there is none.
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
                if (picture.Pixels[y * picture.Width + x] == color)
                    return y;
        return -1;
    }
}
