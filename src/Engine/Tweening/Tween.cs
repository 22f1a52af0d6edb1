using System.Numerics;

namespace DigEngine;

/// <summary>
/// One running tween: drives a value from where it stands when the tween starts (after
/// its delay) to an end value over <see cref="Duration"/> seconds of game time. Setters
/// are fluent and may be called any time before the tween ends. The start value is read
/// at the first frame after the delay, so a delayed fade starts from the opacity of that
/// moment. The tween completes in the frame whose time reaches the end, with the end value
/// set exactly; <see cref="OnComplete"/> runs once, after the last loop. A tween whose
/// target object has been destroyed is dropped silently (no completion callback).
/// </summary>
public sealed class Tween
{
    // Slack for sums of float frame times that land a hair short of the duration.
    private const double Epsilon = 1e-5;

    private readonly TweenRunner runner;
    private readonly TweenValue value;
    private Action? onComplete;
    private double elapsed;
    private bool begun;
    // What TargetAlive tests, sorted out once.
    private readonly Transform? targetTransform;
    private readonly SceneObject? targetObject;
    private readonly Component? targetComponent;

    /// <summary>Set once the runner steps the tween (it was made before a tween phase).</summary>
    internal bool Stepping;

    internal Tween(TweenRunner runner, object target, TweenValue value, float duration)
    {
        this.runner = runner;
        this.value = value;
        Target = target ?? throw new ArgumentNullException(nameof(target));
        switch (target)
        {
            case Transform t:
                targetTransform = t;
                break;
            case SceneObject o:
                targetObject = o;
                break;
            case Component c:
                targetComponent = c;
                break;
        }
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
    }

    /// <summary>What the tween works on; <see cref="Tweens.Kill"/> finds tweens by it.</summary>
    public object Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of plays; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IsUnscaled { get; private set; }
    public bool IsSnapping { get; private set; }
    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>True once the tween has reached its end (also through <c>Kill(true)</c>).</summary>
    public bool IsComplete { get; private set; }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> times (-1: forever; 0 counts as 1).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
        return this;
    }

    /// <summary>Adds a callback run once when the last loop ends (or on <c>Kill(true)</c>).</summary>
    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Runs on unscaled time: time scale 0 does not stop it.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Accepted for whole-pixel movement; values are not rounded.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        IsSnapping = snapping;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> the value jumps to its end
    /// (the end of the last loop; the first loop's end for endless loops) and the
    /// completion callback runs; without it the value stays where it stands.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete)
        {
            IsActive = false;
            return;
        }
        if (!TargetAlive())
        {
            IsActive = false;
            return;
        }
        if (Guarded(() =>
            {
                EnsureBegun();
                ApplyEnd();
            }))
        {
            Finish();
        }
    }

    internal void Step(float dt, float unscaledDt)
    {
        if (!IsActive) return;
        if (!TargetAlive())
        {
            IsActive = false;
            return;
        }
        elapsed += IsUnscaled ? unscaledDt : dt;
        double pos = elapsed - Delay;
        if (pos < -Epsilon) return;
        if (pos < 0) pos = 0;
        bool done = Duration <= 0 || (Loops > 0 && pos >= (double)Duration * Loops - Epsilon);
        try
        {
            EnsureBegun();
            if (done)
            {
                ApplyEnd();
            }
            else
            {
                long k = (long)Math.Floor(pos / Duration);
                float frac = (float)((pos - k * (double)Duration) / Duration);
                ApplyAt(k, frac);
            }
        }
        catch (Exception e)
        {
            // A setter that throws is reported and ends its tween.
            IsActive = false;
            runner.Report(e, Target as Component);
            return;
        }
        if (done) Finish();
    }

    private void EnsureBegun()
    {
        if (begun) return;
        begun = true;
        value.Begin();
    }

    private void ApplyEnd() => ApplyAt(Loops > 0 ? Loops - 1 : 0, 1f);

    private void ApplyAt(long loop, float frac)
    {
        switch (LoopType)
        {
            case LoopType.Yoyo:
                value.Apply(Easing.Evaluate(Ease, loop % 2 == 0 ? frac : 1f - frac), 0);
                break;
            case LoopType.Incremental:
                value.Apply(Easing.Evaluate(Ease, frac), (int)Math.Min(loop, int.MaxValue));
                break;
            default:
                value.Apply(Easing.Evaluate(Ease, frac), 0);
                break;
        }
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        var callback = onComplete;
        onComplete = null;
        if (callback != null) Guarded(callback);
    }

    // A setter or callback that throws is reported; a throwing setter ends its tween.
    private bool Guarded(Action a)
    {
        try
        {
            a();
            return true;
        }
        catch (Exception e)
        {
            IsActive = false;
            runner.Report(e, Target as Component);
            return false;
        }
    }

    internal bool TargetAlive()
    {
        if (targetTransform != null) return !targetTransform.SceneObject.IsDestroyed;
        if (targetObject != null) return !targetObject.IsDestroyed;
        if (targetComponent != null) return !targetComponent.IsDestroyed;
        return true;
    }
}

/// <summary>What a tween drives: reads its start at <see cref="Begin"/>, then is set from
/// the eased progress of the current loop. <c>increments</c> counts the repetitions
/// already played by an incremental loop (0 otherwise).</summary>
internal abstract class TweenValue
{
    public abstract void Begin();

    public abstract void Apply(float eased, int increments);

