namespace Backtrail.Engine.Diagnostics;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log, as written.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log: plain text lines at information, warning or error level, written to standard error,
/// to an optional log file, and kept in memory so that tests can assert exact texts.
/// Safe to call from any thread.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private StreamWriter? _file;

    /// <summary>Whether lines go to standard error. Tests turn this off to keep their output quiet.</summary>
    public bool WriteToStandardError { get; set; } = true;

    /// <summary>How many lines are kept in memory; older ones are dropped first. 0 keeps none.</summary>
    public int MemoryCapacity { get; set; } = 4096;

    /// <summary>Raised after a line is recorded, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (MemoryCapacity > 0)
            {
                if (_lines.Count >= MemoryCapacity)
                    _lines.RemoveRange(0, _lines.Count - MemoryCapacity + 1);
                _lines.Add(line);
            }

            string formatted = Format(line);
            if (WriteToStandardError)
                Console.Error.WriteLine(formatted);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(formatted);
                }
                catch (IOException)
                {
                    // A full disk must not stop play; the console still has the line.
                    _file = null;
                }
            }
        }

        LineWritten?.Invoke(line);
    }

    /// <summary>Copies of the lines kept in memory, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
                return _lines.ToArray();
        }
    }

    /// <summary>The texts of the kept lines, oldest first.</summary>
    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    public void Clear()
    {
        lock (_gate)
            _lines.Clear();
    }

    /// <summary>
    /// Starts writing to a log file as well. The previous run's file is kept beside it as ".prev".
    /// A file that cannot be opened is reported on standard error and skipped.
    /// </summary>
    public void OpenFile(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null)
                Directory.CreateDirectory(dir);
            if (File.Exists(path))
                File.Copy(path, path + ".prev", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            lock (_gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(stream) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warning] " + line.Text,
        LogLevel.Error => "[error] " + line.Text,
        _ => line.Text,
    };
}
