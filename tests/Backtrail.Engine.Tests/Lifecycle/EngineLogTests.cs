/*
 * Checks where log lines end up: the console, filtered by level and verbosity; the file, with time
 * stamps; and a bounded list in memory. Tests that use a file dispose the log before reading it
 * back, so that what was written has reached the disk, and they recognise entries by the Stamp
 * pattern. The last test uses SteadyGarbage to show that repeating a prepared line allocates
 * nothing on the calling thread.
 */
using System.Text.RegularExpressions;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Engine.Tests.Lifecycle;

/// <summary>What goes to the console and what to the log file.</summary>
public sealed partial class EngineLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Matches date, time to the millisecond, Z and one space at the start of a line. Removing the
    /// match leaves the message, and lines of exception detail do not match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}Z ")]
    private static partial Regex Stamp();

    [Theory]
    [InlineData(false, new[] { "[warning] a warning", "[error] an error: the cause" })]
    [InlineData(true, new[] { "an info line", "[warning] a warning", "[warning] Internet Available!", "[error] an error: the cause" })]
    public void The_console_gets_warnings_and_errors_and_the_file_gets_every_line_stamped(bool verbose, string[] console)
    {
        string path = Path.Combine(_dir, "backtrail.log");
        var written = new StringWriter();
        var log = new EngineLog { ConsoleLevel = LogLevel.Warning, Verbose = verbose, ConsoleWriter = written };
        log.OpenFile(path);
        try
        {
            log.Info("an info line");
            log.Warning("a warning");
            // A routine line reaches the console only when Verbose is on, even at warning level;
            // the file and the memory list get it either way.
            log.Routine(LogLevel.Warning, "Internet Available!");
            log.Error("an error: the cause", new InvalidOperationException("the cause"));
        }
        finally
        {
            log.Dispose();
        }

        string[] consoleLines = written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(console, consoleLines);
        Assert.DoesNotContain("   at ", written.ToString());

        var file = File.ReadAllLines(path);
        var stamped = file.Where(l => Stamp().IsMatch(l)).Select(l => Stamp().Replace(l, "")).ToArray();
        // Exactly four stamped lines: the exception's type and message stand in the file on a line
        // without a stamp, and do not count as an entry in Lines either.
        Assert.Equal(new[] { "an info line", "[warning] a warning", "[warning] Internet Available!", "[error] an error: the cause" }, stamped);
        Assert.Contains(file, l => l.Contains("System.InvalidOperationException: the cause", StringComparison.Ordinal));
        Assert.Equal(4, log.Lines.Count);
    }

    [Theory]
    [InlineData(3, 10)]
    [InlineData(4096, 4100)]
    [InlineData(5000, 9000)]
    public void The_newest_lines_up_to_the_capacity_are_kept_in_order(int capacity, int written)
    {
        var log = new EngineLog { WriteToStandardError = false, MemoryCapacity = capacity };
        for (int i = 0; i < written; i++)
            log.Info("line " + i);

        var expected = Enumerable.Range(written - capacity, capacity).Select(i => "line " + i);
        Assert.Equal(expected, log.Texts);

        log.MemoryCapacity = 2;
        log.Info("after");
        Assert.Equal(new[] { "line " + (written - 1), "after" }, log.Texts);
        log.Clear();
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_prepared_line_written_in_play_makes_no_garbage()
    {
        // Regression: the kept lines grew their list and the file's time stamp was a new string each line.
        string path = Path.Combine(_dir, "backtrail.log");
        var log = new EngineLog { WriteToStandardError = false };
        log.OpenFile(path);
        int lines = 0;
        try
        {
            log.Info("show banner"); // the first line makes the ring and the file writer's buffers
            long bytes = SteadyGarbage.Of(() =>
            {
                // A window of 200 lines makes even a small cost per line show up in the byte
                // count.
                for (int i = 0; i < 200; i++)
                    log.Info("show banner");
                // The helper may run the window again, from 1 to 12 times, so the lines are
                // counted here for the check of the file.
                lines += 200;
            });
            Assert.Equal(0, bytes);
        }
        finally
        {
            log.Dispose();
        }

        // The 1 is the warm-up line: after a single window the file must hold 201 stamped lines,
        // which proves that the lines without garbage were really written.
        Assert.Equal(1 + lines, File.ReadAllLines(path).Count(l => Stamp().IsMatch(l) && l.EndsWith(" show banner", StringComparison.Ordinal)));
    }
}
