using System.Numerics;
using System.Runtime.Intrinsics;

namespace DigDesktop.Render;

/// <summary>
/// The pixels that the interface, drawn after the 3D view, paints over completely, as one
/// camera projects onto them: a loose cube or a dot whose every pixel is painted over cannot
/// show, so it need not be drawn, and the picture stays the same. What a cube could touch is
/// taken generously, the box round its eight corners on the screen and a pixel more on every
/// side. Works on the engine's matrices (row vectors), so it is tested headless.
/// </summary>
internal readonly struct ScreenCover
{
    private readonly CoverMask mask;
    private readonly Matrix4x4 viewProjection;
    private readonly float halfWidth, halfHeight;

    private static readonly Vector256<float> SignX = Vector256.Create(-1f, 1f, -1f, 1f, -1f, 1f, -1f, 1f);
    private static readonly Vector256<float> SignY = Vector256.Create(-1f, -1f, 1f, 1f, -1f, -1f, 1f, 1f);
    private static readonly Vector256<float> SignZ = Vector256.Create(-1f, -1f, -1f, -1f, 1f, 1f, 1f, 1f);

    /// <param name="mask">What the interface paints over, in pixels from the top-left of a
    /// <paramref name="width"/> × <paramref name="height"/> screen.</param>
    /// <param name="viewProjection">The camera's view times projection.</param>
    public ScreenCover(CoverMask mask, Matrix4x4 viewProjection, int width, int height)
    {
        this.mask = mask;
        this.viewProjection = viewProjection;
        halfWidth = Math.Max(1, width) * 0.5f;
        halfHeight = Math.Max(1, height) * 0.5f;
    }

    /// <summary>True when every pixel of <paramref name="c"/> would be painted over.</summary>
    public bool Hides(in CubeInstance c)
    {
        // Clip coordinates are linear in the point: a corner is the centre's plus or minus
        // half of each axis's.
        var centre = Vector4.Transform(new Vector4(c.Centre, 1f), viewProjection);
        // Most cubes that show at all show at their centre: that pixel is read first.
        if (!(centre.W > 1e-4f)) return false;
        if (!mask.IsCovered((int)MathF.Floor(Math.Clamp((centre.X / centre.W + 1f) * halfWidth, -1f, 2f * halfWidth)),
            (int)MathF.Floor(Math.Clamp((1f - centre.Y / centre.W) * halfHeight, -1f, 2f * halfHeight)))) return false;
        var ax = 0.5f * Vector4.Transform(new Vector4(c.Row0.X, c.Row1.X, c.Row2.X, 0f), viewProjection);
        var ay = 0.5f * Vector4.Transform(new Vector4(c.Row0.Y, c.Row1.Y, c.Row2.Y, 0f), viewProjection);
        var az = 0.5f * Vector4.Transform(new Vector4(c.Row0.Z, c.Row1.Z, c.Row2.Z, 0f), viewProjection);
        // All eight corners at once, corner k taking + half of x, y and z for its bits 0, 1 and 2.
        var w = Vector256.Create(centre.W) + SignX * ax.W + SignY * ay.W + SignZ * az.W;
        // A corner at or behind the eye has no place on the screen: the cube is drawn.
        if (!Vector256.GreaterThanAll(w, Vector256.Create(1e-4f))) return false;
        var x = (Vector256.Create(centre.X) + SignX * ax.X + SignY * ay.X + SignZ * az.X) / w;
        var y = (Vector256.Create(centre.Y) + SignX * ax.Y + SignY * ay.Y + SignZ * az.Y) / w;
        // A NaN (a degenerate cube) reads as drawn.
        if (!Vector256.EqualsAll(x, x) || !Vector256.EqualsAll(y, y)) return false;
        float minX = Least(x), maxX = -Least(-x), minY = Least(y), maxY = -Least(-y);
        float left = (minX + 1f) * halfWidth, right = (maxX + 1f) * halfWidth;
        float top = (1f - maxY) * halfHeight, bottom = (1f - minY) * halfHeight;
        return Covers(left, top, right, bottom);
    }

    // The least of the eight lanes (the most is minus the least of the negated lanes).
    private static float Least(Vector256<float> v)
    {
        var m = Vector128.Min(v.GetLower(), v.GetUpper());
        m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(2, 3, 0, 1)));
        m = Vector128.Min(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
        return m.ToScalar();
    }

    /// <summary>True when every pixel of a square point of <paramref name="size"/> pixels at
    /// <paramref name="centre"/> would be painted over.</summary>
    public bool HidesDot(Vector3 centre, float size)
    {
        var p = Vector4.Transform(new Vector4(centre, 1f), viewProjection);
        if (!(p.W > 1e-4f)) return false;
        float x = (p.X / p.W + 1f) * halfWidth, y = (1f - p.Y / p.W) * halfHeight, half = 0.5f * size;
        return Covers(x - half, y - half, x + half, y + half);
    }

    // The pixels whose centres the box could reach, and one more on every side; what lies
    // off the screen counts as covered, so the box is cut to the screen first.
    private bool Covers(float left, float top, float right, float bottom)
    {
        if (!(left <= right && top <= bottom)) return false;
        float w = 2f * halfWidth, h = 2f * halfHeight;
        left = Math.Clamp(left, -2f, w + 2f);
        right = Math.Clamp(right, -2f, w + 2f);
        top = Math.Clamp(top, -2f, h + 2f);
        bottom = Math.Clamp(bottom, -2f, h + 2f);
        return mask.Covers((int)MathF.Floor(left) - 1, (int)MathF.Floor(top) - 1, (int)MathF.Floor(right) + 1, (int)MathF.Floor(bottom) + 1);
    }
}
