using System.Runtime.InteropServices;

namespace DigEngine;

/// <summary>
/// The two name operations of a save, asked of the C library on Linux and macOS: a second
/// name for a file (a hard link, which .NET offers no call for) and a rename without the
/// status calls .NET's move makes first. Elsewhere, and whenever the system refuses, the
/// caller falls back to .NET's replace or move, which also say why they failed.
/// </summary>
internal static class FileNames
{
    public enum Result
    {
        /// <summary>Done.</summary>
        Done,
        /// <summary>There is no file of the existing name (nor its folder).</summary>
        NoSuchFile,
        /// <summary>Not done: the name is taken, the disk cannot do it, or there is no way to ask.</summary>
        NotDone,
    }

    // The same number on Linux and macOS.
    private const int NoSuchEntry = 2;

    private static bool unavailable = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS();

    /// <summary>Gives <paramref name="existing"/> the second name <paramref name="newName"/>,
    /// which must not be taken.</summary>
    public static Result TryLink(string existing, string newName) => Ask(static (a, b) => Link(a, b), existing, newName);

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/> in one step, replacing
    /// a file of that name.</summary>
    public static Result TryRename(string from, string to) => Ask(static (a, b) => Rename(a, b), from, to);

    private static Result Ask(Func<string, string, int> call, string a, string b)
    {
        if (unavailable) return Result.NotDone;
        try
        {
            if (call(a, b) == 0) return Result.Done;
            return Marshal.GetLastPInvokeError() == NoSuchEntry ? Result.NoSuchFile : Result.NotDone;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library under that name: leave it to .NET from now on.
            unavailable = true;
            return Result.NotDone;
        }
    }

    [DllImport("libc", EntryPoint = "link", CharSet = CharSet.Ansi, BestFitMapping = false, SetLastError = true)]
    private static extern int Link(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string existing,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string newName);

    [DllImport("libc", EntryPoint = "rename", CharSet = CharSet.Ansi, BestFitMapping = false, SetLastError = true)]
    private static extern int Rename(
        [MarshalAs(UnmanagedType.LPUTF8Str)] string from,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string to);
}
