using Backtrail.Engine.Desktop;

namespace Backtrail.Engine.Desktop.Tests.NonVisual;

public class WindowProbeMemoTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "backtrail-probe-memo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, true);
    }

    public static TheoryData<string, bool> Histories => new()
    {
        { "", false },                               // first launch: ask the child
        { "remember", true },                        // the window opened last time
        { "remember forget", false },                // the last launch died opening the window
        { "remember forget remember", true },        // and the one after opened it
        { "foreign", false },                        // a memo written for another display
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void The_child_is_skipped_only_after_a_window_opened_and_no_opening_died_since(string history, bool skipped)
    {
        string memo = Path.Combine(_dir, "logs", "window-checked");
        foreach (string step in history.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "remember":
                    WindowProbe.Remember(memo);
                    break;
                case "forget":
                    WindowProbe.Forget(memo);
                    break;
                case "foreign":
                    Directory.CreateDirectory(Path.GetDirectoryName(memo)!);
                    File.WriteAllText(memo, "display=:99;wayland=elsewhere");
                    break;
            }
        }

        Assert.Equal(skipped, WindowProbe.Remembered(memo));
    }

    [Fact]
    public void A_memo_that_cannot_be_written_or_read_means_asking_the_child()
    {
        // A file where the memo's folder should be: nothing can be written under it.
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "logs");
        File.WriteAllText(blocker, "");
        string memo = Path.Combine(blocker, "window-checked");

        WindowProbe.Remember(memo);
        WindowProbe.Forget(memo);

        Assert.False(WindowProbe.Remembered(memo));
        Assert.False(WindowProbe.Remembered(null));
    }
}
