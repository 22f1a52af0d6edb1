using System.Runtime.InteropServices;

namespace DigEngine;

/// <summary>
/// Makes the renames inside a folder durable: on Linux and macOS a rename reaches the disk
/// only when the folder itself is flushed, which .NET offers no call for. Elsewhere (and
/// whenever the system refuses) this does nothing; the renamed file's own bytes were
/// flushed before the rename, so the worst a power cut can then do is bring back the
/// previous good file.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    /// <summary>True where <see cref="Flush"/> reaches the system (Linux, macOS). It flushes
    /// files as well as folders, through a plain descriptor that takes none of the locks
    /// .NET's file handles take, so it may run beside writes to the same files.</summary>
    public static bool CanFlush => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    public static void Flush(string path) => FlushAndClose(OpenForFlush(path));

    /// <summary>A descriptor of the file or folder at <paramref name="path"/> as it is now
    /// (it keeps naming that file after a rename puts another in its place); -1 when there
    /// is none to flush.</summary>
    public static int OpenForFlush(string path)
    {
        if (!CanFlush) return -1;
        try
        {
            return Open(path, ReadOnly);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library under that name: leave the flushing to the system.
            return -1;
        }
    }

    /// <summary>Forces what <paramref name="fd"/> names to the disk and closes it.</summary>
    public static void FlushAndClose(int fd)
    {
        if (fd < 0) return;
        _ = FSync(fd);
        _ = Close(fd);
    }

    [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi, BestFitMapping = false, SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
