using System.Diagnostics;
using System.Globalization;

namespace Backtrail.Engine.Persistence;

/// <summary>Writes files so that a crash or power cut leaves either the old or the new content, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk, then
    /// renames it over the target. A symbolic link is written through: the file it leads to is replaced (beside
    /// itself, so the rename stays on one file system) and the link stays a link.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Target(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string temp = TemporaryPath(full, Environment.ProcessId);
        try
        {
            // Unbuffered: the bytes go out in one write, and no buffer is made for them each time.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Best effort: a stray temporary file is removed at the next start.
            }

            throw;
        }
    }

    /// <summary>The file that writing to <paramref name="path"/> replaces: the path itself, or the end of its chain of links.</summary>
    public static string Target(string path)
    {
        string full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget == null)
            return full;
        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
    }

    /// <summary>
    /// Removes the temporary files that processes no longer running left beside <paramref name="path"/>'s target
    /// (killed between writing and renaming). Returns how many were removed; files of live processes are kept.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        int removed = 0;
        try
        {
            // A loop of links throws here; the read and the saves then report it in their own words.
            string full = Target(path);
            string? dir = Path.GetDirectoryName(full);
            if (dir == null || !Directory.Exists(dir))
                return 0;
            string prefix = "." + Path.GetFileName(full) + ".";
            foreach (string temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                string name = Path.GetFileName(temp);
                string pidText = name[prefix.Length..^".tmp".Length];
                if (!int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || IsRunning(pid))
                    continue;
                try
                {
                    File.Delete(temp);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for a later start; it is never read.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder fails the save later, with its own message.
        }

        return removed;
    }

    private static string TemporaryPath(string full, int pid) =>
        Path.Combine(Path.GetDirectoryName(full) ?? ".", "." + Path.GetFileName(full) + "." + pid.ToString(CultureInfo.InvariantCulture) + ".tmp");

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
