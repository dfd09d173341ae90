/*
 * Checks the exact event names and log lines of CustomAnalytics, Shop_Manager and the
 * AnalyticsEvents catalogue, plus the consent value's caching. One table, Operations, feeds two
 * tests: in one each operation succeeds, in the other the analytics layer throws. CustomAnalytics
 * is static, so each test that uses it first creates a GameTestEngine, whose recorded events and
 * log it then reads.
 */
using Backtrail.Analytics;
using Backtrail.Game.Analytics;

namespace Backtrail.Game.Tests.Analytics;

public class CustomAnalyticsTests
{
    /// <summary>
    /// Each row holds a label, the call, the event sent and the log lines in order. The strings are
    /// exact: the two-part start keeps the space in "level_started_A B_4", while the three-part one
    /// gives "level_started_A_B_4". The first of three parts is absent from the events and shows up
    /// only in the log line of the failed level.
    /// </summary>
    public static TheoryData<string, Action, string, string[]> Operations => new()
    {
        { "design", () => CustomAnalytics.logDesignEvent("show interstitial ad"), "show_interstitial_ad", new[] { "Analytics: show_interstitial_ad" } },
        { "design, ad loaded", () => CustomAnalytics.logDesignEvent("load_interstisial"), "load_interstisial", new[] { "Analytics: load_interstisial" } },
        { "started, two", () => CustomAnalytics.logLevelStarted("A B", "4"), "level_started_A B_4", new[] { "level  A B", "Analytics: level_startedA B_4", "Analytics: logLevelStarted:A B:4" } },
        { "started, three", () => CustomAnalytics.logLevelStarted("W9", "A B", "4"), "level_started_A_B_4", new[] { "Analytics: level_startedA_B_4" } },
        { "failed, two", () => CustomAnalytics.logLevelFailed("A B", "2"), "level_failed_A_B_2", new[] { "Analytics: level_failed_A_B_2" } },
        { "failed, three", () => CustomAnalytics.logLevelFailed("W1", "A B", "2"), "level_failed_A_B_2", new[] { "Analytics: level_failed_A_B_2", "Analytics: logLevelFailed:W1:A_B:2" } },
        { "completed, two", () => CustomAnalytics.logLevelCompleted("A B", "7"), "level_completed_A_B_7", new[] { "Analytics: level_completed_A_B_7" } },
        { "completed, three", () => CustomAnalytics.logLevelCompleted("W1", "A B", "7"), "level_completed_A_B_7", new[] { "Analytics: level_completed_A_B_7" } },
        { "notification", () => CustomAnalytics.logNotificationOpened("x y"), "Open_x y", new[] { "level  x y", "Analytics: Open_x y" } },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_event_and_writes_its_lines_in_order(string _, Action operation, string expectedEvent, string[] expectedLines)
    {
        using var game = new GameTestEngine();

        operation();

        // Comparing whole sequences also fails on an extra or repeated event.
        Assert.Equal(new[] { expectedEvent }, game.Analytics.Events);
        Assert.Equal(expectedLines, game.Log.Texts);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_failing_analytics_layer_ends_in_one_error_line_after_the_preparation(string _, Action operation, string unsent, string[] expectedLines)
    {
        using var game = new GameTestEngine();
        // Makes the analytics layer throw when an event is logged; the operation has to catch it,
        // so that a failure there cannot interrupt the game.
        game.Analytics.FailLogging = true;

        operation(); // must not throw

        var lines = game.Log.Texts;
        // Lines starting with "level" and two spaces are written before sending, so they survive
        // the failure. The two-part start and the notification have one each and expect two lines;
        // the other rows have none and expect only the error.
        string[] preparation = expectedLines.Where(l => l.StartsWith("level  ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(preparation.Length + 1, lines.Count);
        Assert.Equal(preparation, lines.Take(preparation.Length));
        string error = lines[^1];
        Assert.StartsWith("Analytics: Error in Analytics: " + typeof(AnalyticsUnavailableException).FullName, error);
        Assert.Contains("analytics cannot log", error);
        Assert.Contains(" at ", error); // the stack trace comes with it
        // Despite its wording, the line is logged at Info level, so a filter on the Error level
        // does not find it.
        Assert.Equal(Engine.Diagnostics.LogLevel.Info, game.Log.Lines[^1].Level);
        Assert.DoesNotContain(unsent, game.Analytics.Events);
    }

    [Fact]
    public void Consent_values_up_to_one_are_read_every_time_and_higher_ones_once()
    {
        using var game = new GameTestEngine();
        // The cached value begins at -1, meaning nothing above 1 has been kept yet.
        Assert.Equal(-1, CustomAnalytics.ConsentValue);

        // Nothing is stored yet, so the read gives 0. Values 0 and 1 are not kept, which is why
        // the change to 1 is seen on the next call.
        Assert.Equal(0, CustomAnalytics.getConsentValue());
        game.Engine.Preferences.SetInt("ConsentValue", 1);
        Assert.Equal(1, CustomAnalytics.getConsentValue());
        game.Engine.Preferences.SetInt("ConsentValue", 5);
        Assert.Equal(5, CustomAnalytics.getConsentValue());
        // The 5 read above is higher than 1 and was kept, so this change in the preferences no
        // longer has an effect.
        game.Engine.Preferences.SetInt("ConsentValue", 0);
        Assert.Equal(5, CustomAnalytics.getConsentValue());
        Assert.Empty(game.Log.Texts);
    }

    [Fact]
    public void Shop_manager_sends_the_name_as_given_and_logs_it()
    {
        using var game = new GameTestEngine(s => s.CreateObject("shop").AddComponent<Shop_Manager>());
        game.Start(2);

        // Called by name with its argument, as a button would. The spaces must survive, unlike in
        // logDesignEvent, which turns them into underscores.
        game.Engine.FindFirstComponent<Shop_Manager>()!.CallByName("sendevent", "buy red truck");

        Assert.Equal(new[] { "buy red truck" }, game.Analytics.Events);
        Assert.Equal("buy red truck", game.Log.Texts[^1]);
    }

    /// <summary>
    /// The mode counts from 0 and the name from 1, so mode 0 with level 2 gives Mode1levelStart2.
    /// The level number goes in unchanged, and the log line differs only by a hyphen before it.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "Mode1levelStart2", "Mode1levelStart-2")]
    [InlineData(1, 3, "Mode2levelStart3", "Mode2levelStart-3")]
    [InlineData(3, 7, "Mode4levelStart7", "Mode4levelStart-7")]
    public void Catalogue_builds_level_start_names(int mode, int number, string name, string line)
    {
        Assert.Equal(name, AnalyticsEvents.LevelStart(mode, number));
        Assert.Equal(line, AnalyticsEvents.LevelStartLine(mode, number));
    }

    [Fact]
    public void Catalogue_spells_completion_and_failure_names_exactly()
    {
        // Start is written with a capital in these names, but complete and fail are not; a name
        // changed even in case would count as a different event.
        Assert.Equal("Mode1levelcomplete5", AnalyticsEvents.LevelComplete(0, 5));
        Assert.Equal("Mode3levelcomplete-2", AnalyticsEvents.LevelCompleteLine(2, 2));
        Assert.Equal("Mode1levelfail5", AnalyticsEvents.LevelFail(5)); // in every mode
        Assert.Equal("Mode1levelfail-5", AnalyticsEvents.LevelFailLine(5));
        // Tuples compare member by member, so one assertion holds all four constants to their
        // exact spelling.
        Assert.Equal(("GameStart", "levelselection", "load_interstisial", "show_interstisial"),
            (AnalyticsEvents.GameStart, AnalyticsEvents.LevelSelection, AnalyticsEvents.LoadInterstitial, AnalyticsEvents.ShowInterstitial));
    }
}
