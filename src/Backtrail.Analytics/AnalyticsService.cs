using Backtrail.Engine;

namespace Backtrail.Analytics;

/// <summary>Finds the analytics layer an engine was given; the host installs it as an engine service.</summary>
public static class AnalyticsService
{
    /// <summary>Makes <paramref name="sdk"/> the analytics layer of <paramref name="engine"/>.</summary>
    public static void Install(GameEngine engine, IAnalyticsSdk sdk)
    {
        engine.Services.Set(sdk);
        // Events sent just before the game quits still reach their file.
        if (sdk is IDisposable closes)
            engine.Disposing += closes.Dispose;
    }

    /// <summary>The engine's analytics layer, or one that drops every event when none was installed.</summary>
    public static IAnalyticsSdk For(GameEngine engine) => engine.Services.Get<IAnalyticsSdk>() ?? NoAnalytics.Instance;

    private sealed class NoAnalytics : IAnalyticsSdk
    {
        public static readonly NoAnalytics Instance = new();

        public void LogEvent(string name)
        {
        }

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Disabled);
    }
}
