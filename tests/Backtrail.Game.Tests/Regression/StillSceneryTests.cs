using Backtrail.Engine.Rendering;
using Backtrail.Game.Autopilot;

namespace Backtrail.Game.Tests.Regression;

/// <summary>
/// Guards a frame hitch: the level's still scenery is merged into large meshes once, at the start; a change to
/// it (a gate's model hidden when passed was one) rebuilds all of it in the middle of a drive, a frame of tens of
/// milliseconds and megabytes of garbage on the desktop.
/// </summary>
public class StillSceneryTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 3)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 4)]
    public void Driving_a_level_to_its_finish_leaves_the_merged_scenery_alone(int mode, int level)
    {
        int frames = 0, startVersion = 0, changes = 0;
        string firstChange = "";
        var result = AutopilotRun.Play(mode, level, maxSeconds: 240, everyFrame: e =>
        {
            int version = RenderRegistry.Of(e).StaticVersion;
            // The first frames hold the scene's build and the level shown: that is the one merge.
            if (++frames <= 2)
            {
                startVersion = version;
                return;
            }

            if (version != startVersion)
            {
                if (changes++ == 0)
                    firstChange = $"at {e.Time.Time:0.00} s";
                startVersion = version;
            }
        });

        Assert.True(result.Completed, $"the scenario ran: {result}");
        Assert.True(changes == 0, $"mode {mode + 1} level {level + 1}: the still scenery changed {changes} times during the drive, first {firstChange}");
    }
}
