using Backtrail.Analytics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Scenes;

namespace Backtrail.Game.Analytics;

/// <summary>Asks the analytics layer to check its dependencies when it starts, and logs an error if they are not all there (analytics switched off is only noted).</summary>
public class AnalyticsStartup : Component
{
    /// <summary>The check in flight (tests wait on it).</summary>
    public Task? Check { get; private set; }

    protected override void WhenStarted()
    {
        EngineLog log = Log;
        // The continuation may run on a worker thread: it touches nothing but the log, which takes lines from any thread.
        Check = AnalyticsService.For(Engine).CheckAndFixDependenciesAsync().ContinueWith(
            t =>
            {
#pragma warning disable RS0030 // the task has completed: reading its result cannot block
                var status = t.IsCompletedSuccessfully ? t.Result : DependencyStatus.CheckFailed;
#pragma warning restore RS0030
                // Analytics switched off on purpose is a choice, not a fault.
                if (status == DependencyStatus.Disabled)
                    log.Info("analytics are switched off (analytics.enabled=false); events are not kept");
                else if (status != DependencyStatus.Available)
                    log.Error("Could not resolve all analytics dependencies: " + status);
            },
            TaskScheduler.Default);
    }
}
