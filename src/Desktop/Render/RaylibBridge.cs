using System.Numerics;
using DigEngine;
using Raylib_cs;

namespace DigDesktop.Render;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class RaylibBridge
{
    /// <summary>
    /// Raylib keeps matrices in the column-vector convention; System.Numerics (and the
    /// engine) use row vectors, so every matrix crossing over is transposed.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public static Vector3 Rgb(Rgba c) => new(c.r, c.g, c.b);

    /// <summary>
    /// The perspective of an engine camera for OpenGL: x and y exactly as the engine's own
    /// projection (so what the headless projection says is on screen is where it is drawn),
    /// and depth mapped into the part [<paramref name="depthLow"/>, <paramref name="depthHigh"/>]
    /// of the clip range. Overlay cameras get the nearest slice, so they draw over the main
    /// view without a separate depth clear.
    /// </summary>
    public static Matrix4x4 Projection(Camera cam, float aspect, float depthLow = -1f, float depthHigh = 1f)
    {
        float near = Math.Max(1e-4f, cam.Near), far = Math.Max(near * 1.001f, cam.Far);
        float f = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        // Plain GL depth: -1 at the near plane, +1 at the far one (row-vector layout, w = view z).
        float a = (far + near) / (far - near), b = -2f * far * near / (far - near);
        float scale = (depthHigh - depthLow) / 2f, shift = (depthHigh + depthLow) / 2f;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, a * scale + shift, 1,
            0, 0, b * scale, 0);
    }
}
