using Backtrail.Game.Autopilot;
using Backtrail.Game.Scenes;
using Xunit.Abstractions;

namespace Backtrail.Game.Tests.Autopilot;

/// <summary>The autopilot plays every authored level headless, with the real scene and physics, to three stars.</summary>
public class AutopilotLevelTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> AuthoredLevels()
    {
        var data = new TheoryData<int, int>();
        for (int mode = 0; mode < 4; mode++)
            for (int level = 0; level < GameplayLevels.AuthoredCount(mode); level++)
                data.Add(mode, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void The_autopilot_finishes_the_level_with_three_stars(int mode, int level)
    {
        var result = AutopilotRun.Play(mode, level, maxSeconds: 240);
        output.WriteLine(result.ToString());

        Assert.True(result.Completed, $"{result}\n{result.LastLines}");
        Assert.Equal(0, result.HazardHits);
        Assert.True(result.Stars == 3, $"three stars: {result}");
        Assert.True(result.LevelCoins > 0 && result.Coins == result.LevelCoins, $"every coin: {result}");
    }

    /// <summary>
    /// Where each mode's outcome leads, driven end to end: the last level of the second, third and fourth modes
    /// goes to the menu, the first mode's last level straight on to the second mode's first, and any other level
    /// to the next level of its mode. Seconds are counted from the finish, as the outcome's delays add up.
    /// </summary>
    [Theory]
    [InlineData(0, 23, 3, 1, 0, 3.0)]
    [InlineData(1, 9, 1, -1, -1, 8.5)]
    [InlineData(2, 4, 1, -1, -1, 7.0)]
    [InlineData(3, 6, 1, -1, -1, 7.0)]
    [InlineData(1, 8, 3, 1, 9, 8.5)]
    [InlineData(2, 3, 4, 2, 4, 7.0)]
    [InlineData(3, 5, 5, 3, 6, 7.0)]
    public void The_outcome_of_a_level_leads_on_to_its_next_scene(int mode, int level, int nextScene, int nextMode, int nextLevel, double afterSeconds)
    {
        var result = AutopilotRun.Play(mode, level, maxSeconds: 240, followOutcome: true);
        output.WriteLine($"{result}, then build index {result.NextScene} {result.NextSceneSeconds:0.00} s after the finish");

        Assert.True(result.Completed, $"{result}\n{result.LastLines}");
        Assert.True(result.NextScene == nextScene, $"mode {mode + 1} level {level + 1} led to build index {result.NextScene}, not {nextScene}");
        Assert.True(Math.Abs(result.NextSceneSeconds - afterSeconds) <= 2.5 / 60, $"the next scene loaded {result.NextSceneSeconds:0.000} s after the finish, not {afterSeconds} s");
        if (nextMode >= 0)
        {
            Assert.Equal(nextMode, Backtrail.Game.Frontend.MainManager.mode_index);
            Assert.Equal(nextLevel, Backtrail.Game.Frontend.MainManager.current_level);
        }
    }

    [Fact]
    public void Steady_driving_allocates_next_to_nothing_per_frame()
    {
        // Regression guard: five seconds of driving between the third level's cut scene and its finish.
        long before = 0, after = 0;
        int frames = 0;
        AutopilotRun.Play(0, 2, maxSeconds: 31, everyFrame: _ =>
        {
            frames++;
            if (frames == 1500)
                before = GC.GetAllocatedBytesForCurrentThread();
            else if (frames == 1800)
                after = GC.GetAllocatedBytesForCurrentThread();
        });

        Assert.True(frames >= 1800, "the run lasted long enough");
        // A coin picked in the window writes its total as text; nothing else should allocate.
        Assert.True(after - before < 16_000, $"{after - before} bytes over 300 frames");
    }

    [Fact]
    public void Playing_a_level_twice_gives_the_same_drive_frame_by_frame()
    {
        static List<System.Numerics.Vector3> Drive(out AutopilotResult result)
        {
            var poses = new List<System.Numerics.Vector3>();
            result = AutopilotRun.Play(0, 4, maxSeconds: 240, everyFrame: _ =>
            {
                var handler = Backtrail.Game.Level.CollisionManager.instance;
                if (handler != null)
                    poses.Add(handler.SceneObject.Position);
            });
            return poses;
        }

        var first = Drive(out var a);
        var second = Drive(out var b);

        Assert.True(a.Completed && b.Completed, $"{a}\n{b}");
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
            Assert.True(first[i] == second[i], $"frame {i}: {first[i]} then {second[i]}");
    }
}
