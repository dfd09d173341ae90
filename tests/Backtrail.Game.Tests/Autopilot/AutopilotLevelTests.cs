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
    }
}