    // Lerp that lands exactly on its ends, so a finished tween holds the exact end value.
    protected static float Lerp(float a, float b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;

    protected static Vector3 Lerp(Vector3 a, Vector3 b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;
}

internal sealed class FloatValue(Func<float> get, Action<float> set, float to) : TweenValue
{
    private float start;

    public override void Begin() => start = get();

    public override void Apply(float eased, int increments)
    {
        float delta = to - start;
        float a = increments == 0 ? start : start + delta * increments;
        float b = increments == 0 ? to : start + delta * (increments + 1);
        set(Lerp(a, b, eased));
    }
}

/// <summary>A vector tween; <paramref name="retarget"/> may turn the end value into another
/// one once the start is known (rotations take the shortest way per axis).</summary>
internal sealed class VectorValue(Func<Vector3> get, Action<Vector3> set, Vector3 to,
    Func<Vector3, Vector3, Vector3>? retarget = null) : TweenValue
{
    private Vector3 start;
    private Vector3 end;

    public override void Begin()
    {
        start = get();
        end = retarget == null ? to : retarget(start, to);
    }

    public override void Apply(float eased, int increments)
    {
        var delta = end - start;
        var a = increments == 0 ? start : start + delta * increments;
        var b = increments == 0 ? end : start + delta * (increments + 1);
        set(Lerp(a, b, eased));
    }
}

/// <summary>Which placement of a transform a <see cref="TransformVectorValue"/> drives.</summary>
internal enum TransformChannel { Position, LocalPosition, LocalScale }

/// <summary>A vector tween of a transform's position or scale, reading and writing the
/// transform directly (no closures to make or call).</summary>
internal sealed class TransformVectorValue(Transform t, TransformChannel channel, Vector3 to) : TweenValue
{
    private Vector3 start;

    private Vector3 Get() => channel switch
    {
        TransformChannel.Position => t.Position,
        TransformChannel.LocalPosition => t.LocalPosition,
        _ => t.LocalScale,
    };

    public override void Begin() => start = Get();

    public override void Apply(float eased, int increments)
    {
        var delta = to - start;
        var a = increments == 0 ? start : start + delta * increments;
        var b = increments == 0 ? to : start + delta * (increments + 1);
        var v = Lerp(a, b, eased);
        switch (channel)
        {
            case TransformChannel.Position:
                t.Position = v;
                break;
            case TransformChannel.LocalPosition:
                t.LocalPosition = v;
                break;
            default:
                t.LocalScale = v;
                break;
        }
    }
}

/// <summary>An opacity tween: only the alpha channel moves, the colour stays as it is.</summary>
internal sealed class AlphaValue(IColorTarget c, float to) : TweenValue
{
    private float start;

    public override void Begin() => start = c.Color.a;

    public override void Apply(float eased, int increments)
    {
        float delta = to - start;
        float a = increments == 0 ? start : start + delta * increments;
        float b = increments == 0 ? to : start + delta * (increments + 1);
        c.Color = c.Color.WithAlpha(Lerp(a, b, eased));
    }
}

internal sealed class ColorValue(Func<Rgba> get, Action<Rgba> set, Rgba to) : TweenValue
{
    private Vector4 start;

    public override void Begin() => start = get().ToVector4();

    public override void Apply(float eased, int increments)
    {
        var end = to.ToVector4();
        var delta = end - start;
        var a = increments == 0 ? start : start + delta * increments;
        var b = increments == 0 ? end : start + delta * (increments + 1);
        var v = eased == 0f ? a : eased == 1f ? b : a + (b - a) * eased;
        set(new Rgba(v.X, v.Y, v.Z, v.W));
    }
}

/// <summary>Turns a transform's world rotation to face a point (read at the start); a
/// point level with the transform's position keeps the present facing.</summary>
internal sealed class LookAtValue(Transform t, Vector3 worldTarget) : TweenValue
{
    private Quaternion start;
    private Quaternion end;

    public override void Begin()
    {
        start = t.Rotation;
        var dir = worldTarget - t.Position;
        end = dir.LengthSquared() < 1e-12f ? start : MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    public override void Apply(float eased, int increments) =>
        t.Rotation = eased == 0f ? start : eased == 1f ? end : Quaternion.Slerp(start, end, eased);
}

/// <summary>Jump arcs: straight from start to end in the eased time, plus on the y axis
/// <paramref name="power"/> times one parabola per jump.</summary>
internal sealed class JumpValue(Func<Vector3> get, Action<Vector3> set, Vector3 to, float power, int jumps)
    : TweenValue
{
    private Vector3 start;

    public override void Begin() => start = get();

    public override void Apply(float eased, int increments)
    {
        var delta = to - start;
        var a = increments == 0 ? start : start + delta * increments;
        var b = increments == 0 ? to : start + delta * (increments + 1);
        if (eased == 0f || eased == 1f)
        {
            set(eased == 0f ? a : b);
            return;
        }
        var p = a + (b - a) * eased;
        float u = MathUtil.Clamp01(eased) * Math.Max(1, jumps);
        float f = u - MathF.Floor(u);
        p.Y += power * 4f * f * (1f - f);
        set(p);
    }
}

/// <summary>A punch: swings out from the start value by up to <paramref name="punch"/> and
/// back, <paramref name="vibrato"/> swings with a linearly decaying amplitude, ending
/// exactly on the start value. Elasticity scales the swings to the opposite side (0: never
/// past the start, 1: as far as the outward swings).</summary>
internal sealed class PunchValue(Func<Vector3> get, Action<Vector3> set, Vector3 punch, int vibrato, float elasticity)
    : TweenValue
{
    private Vector3 start;

    public override void Begin() => start = get();

    public override void Apply(float eased, int increments)
    {
        if (eased <= 0f || eased >= 1f)
        {
            set(start);
            return;
        }
        float s = MathF.Sin(MathF.PI * Math.Max(1, vibrato) * eased);
        if (s < 0) s *= Math.Clamp(elasticity, 0f, 1f);
        set(start + punch * ((1f - eased) * s));
    }
}
