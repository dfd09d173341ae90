using System.Runtime.InteropServices;

namespace Backtrail.Engine.Persistence;

/// <summary>
/// Tells a regular file from the other things a path can name. Opening a FIFO to read it waits for a writer
/// for good, and a device can be read without end, so saved files are only ever opened once this says "regular".
/// </summary>
public static class FileKind
{
    // The runtime's own portable layer reports the file type in the high bits of the mode, the same on every Unix.
    private const int TypeMask = 0xF000;
    private const int Fifo = 0x1000;
    private const int CharDevice = 0x2000;
    private const int Folder = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;

    /// <summary>
    /// What <paramref name="path"/> names when it is anything but a regular file (after following links), in
    /// words for a log line ("a FIFO", "a device", "a folder", "a socket"); null for a regular file, a missing
    /// path, or where the type cannot be told.
    /// </summary>
    public static string? DescribeIfNotRegular(string path)
    {
        if (Directory.Exists(path))
            return "a folder";
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return null;
        int mode;
        try
        {
            if (NativeStat(path, out var status) != 0)
                return null;
            mode = status.Mode & TypeMask;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return mode switch
        {
            Regular => null,
            Fifo => "a FIFO",
            CharDevice or BlockDevice => "a device",
            Folder => "a folder",
            Socket => "a socket",
            _ => "not a regular file",
        };
    }

    // Only the first two fields are read; the buffer is larger than any version of the runtime's record.
    [StructLayout(LayoutKind.Sequential, Size = 512)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);
}
