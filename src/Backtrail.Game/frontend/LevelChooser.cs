using Backtrail.Analytics;
using Backtrail.Engine.Scenes;
using Backtrail.Game.Analytics;

namespace Backtrail.Game.Frontend;

/// <summary>
/// The small level chooser that stands in for the main menu: its buttons pick a level of the first mode and
/// load that mode's gameplay scene.
/// </summary>
public class LevelChooser : Component
{
    /// <summary>Build index of the first mode's gameplay scene; the other modes follow it.</summary>
    public const int FirstGameplayBuildIndex = 2;

    /// <summary>Mode index whose levels the buttons choose.</summary>
    public int mode;

    public void choose(int levelIndex)
    {
        MainManager.mode_index = mode;
        MainManager.current_level = levelIndex;
        Engine.Scenes.Load(FirstGameplayBuildIndex + mode);
        AnalyticsService.For(Engine).LogEvent(AnalyticsEvents.LevelSelection);
        Log.Info(AnalyticsEvents.LevelSelection);
    }
}
