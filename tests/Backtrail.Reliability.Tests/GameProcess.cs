using System.Diagnostics;
using Backtrail.Game.TestSupport;

namespace Backtrail.Reliability.Tests;

/// <summary>The game's executable run as a child process, its standard error read line by line as it comes.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private GameProcess(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(BuiltGame.PathFor(typeof(GameProcess).Assembly));
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        _process = new Process { StartInfo = start };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (_lines)
                _lines.Add(e.Data);
            LineArrived?.Invoke(e.Data);
        };
        _process.OutputDataReceived += (_, _) => { };
        _process.Start();
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
    }

    /// <summary>Raised on a reader thread for each line of standard error.</summary>
    public event Action<string>? LineArrived;

    public int Id => _process.Id;

    public TimeSpan Elapsed => _clock.Elapsed;

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public static GameProcess Start(params string[] args) => new(args);

    /// <summary>Waits for the exit; a child still running after <paramref name="limit"/> is killed and the test fails.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            Kill();
            Assert.Fail($"the game did not finish within {limit.TotalSeconds:0} s; it was killed. Its lines: {string.Join(" | ", Lines.TakeLast(5))}");
        }

        _process.WaitForExit(); // the readers drain
        return _process.ExitCode;
    }

    /// <summary>Ends the child at once, as a crash or a kill -9 would: no quit, no save.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public bool HasExited => _process.HasExited;

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    /// <summary>Runs the game to its end and returns the exit code and its standard error lines.</summary>
    public static (int Code, IReadOnlyList<string> Lines) Run(TimeSpan limit, params string[] args)
    {
        using var game = Start(args);
        int code = game.WaitForExit(limit);
        return (code, game.Lines);
    }
}
