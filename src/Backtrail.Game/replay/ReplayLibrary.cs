using System.Globalization;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;

namespace Backtrail.Game.Replay;

/// <summary>
/// The recorded runs in the data folder's "replays" folder: the last <see cref="KeepLast"/> runs of any level,
/// and under "best" the fastest completed run of each level with its pose track (what a ghost follows).
/// Files are written whole and atomically; one that cannot be written is named in the log and play goes on.
/// Runs decided in play are kept on a writer thread of the library's own (<see cref="KeepLater"/>), so the
/// frame of a finish neither waits on the disk nor makes garbage; <see cref="Dispose"/> writes what is left.
/// </summary>
public sealed class ReplayLibrary : IDisposable
{
    public const string Extension = ".btrun";

    private readonly EngineLog _log;

    // The file's bytes are made in the same buffer each time: a run kept at the finish does not grow a new one.
    private readonly MemoryStream _scratch = new();

    private readonly BackgroundWriter<FinishedRun> _writer;

    public ReplayLibrary(string folder, int keepLast, EngineLog log)
    {
        Folder = folder;
        KeepLast = Math.Max(0, keepLast);
        _log = log;
        _writer = new BackgroundWriter<FinishedRun>("run recordings", KeepNow, log);
    }

    public string Folder { get; }

    /// <summary>Recent runs kept; older ones are deleted as new ones come.</summary>
    public int KeepLast { get; }

    public string BestFolder => Path.Combine(Folder, "best");

    public static ReplayLibrary Install(GameEngine engine, string folder, int keepLast)
    {
        var library = new ReplayLibrary(folder, keepLast, engine.Log);
        engine.Services.Set(library);
        // What a run decided just before the game quits still reaches the disk.
        engine.Disposing += library.Dispose;
        return library;
    }

    public static ReplayLibrary? Of(GameEngine engine) => engine.Services.Get<ReplayLibrary>();

    /// <summary>The file of a level's best run, "best/mode1-level03.btrun".</summary>
    public string BestPath(int modeIndex, int levelIndex) =>
        Path.Combine(BestFolder, string.Create(CultureInfo.InvariantCulture, $"mode{modeIndex + 1}-level{levelIndex + 1:00}{Extension}"));

    /// <summary>The best run of a level, or null when there is none or it cannot be read (the log says why).</summary>
    public RunRecording? Best(int modeIndex, int levelIndex)
    {
        // A run of this level may still be on its way to the disk.
        Flush();
        return ReadBest(modeIndex, levelIndex);
    }

    private RunRecording? ReadBest(int modeIndex, int levelIndex)
    {
        string path = BestPath(modeIndex, levelIndex);
        if (!File.Exists(path))
            return null;
        return Read(path, _log);
    }

    /// <summary>Reads a recording file; null when it cannot be read, with the reason in the log.</summary>
    public static RunRecording? Read(string path, EngineLog log)
    {
        var recording = TryRead(path, out string error);
        if (recording == null)
            log.Warning($"run recording {path}: {error}; left alone");
        return recording;
    }

    public static RunRecording? TryRead(string path, out string error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }

        return RunRecording.TryRead(bytes, out error);
    }

    /// <summary>
    /// Keeps a finished run: among the recent runs (without its pose track), and as the level's best when it is
    /// a completed run faster than the best kept. Returns the path of the recent run's file, or null when none was written.
    /// </summary>
    public string? Keep(RunRecording run)
    {
        // The writer thread and a caller of its own may keep runs at once: the scratch buffer is one.
        lock (_scratch)
            return KeepLocked(run);
    }

    private string? KeepLocked(RunRecording run)
    {
        string? written = null;
        if (KeepLast > 0)
        {
            string name = string.Create(CultureInfo.InvariantCulture,
                $"mode{run.ModeIndex + 1}-level{run.LevelIndex + 1:00}-{DateTimeOffset.FromUnixTimeMilliseconds(run.RecordedAt):yyyyMMdd-HHmmss-fff}{Extension}");
            string path = Path.Combine(Folder, name);
            if (Write(path, run.WithoutPoses()))
                written = path;
            Prune();
        }

        if (run.Outcome.End == RunEnd.Complete)
        {
            var best = ReadBest(run.ModeIndex, run.LevelIndex);
            // A best run of a level file since changed can no longer be raced against.
            bool stale = best != null && best.LevelHash != run.LevelHash;
            if (best == null || stale || run.Outcome.Steps < best.Outcome.Steps)
                Write(BestPath(run.ModeIndex, run.LevelIndex), run);
        }

        return written;
    }

    /// <summary>
    /// Starts the writer thread if it is not running: called where a run starts, so that the finish does not
    /// start a thread. Main thread.
    /// </summary>
    public void Prepare() => _writer.Start();

    /// <summary>
    /// Hands a decided run to the writer thread, which keeps it as <see cref="Keep"/> does and names the file in
    /// the log. The run's tracks are the writer's from now on. Allocates nothing while fewer than four runs wait.
    /// Before <see cref="Prepare"/> and after <see cref="Dispose"/> the run is kept at once, on the calling thread.
    /// </summary>
    public void KeepLater(FinishedRun run) => _writer.Add(run);

    /// <summary>Waits until every run handed over has been kept.</summary>
    public void Flush() => _writer.Flush();

    /// <summary>Keeps the runs still waiting and stops the writer thread.</summary>
    public void Dispose() => _writer.Dispose();

    private void KeepNow(FinishedRun run)
    {
        var recording = run.TakeRecording();
        string? written = Keep(recording);
        if (written != null)
            _log.Info($"run recorded: {Path.GetFileName(written)}, {recording.Outcome.Describe(recording.FixedStep)}");
    }

    private bool Write(string path, RunRecording run)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            _scratch.SetLength(0);
            run.Write(_scratch);
            AtomicFile.WriteAllBytes(path, _scratch.GetBuffer().AsSpan(0, (int)_scratch.Length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"run recording {path} could not be written: {e.Message}");
            return false;
        }
    }

    private void Prune()
    {
        try
        {
            var recent = new DirectoryInfo(Folder).GetFiles("*" + Extension)
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenByDescending(f => f.Name, StringComparer.Ordinal)
                .ToList();
            for (int i = KeepLast; i < recent.Count; i++)
                recent[i].Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"old run recordings in {Folder} could not be removed: {e.Message}");
        }
    }
}
