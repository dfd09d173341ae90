namespace Backtrail.Analytics;

/// <summary>
/// An analytics layer for tests: remembers the events it was sent, can be told to fail when logging, and
/// completes the dependency check with a chosen status, on a worker thread like the real one.
/// </summary>
public sealed class ScriptedAnalytics : IAnalyticsSdk
{
    private readonly List<string> _events = new();

    /// <summary>While true, <see cref="LogEvent"/> throws <see cref="AnalyticsUnavailableException"/> and records nothing.</summary>
    public bool FailLogging { get; set; }

    /// <summary>The status the dependency check completes with.</summary>
    public DependencyStatus CheckResult { get; set; } = DependencyStatus.Available;

    /// <summary>Number of dependency checks asked for.</summary>
    public int CheckCount { get; private set; }

    /// <summary>The events sent so far, in order.</summary>
    public IReadOnlyList<string> Events
    {
        get
        {
            lock (_events)
                return _events.ToArray();
        }
    }

    public void LogEvent(string name)
    {
        if (FailLogging)
            throw new AnalyticsUnavailableException($"analytics cannot log '{name}' right now");
        lock (_events)
            _events.Add(name);
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        CheckCount++;
        var result = CheckResult;
        return Task.Run(() => result);
    }
}

/// <summary>Thrown by an analytics layer that cannot take events.</summary>
public sealed class AnalyticsUnavailableException(string message) : Exception(message);
