using DigEngine;

/// <summary>
/// Scales the HUD canvas so the whole layout fits the screen: by the width on tall
/// screens, and on wide ones by the height, where the layout may use a little less than
/// its reference height (the site shows through the middle, which matters less there).
/// </summary>
public class CanvasFit : Component
{
    public Canvas canvas = null!;
    /// <summary>The height in reference pixels that must fit on a wide screen.</summary>
    public float minHeight = 800f;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        if (!canvas.Alive()) return;
        canvas.MatchWidthOrHeight = MatchFor(Runtime.Screen.Width, Runtime.Screen.Height, canvas.ReferenceWidth,
            canvas.ReferenceHeight, minHeight);
    }

    /// <summary>The width-or-height blend that gives the scale min(w / refW, h / minHeight).</summary>
    public static float MatchFor(int width, int height, float referenceWidth, float referenceHeight, float minHeight)
    {
        float lw = MathF.Log2(Math.Max(1, width) / referenceWidth);
        float lh = MathF.Log2(Math.Max(1, height) / referenceHeight);
        float target = MathF.Min(lw, MathF.Log2(Math.Max(1, height) / minHeight));
        if (MathF.Abs(lw - lh) < 1e-6f) return 0f;
        return Math.Clamp((lw - target) / (lw - lh), 0f, 1f);
    }
}
