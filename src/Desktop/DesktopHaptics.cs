using System.Diagnostics;
using System.Numerics;
using DigEngine;

namespace DigDesktop;

/// <summary>
/// What the window shows in place of a vibration this frame: a glow along the screen
/// edges (<see cref="Glow"/> 0 to 1, <see cref="Width"/> in pixels, tinted by the kind)
/// and, while a continuous vibration runs, a thin border that jitters by <see cref="Shake"/>.
/// </summary>
public readonly record struct HapticCue(float Glow, float Width, Rgba Color, bool Continuous, float Border, Vector2 Shake)
{
    public bool Visible => Glow > 0.004f || Continuous;
}

/// <summary>
/// Haptics for the desktop, which has no motor: each impact starts a short edge glow,
/// stronger, wider and longer for heavier kinds; a continuous vibration shows a shaking
/// border until it is stopped or its duration runs out. Times are wall-clock seconds, so
/// the cue plays the same at any game speed. <see cref="Cue"/> tells the renderer what to draw.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    private readonly Func<double> now;
    private double impactAt = double.NegativeInfinity;
    private HapticKind impactKind = HapticKind.None;
    private double continuousUntil = double.NegativeInfinity;
    private float continuousIntensity;
    private float continuousSharpness;

    /// <param name="now">Wall-clock seconds (defaults to a stopwatch); tests pass their own.</param>
    public DesktopHaptics(Func<double>? now = null)
    {
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        this.now = now;
    }

    /// <summary>How strongly an impact of <paramref name="kind"/> shows, 0 to 1.</summary>
    public static float Strength(HapticKind kind) => kind switch
    {
        HapticKind.Selection => 0.25f,
        HapticKind.SoftImpact => 0.3f,
        HapticKind.LightImpact => 0.35f,
        HapticKind.Success => 0.5f,
        HapticKind.MediumImpact => 0.55f,
        HapticKind.Warning => 0.65f,
        HapticKind.RigidImpact => 0.75f,
        HapticKind.HeavyImpact => 0.9f,
        HapticKind.Failure => 1f,
        _ => 0f,
    };

    /// <summary>Seconds an impact's glow lasts: heavier kinds linger.</summary>
    public static float Duration(HapticKind kind) => 0.12f + 0.23f * Strength(kind);

    public static Rgba Tint(HapticKind kind) => kind switch
    {
        HapticKind.Success => Rgba.Hex(0x7CFF9A),
        HapticKind.Warning => Rgba.Hex(0xFFC94D),
        HapticKind.Failure => Rgba.Hex(0xFF5A5A),
        _ => Rgba.White,
    };

    public void Impact(HapticKind kind, bool fallbackVibrate, bool controllerRumble, int controllerId)
    {
        if (Strength(kind) <= 0) return;
        double t = now();
        // A lighter tap during a stronger glow does not cut the stronger one short.
        if (impactKind != HapticKind.None && t - impactAt < Duration(impactKind) * 0.5 && Strength(kind) < Strength(impactKind)) return;
        impactAt = t;
        impactKind = kind;
    }

    public void StartContinuous(float intensity, float sharpness, float duration, HapticKind fallback,
        bool controllerRumble, int controllerId, bool threaded, bool fullIntensity)
    {
        continuousIntensity = Math.Clamp(fullIntensity ? 1f : intensity, 0f, 1f);
        continuousSharpness = Math.Clamp(sharpness, 0f, 1f);
        continuousUntil = duration > 0 && float.IsFinite(duration) ? now() + duration : double.PositiveInfinity;
    }

    public void UpdateContinuous(float intensity, float sharpness, bool controllerRumble, int controllerId, bool threaded)
    {
        continuousIntensity = Math.Clamp(intensity, 0f, 1f);
        continuousSharpness = Math.Clamp(sharpness, 0f, 1f);
    }

    public void StopContinuous(bool controllerRumble) => continuousUntil = double.NegativeInfinity;

    /// <summary>True while a continuous vibration runs.</summary>
    public bool ContinuousActive => now() < continuousUntil && continuousIntensity > 0;

    /// <summary>What to draw now.</summary>
    public HapticCue Cue()
    {
        double t = now();
        float glow = 0, width = 0;
        var color = Rgba.White;
        if (impactKind != HapticKind.None)
        {
            float k = (float)((t - impactAt) / Duration(impactKind));
            if (k >= 0 && k < 1)
            {
                float s = Strength(impactKind);
                // Quick rise, then an ease-out fade.
                float env = k < 0.15f ? k / 0.15f : 1f - (k - 0.15f) / 0.85f;
                glow = s * env * env;
                width = 10f + 34f * s;
                color = Tint(impactKind);
            }
        }
        bool continuous = t < continuousUntil && continuousIntensity > 0;
        var shake = Vector2.Zero;
        float border = 0;
        if (continuous)
        {
            // Sharper vibrations jitter faster; stronger ones move further.
            double freq = 18 + 30 * continuousSharpness;
            float amp = 1f + 3f * continuousIntensity;
            shake = new Vector2((float)Math.Sin(t * freq * 2.1) * amp, (float)Math.Cos(t * freq * 1.7) * amp);
            border = 2f + 4f * continuousIntensity;
        }
        return new HapticCue(glow, width, color, continuous, border, shake);
    }
}
