/*
 * Immutable colour value whose helpers return new colours and clamp nothing, so callers keep the
 * channels within 0 to 1.
 */
using System.Numerics;

namespace DigEngine;

/// <summary>A colour with four float channels, each 0 to 1.</summary>
public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Alpha is blended separately from the colour channels: White to Clear at t = 0.5 gives 0.5 in
    /// all four, a half-transparent grey.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Colour from 0xRRGGBB.</summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// Alpha is left out, so brightness changes but opacity does not.
    /// </summary>
    public Rgba Scale(float k) => new(r * k, g * k, b * k, a);

    public Vector4 ToVector4() => new(r, g, b, a);
}
