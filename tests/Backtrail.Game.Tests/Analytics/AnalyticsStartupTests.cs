/*
 * Checks that AnalyticsStartup runs the dependency check once, logs an error only for the statuses
 * that call for one, and does not hold back events when the check fails. Each test puts the
 * component in a small engine, sets CheckResult before starting and steps the host, then awaits
 * the Check task before reading the log.
 */
using Backtrail.Analytics;
using Backtrail.Engine.Diagnostics;
using Backtrail.Game.Analytics;

namespace Backtrail.Game.Tests.Analytics;

public class AnalyticsStartupTests
{
    [Theory]
    [InlineData(DependencyStatus.Available, null)]
    [InlineData(DependencyStatus.Disabled, null)] // regression: switching analytics off on purpose logged an error
    [InlineData(DependencyStatus.EventsFileUnwritable, "EventsFileUnwritable")]
    [InlineData(DependencyStatus.DataFolderMissing, "DataFolderMissing")]
    public async Task The_check_logs_one_error_naming_the_status_unless_all_is_available(DependencyStatus status, string? named)
    {
        using var game = new GameTestEngine(s => s.CreateObject("analytics").AddComponent<AnalyticsStartup>());
        game.Analytics.CheckResult = status;
        game.Start(2);
        game.Host.Step();

        var startup = game.Engine.FindFirstComponent<AnalyticsStartup>()!;
        // The check is a task that may outlast the step, so it is awaited; the ten second limit
        // turns a hang into a failure.
        await startup.Check!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, game.Analytics.CheckCount);
        var errors = game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        // A null name means the status must stay silent, which covers Disabled as well as
        // Available.
        if (named == null)
        {
            Assert.Empty(errors);
        }
        else
        {
            var error = Assert.Single(errors);
            Assert.EndsWith(named, error);
            Assert.Contains("analytics dependencies", error);
        }
    }

    [Fact]
    public async Task Events_are_sent_whether_or_not_the_check_succeeded()
    {
        using var game = new GameTestEngine(s => s.CreateObject("analytics").AddComponent<AnalyticsStartup>());
        game.Analytics.CheckResult = DependencyStatus.CheckFailed;
        game.Start(2);
        game.Host.Step();
        await game.Engine.FindFirstComponent<AnalyticsStartup>()!.Check!.WaitAsync(TimeSpan.FromSeconds(10));

        // Sent after the failed check has finished, so the event getting through shows that the
        // result does not gate sending.
        CustomAnalytics.logDesignEvent("show_interstisial");

        Assert.Equal(new[] { "show_interstisial" }, game.Analytics.Events);
    }
}
