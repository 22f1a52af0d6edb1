using System.Runtime.InteropServices;

namespace DigDesktop;

/// <summary>
/// Hands the queued drawing to the GL driver (<see cref="Flush"/>). On the software
/// rasteriser a flush starts its threads on what was drawn so far while the caller goes
/// on; nothing else in raylib does that without waiting or without a render target switch.
/// It also reads pixels back.
/// </summary>
internal static partial class GlSync
{
    private static bool missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void GlReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    private const int GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    /// <summary>Reads <paramref name="w"/> × <paramref name="h"/> pixels at (x, y) of the bound
    /// framebuffer (GL's rows, bottom first) as RGBA bytes into <paramref name="into"/>, which
    /// must hold them all; false when there is no GL library to read with.</summary>
    public static unsafe bool ReadPixels(int x, int y, int w, int h, Span<uint> into)
    {
        if (missing || w <= 0 || h <= 0) return false;
        ArgumentOutOfRangeException.ThrowIfLessThan(into.Length, w * h);
        try
        {
            fixed (uint* p = into) GlReadPixels(x, y, w, h, GlRgba, GlUnsignedByte, p);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    /// <summary>Starts the driver on everything drawn so far and returns at once.</summary>
    public static void Flush()
    {
        if (missing) return;
        try
        {
            GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No system GL library by that name (not Linux): drawing is only slower to overlap.
            missing = true;
        }
    }
}
