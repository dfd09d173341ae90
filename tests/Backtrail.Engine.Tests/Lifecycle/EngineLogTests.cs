using System.Text.RegularExpressions;
using Backtrail.Engine.Diagnostics;

namespace Backtrail.Engine.Tests.Lifecycle;

/// <summary>What goes to the console and what to the log file.</summary>
public sealed partial class EngineLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("backtrail-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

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
        Assert.Equal(new[] { "an info line", "[warning] a warning", "[warning] Internet Available!", "[error] an error: the cause" }, stamped);
        Assert.Contains(file, l => l.Contains("System.InvalidOperationException: the cause", StringComparison.Ordinal));
        Assert.Equal(4, log.Lines.Count);
    }
}
