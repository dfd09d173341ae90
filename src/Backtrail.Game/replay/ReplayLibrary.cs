using System.Globalization;
using Backtrail.Engine;
using Backtrail.Engine.Diagnostics;
using Backtrail.Engine.Persistence;

namespace Backtrail.Game.Replay;

/// <summary>
/// The recorded runs in the data folder's "replays" folder: the last <see cref="KeepLast"/> runs of any level,
/// and under "best" the fastest completed run of each level with its pose track (what a ghost follows).
/// Files are written whole and atomically; one that cannot be written is named in the log and play goes on.
/// </summary>
public sealed class ReplayLibrary
{
    public const string Extension = ".btrun";

    private readonly EngineLog _log;

    // The file's bytes are made in the same buffer each time: a run kept at the finish does not grow a new one.
    private readonly MemoryStream _scratch = new();

    public ReplayLibrary(string folder, int keepLast, EngineLog log)
    {
        Folder = folder;
        KeepLast = Math.Max(0, keepLast);
        _log = log;
    }

    public string Folder { get; }

    /// <summary>Recent runs kept; older ones are deleted as new ones come.</summary>
    public int KeepLast { get; }

    public string BestFolder => Path.Combine(Folder, "best");

    public static ReplayLibrary Install(GameEngine engine, string folder, int keepLast)
    {
        var library = new ReplayLibrary(folder, keepLast, engine.Log);
        engine.Services.Set(library);
        return library;
    }

    public static ReplayLibrary? Of(GameEngine engine) => engine.Services.Get<ReplayLibrary>();

    /// <summary>The file of a level's best run, "best/mode1-level03.btrun".</summary>
    public string BestPath(int modeIndex, int levelIndex) =>
        Path.Combine(BestFolder, string.Create(CultureInfo.InvariantCulture, $"mode{modeIndex + 1}-level{levelIndex + 1:00}{Extension}"));

    /// <summary>The best run of a level, or null when there is none or it cannot be read (the log says why).</summary>
    public RunRecording? Best(int modeIndex, int levelIndex)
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
            var best = Best(run.ModeIndex, run.LevelIndex);
            // A best run of a level file since changed can no longer be raced against.
            bool stale = best != null && best.LevelHash != run.LevelHash;
            if (best == null || stale || run.Outcome.Steps < best.Outcome.Steps)
                Write(BestPath(run.ModeIndex, run.LevelIndex), run);
        }

        return written;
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
