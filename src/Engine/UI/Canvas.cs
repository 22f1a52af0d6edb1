using System.Numerics;

namespace DigEngine;

/// <summary>
/// The root of a screen-space interface. Its object sits at the screen's bottom-left
/// corner with a scale of <see cref="ScaleFactor"/>, so everything below it is placed in
/// reference pixels locally and lands on screen pixels in world terms: a HUD object's
/// world position is its pixel position (origin bottom-left, y up).
/// </summary>
public sealed class Canvas : Component
{
    private static int order;

    public float ReferenceWidth { get; set; } = 540;
    public float ReferenceHeight { get; set; } = 960;
    /// <summary>0 scales with the screen's width, 1 with its height; values between blend
    /// the two in log space.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases draw from low to high order; on a tie, the one enabled first draws first.</summary>
    public int SortOrder { get; set; }

    internal int Sequence;

    /// <summary>Screen pixels per reference pixel for the current screen size.</summary>
    public float ScaleFactor => ComputeScale(Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>The canvas area in reference pixels (the screen divided by the scale).</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Math.Max(1, Runtime.Screen.Width) / s, Math.Max(1, Runtime.Screen.Height) / s);
        }
    }

    /// <summary>The scale for a screen of the given size.</summary>
    public float ComputeScale(int screenWidth, int screenHeight)
    {
        float rw = ReferenceWidth > 0 ? ReferenceWidth : 1, rh = ReferenceHeight > 0 ? ReferenceHeight : 1;
        float lw = MathF.Log2(Math.Max(1, screenWidth) / rw);
        float lh = MathF.Log2(Math.Max(1, screenHeight) / rh);
        float m = MathUtil.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2, MathUtil.Lerp(lw, lh, m));
    }

    protected internal override void OnEnable()
    {
        Sequence = ++order;
        Runtime.Ui.AddCanvas(this);
        Place();
    }

    protected internal override void OnDisable() => Runtime.Ui.RemoveCanvas(this);

    /// <summary>Puts the canvas object at the origin with the screen scale.</summary>
    internal void Place()
    {
        float s = ScaleFactor;
        var t = Transform;
        if (t.Parent == null)
        {
            if (t.LocalPosition != Vector3.Zero) t.LocalPosition = Vector3.Zero;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
            var scale = new Vector3(s, s, 1);
            if (t.LocalScale != scale) t.LocalScale = scale;
            return;
        }
        var ps = t.Parent.LossyScale;
        var local = new Vector3(s / Nz(ps.X), s / Nz(ps.Y), 1 / Nz(ps.Z));
        if (t.LocalScale != local) t.LocalScale = local;
        if (t.Position.LengthSquared() > 1e-10f) t.Position = Vector3.Zero;
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-12f ? 1 : v;
}
