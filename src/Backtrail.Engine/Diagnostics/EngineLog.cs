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
/// The engine log: plain text lines at information, warning or error level, written to standard error (from
/// <see cref="ConsoleLevel"/> up), to an optional log file (every line, each with a time stamp), and kept in
/// memory so that tests can assert exact texts. Lines that come round routinely (every probe, every event) are
/// written with <see cref="Routine"/>: file and memory only, unless <see cref="Verbose"/>. Safe to call from any thread.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    // The kept lines, oldest at _first, in a ring that is made at the first line for up to 4,096 of them and
    // grows only past that: a long session writes lines in play without making garbage for keeping them.
    private LogLine[] _lines = Array.Empty<LogLine>();
    private int _first, _count;
    private StreamWriter? _file;

    /// <summary>Whether lines go to standard error. Tests turn this off to keep their output quiet.</summary>
    public bool WriteToStandardError { get; set; } = true;

    /// <summary>The lowest level written to standard error; information lines go to the file only unless this is <see cref="LogLevel.Info"/>.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Where console lines go; standard error unless set (tests read their own).</summary>
    public TextWriter? ConsoleWriter { get; set; }

    /// <summary>Everything goes to standard error, routine lines and information included (the command line's --verbose).</summary>
    public bool Verbose { get; set; }

    /// <summary>How many lines are kept in memory; older ones are dropped first. 0 keeps none.</summary>
    public int MemoryCapacity { get; set; } = 4096;

    /// <summary>Raised after a line is recorded, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An error line whose <paramref name="detail"/> (the exception with its stack trace) goes to the log file only.</summary>
    public void Error(string text, Exception detail) => Write(LogLevel.Error, text, console: true, detail.ToString());

    /// <summary>A line that comes round routinely (a probe's result, an analytics echo): memory and file only, unless verbose.</summary>
    public void Routine(LogLevel level, string text) => Write(level, text, console: false, null);

    public void Write(LogLevel level, string text) => Write(level, text, console: true, null);

    private void Write(LogLevel level, string text, bool console, string? fileDetail)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            Keep(line);
            string formatted = Format(line);
            if (WriteToStandardError && (Verbose || (console && level >= ConsoleLevel)))
                (ConsoleWriter ?? Console.Error).WriteLine(formatted);
            if (_file != null)
            {
                try
                {
                    Span<char> stamp = stackalloc char[32];
                    DateTime.UtcNow.TryFormat(stamp, out int length, "yyyy-MM-dd HH:mm:ss.fff'Z' ", System.Globalization.CultureInfo.InvariantCulture);
                    _file.Write(stamp[..length]);
                    _file.WriteLine(formatted);
                    if (fileDetail != null)
                        _file.WriteLine(fileDetail);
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

    // Under the lock: adds the line, dropping the oldest once MemoryCapacity lines are kept.
    private void Keep(LogLine line)
    {
        int capacity = MemoryCapacity;
        if (capacity <= 0)
            return;
        if (_lines.Length > capacity || (_count == _lines.Length && _lines.Length < capacity))
            Resize(_lines.Length > capacity ? capacity : Math.Min(capacity, Math.Max(4096, _lines.Length * 2)));
        if (_count < _lines.Length)
        {
            _lines[(_first + _count) % _lines.Length] = line;
            _count++;
            return;
        }

        _lines[_first] = line;
        _first = (_first + 1) % _lines.Length;
    }

    // A ring of the given size holding the newest of the kept lines, oldest first.
    private void Resize(int size)
    {
        var kept = KeptLines();
        int skip = Math.Max(0, kept.Length - size);
        _lines = new LogLine[size];
        Array.Copy(kept, skip, _lines, 0, kept.Length - skip);
        _first = 0;
        _count = kept.Length - skip;
    }

    private LogLine[] KeptLines()
    {
        var copy = new LogLine[_count];
        for (int i = 0; i < _count; i++)
            copy[i] = _lines[(_first + i) % _lines.Length];
        return copy;
    }

    /// <summary>Copies of the lines kept in memory, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
                return KeptLines();
        }
    }

    /// <summary>The texts of the kept lines, oldest first.</summary>
    public IReadOnlyList<string> Texts => Lines.Select(l => l.Text).ToArray();

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_lines);
            _first = _count = 0;
        }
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
