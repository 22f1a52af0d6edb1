using System.Runtime.InteropServices;

namespace DigEngine;

/// <summary>
/// Gives a file a second name (a hard link), which .NET offers no call for. Used on Linux
/// and macOS to keep the file a save replaces as its backup; elsewhere, and whenever the
/// system or the disk refuses, the caller falls back to the system's replace.
/// </summary>
internal static class FileLinks
{
    public enum Result
    {
        /// <summary>The new name refers to the file.</summary>
        Linked,
        /// <summary>There is no file of the existing name (nor its folder).</summary>
        NoSuchFile,
        /// <summary>Not made: the name is taken, the disk cannot link, or there is no way to ask.</summary>
        NotLinked,
    }

    // The same number on Linux and macOS.
    private const int NoSuchEntry = 2;

    private static bool unavailable = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS();

    public static Result TryLink(string existing, string newName)
    {
        if (unavailable) return Result.NotLinked;
        try
        {
            if (Link(existing, newName) == 0) return Result.Linked;
            return Marshal.GetLastPInvokeError() == NoSuchEntry ? Result.NoSuchFile : Result.NotLinked;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library under that name: leave it to the system's replace from now on.
            unavailable = true;
            return Result.NotLinked;
        }
    }

    [DllImport("libc", EntryPoint = "link", CharSet = CharSet.Ansi, BestFitMapping = false, SetLastError = true)]
    private static extern int Link(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string existing,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string newName);
}
