namespace Backtrail.Analytics;

/// <summary>Outcome of the analytics dependency check.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the analytics layer needs is in place.</summary>
    Available,

    /// <summary>Analytics were switched off by a setting; events are still accepted and dropped.</summary>
    Disabled,

    /// <summary>The data folder does not exist and could not be created.</summary>
    DataFolderMissing,

    /// <summary>The events file cannot be opened for appending.</summary>
    EventsFileUnwritable,

    /// <summary>The check itself failed in an unexpected way.</summary>
    CheckFailed,
}

/// <summary>
/// The analytics layer the game reports to: bare events by name, and a dependency check.
/// Events are sent from the main thread; the check may complete on any thread.
/// </summary>
public interface IAnalyticsSdk
{
    /// <summary>Records one event named <paramref name="name"/> (no parameters). Fire-and-forget.</summary>
    void LogEvent(string name);

    /// <summary>
    /// Checks that events can be stored, creating what is missing, and completes with the status.
    /// Completes on a worker thread; never faults (an unexpected failure is <see cref="DependencyStatus.CheckFailed"/>).
    /// </summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}
