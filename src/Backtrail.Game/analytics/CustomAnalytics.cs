using Backtrail.Analytics;
using Backtrail.Engine;
using Backtrail.Game.Rules;

namespace Backtrail.Game.Analytics;

/// <summary>
/// The game's analytics reporter: design, level and notification events, each sent as a bare name, with the
/// "Analytics: " lines in the engine log. A failure of the analytics layer is caught and logged, never raised.
/// Reaches the engine it was attached to (the host attaches it at start-up; tests attach their own).
/// </summary>
public static class CustomAnalytics
{
    private const string Prefix = "Analytics: ";

    private static GameEngine? s_engine;

    /// <summary>Cached consent value; -1 until first read.</summary>
    public static int ConsentValue = -1;

    /// <summary>Sends through <paramref name="engine"/>'s analytics layer and writes to its log from now on.</summary>
    public static void Attach(GameEngine engine)
    {
        s_engine = engine;
        ConsentValue = -1;
    }

    public static void logDesignEvent(string eventName)
    {
        string name = eventName.Replace(" ", "_");
        Guarded(() =>
        {
            Sdk().LogEvent(name);
            Info(Prefix + name);
        });
    }

    public static void logLevelStarted(string level, string levelNo)
    {
        Info("level  " + level);
        Guarded(() =>
        {
            Sdk().LogEvent("level_started_" + level + "_" + levelNo);
            Info(Prefix + "level_started" + level + "_" + levelNo);
            Info(Prefix + "logLevelStarted:" + level + ":" + levelNo);
        });
    }

    public static void logLevelStarted(string world, string level, string levelNo)
    {
        string l = level.Replace(" ", "_");
        Guarded(() =>
        {
            Sdk().LogEvent("level_started_" + l + "_" + levelNo);
            Info(Prefix + "level_started" + l + "_" + levelNo);
        });
    }

    public static void logLevelFailed(string level, string levelNo)
    {
        string l = level.Replace(" ", "_");
        Guarded(() =>
        {
            string name = "level_failed_" + l + "_" + levelNo;
            Sdk().LogEvent(name);
            Info(Prefix + name);
        });
    }

    public static void logLevelFailed(string world, string level, string levelNo)
    {
        string l = level.Replace(" ", "_");
        Guarded(() =>
        {
            string name = "level_failed_" + l + "_" + levelNo;
            Sdk().LogEvent(name);
            Info(Prefix + name);
            Info(Prefix + "logLevelFailed:" + world + ":" + l + ":" + levelNo);
        });
    }

    public static void logLevelCompleted(string level, string levelNo) => LevelCompleted(level, levelNo);

    public static void logLevelCompleted(string world, string level, string levelNo) => LevelCompleted(level, levelNo);

    public static void logNotificationOpened(string level)
    {
        Info("level  " + level);
        Guarded(() =>
        {
            string name = "Open_" + level;
            Sdk().LogEvent(name);
            Info(Prefix + name);
        });
    }

    /// <summary>The consent value: values up to 1 are read from the preference store again on every call.</summary>
    public static int getConsentValue()
    {
        if (ConsentValue <= 1 && s_engine != null)
            ConsentValue = s_engine.Preferences.GetInt(ProgressKeys.ConsentValue, 0);
        return ConsentValue;
    }

    private static void LevelCompleted(string level, string levelNo)
    {
        string l = level.Replace(" ", "_");
        Guarded(() =>
        {
            string name = "level_completed_" + l + "_" + levelNo;
            Sdk().LogEvent(name);
            Info(Prefix + name);
        });
    }

    private static IAnalyticsSdk Sdk() =>
        s_engine == null ? throw new InvalidOperationException("analytics reporter is not attached to an engine") : AnalyticsService.For(s_engine);

    private static void Info(string line) => s_engine?.Log.Info(line);

    // The analytics layer must never take the game down: whatever fails after the preparation ends in one line.
    private static void Guarded(Action send)
    {
        try
        {
            send();
        }
        catch (Exception e)
        {
            Info(Prefix + "Error in Analytics: " + e);
        }
    }
}
