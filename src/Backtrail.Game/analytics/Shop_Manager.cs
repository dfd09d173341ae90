using Backtrail.Analytics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Analytics;

/// <summary>Sends an event named by the scene control that calls it.</summary>
public class Shop_Manager : Component
{
    public void sendevent(string eventName)
    {
        AnalyticsService.For(Engine).LogEvent(eventName);
        Log.Info(eventName);
    }
}
