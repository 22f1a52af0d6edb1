using System.Runtime.InteropServices;

namespace DigDesktop;

/// <summary>
/// Hands the queued drawing to the GL driver (<see cref="Flush"/>) or waits until it is
/// done (<see cref="Finish"/>). On the software rasteriser a flush starts its threads on
/// what was drawn so far while the caller goes on; nothing else in raylib does that
/// without waiting or without a render target switch.
/// </summary>
internal static partial class GlSync
{
    private static bool missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    /// <summary>Starts the driver on everything drawn so far and returns at once.</summary>
    public static void Flush() => Call(flush: true);

    /// <summary>Waits until everything drawn so far is done.</summary>
    public static void Finish() => Call(flush: false);

    private static void Call(bool flush)
    {
        if (missing) return;
        try
        {
            if (flush) GlFlush();
            else GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No system GL library by that name (not Linux): drawing is only slower to overlap.
            missing = true;
        }
    }
}
