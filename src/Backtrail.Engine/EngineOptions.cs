using Backtrail.Engine.Configuration;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Platform;

namespace Backtrail.Engine;

/// <summary>Options for a new engine.</summary>
public sealed class EngineOptions
{
    /// <summary>Where saved progress lives; null keeps it in memory (tests).</summary>
    public string? PreferencesPath { get; init; }

    /// <summary>
    /// Writes the saved progress on a thread of its own, so that a save costs a frame no disk wait and no garbage
    /// (the game does this); off, each save is on disk when the call that made it returns (tests).
    /// </summary>
    public bool SaveInBackground { get; init; }

    public EngineLog? Log { get; init; }

    public SettingsRegistry? Settings { get; init; }

    /// <summary>The web client for GET requests; null uses HttpClient.</summary>
    public IWebClient? Web { get; init; }
}
