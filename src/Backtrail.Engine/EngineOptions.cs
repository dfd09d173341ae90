using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Platform;

namespace Backtrail.Engine;

/// <summary>Options for a new engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Where saved progress lives; null keeps it in memory (tests).</summary>
    public string? PreferencesPath { get; init; }

    public EngineLog? Log { get; init; }

    public SettingsRegistry? Settings { get; init; }

    /// <summary>The web client for GET requests; null uses HttpClient.</summary>
    public IWebClient? Web { get; init; }
}
