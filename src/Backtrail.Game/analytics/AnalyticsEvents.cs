using System.Globalization;

namespace Backtrail.Game.Analytics;

/// <summary>
/// Every analytics event name the game sends, and the log lines that go with them. Names are case-sensitive;
/// numbers are decimal with no separator before them ("Mode2levelStart3").
/// </summary>
public static class AnalyticsEvents
{
    public const string GameStart = "GameStart";
    public const string LevelSelection = "levelselection";
    public const string LoadInterstitial = "load_interstisial";
    public const string ShowInterstitial = "show_interstisial";

    /// <summary>"Mode{m}levelStart{n}" for mode index 0..3 and level number n.</summary>
    public static string LevelStart(int modeIndex, int levelNumber) => Mode(modeIndex) + "levelStart" + Number(levelNumber);

    /// <summary>The log line of a level start: the event's name with "-" before the number.</summary>
    public static string LevelStartLine(int modeIndex, int levelNumber) => Mode(modeIndex) + "levelStart-" + Number(levelNumber);

    public static string LevelComplete(int modeIndex, int levelNumber) => Mode(modeIndex) + "levelcomplete" + Number(levelNumber);

    public static string LevelCompleteLine(int modeIndex, int levelNumber) => Mode(modeIndex) + "levelcomplete-" + Number(levelNumber);

    /// <summary>A failed level reports under the first mode's name, whatever the mode.</summary>
    public static string LevelFail(int levelNumber) => "Mode1levelfail" + Number(levelNumber);

    public static string LevelFailLine(int levelNumber) => "Mode1levelfail-" + Number(levelNumber);

    private static string Mode(int modeIndex) => "Mode" + Number(modeIndex + 1);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
