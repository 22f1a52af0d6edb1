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
/// A tween object is not reused unless its maker asks for it (the overloads taking a
/// <c>ref Tween?</c> spare, for moves made again and again): any other reference kept
/// after the end keeps saying so.
/// A tween marked <see cref="SetVisualOnly"/> keeps its time in the frame but sets its
/// value only when the value can be seen: when the frame is drawn, at its end, and when it
/// is killed.
/// </summary>
/// <remarks>Each kind of value a tween drives is a class of its own deriving from this one,
/// so one object holds both the timing and the value (one allocation, one object to visit
/// per frame for every tween alive).</remarks>
public abstract class Tween
{
    // Slack for sums of float frame times that land a hair short of the duration.
    private const double Epsilon = 1e-5;

    // What the frame walk reads first, kept together.
    private double elapsed;
    private bool begun;
    // What TargetAlive tests, sorted out once: a component target answers for itself, a
    // transform or an object through the object it belongs to (a transform never changes it).
    private readonly Component? targetComponent;
    private readonly SceneObject? targetObject;
    private readonly TweenRunner runner;
    private Action? onComplete;
    // A visual-only tween stepped since its value was last set.
    private bool pending;

    /// <summary>Set once the runner steps the tween (it was made before a tween phase).</summary>
    internal bool Stepping;
    /// <summary>The runner's list of the tweens of <see cref="Target"/> holding this one.</summary>
    internal TargetTweens? Set;
    /// <summary>Set while the runner's lists hold the tween (from its start until the walk
    /// after its end drops it).</summary>
    internal bool Listed;
    /// <summary>Where the tween stands in the order tweens were made in this runner.</summary>
    internal long Seq;
    /// <summary>The tweens first stepped in the same frame on the same clock, whose time
    /// this one shares (see <see cref="TweenCohort"/>); null when it keeps its own.</summary>
    internal TweenCohort? Cohort;
    /// <summary>Set while the frame walk passes the tween by: a visual-only tween between
    /// the moments its steps do anything. Its time is then its cohort's.</summary>
    internal bool Parked;
    // While parked: the last frame whose step the value was shown for (a begun tween is
    // pending while that is older than its last step).
    private long shownAt;
    // Tells a parked stay from the tween's earlier ones in its cohort's moments.
    private int parkings;

    private protected Tween(TweenRunner runner, object target, float duration)
    {
        this.runner = runner;
        Target = target ?? throw new ArgumentNullException(nameof(target));
        switch (target)
        {
            case Transform t:
                targetObject = t.SceneObject;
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
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of plays; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IsUnscaled { get; private set; }
    public bool IsSnapping { get; private set; }
    /// <summary>See <see cref="SetVisualOnly"/>.</summary>
    public bool IsVisualOnly { get; private set; }
    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;
    /// <summary>True once the tween has reached its end (also through <c>Kill(true)</c>).</summary>
    public bool IsComplete { get; private set; }

    public Tween SetDelay(float seconds)
    {
        if (Parked) runner.Wake(this);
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
        if (Parked) runner.Wake(this);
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
        if (Parked) runner.Wake(this);
        // On the other clock its time leaves its cohort's for good.
        if (unscaled != IsUnscaled && Cohort != null) runner.Leave(this);
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>
    /// Declares that what the tween drives is only drawn: nothing in the game's logic reads
    /// it while the tween runs, and no other tween drives it. The tween then keeps its time,
    /// start, end and callback exactly as any other, but sets its value only when the
    /// frame is drawn (<see cref="Runtime.PrepareDraw"/>), when it ends and when it is
    /// killed, so a frame that is not drawn does not pay for it. Whether its target is
    /// gone is asked at those moments too.
    /// </summary>
    public Tween SetVisualOnly(bool visualOnly = true)
    {
        if (Parked) runner.Wake(this);
        IsVisualOnly = visualOnly;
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
        if (Parked) runner.Wake(this);
        if (!complete || !TargetAlive())
        {
            // A visual-only tween stops where the frames so far have taken it.
            ShowNow();
            IsActive = false;
            return;
        }
        pending = false;
        try
        {
            EnsureBegun();
            ApplyEnd();
        }
        catch (Exception e)
        {
            Failed(e);
            return;
        }
        Finish();
    }

    internal void Step(float dt, float unscaledDt)
    {
        if (!IsActive) return;
        if (!IsVisualOnly && !TargetAlive())
        {
            IsActive = false;
            return;
        }
        elapsed += IsUnscaled ? unscaledDt : dt;
        double pos = elapsed - Delay;
        if (pos < -Epsilon) return;
        if (pos < 0) pos = 0;
        bool done = Duration <= 0 || (Loops > 0 && pos >= (double)Duration * Loops - Epsilon);
        if (IsVisualOnly)
        {
            if (!TargetAliveNowAndThen(done)) return;
            if (!done)
            {
                if (!begun && !TryBegin()) return;
                pending = true;
                return;
            }
            pending = false;
        }
        try
        {
            EnsureBegun();
            if (done) ApplyEnd();
            else ApplyAtTime(pos);
        }
        catch (Exception e)
        {
            // A setter that throws is reported and ends its tween.
            Failed(e);
            return;
        }
        if (done) Finish();
    }

    // A visual-only tween asks after its target when it begins and when it ends.
    private bool TargetAliveNowAndThen(bool done)
    {
        if ((begun && !done) || TargetAlive()) return true;
        IsActive = false;
        return false;
    }

    private bool TryBegin()
    {
        try
        {
            EnsureBegun();
            return true;
        }
        catch (Exception e)
        {
            Failed(e);
            return false;
        }
    }

    /// <summary>Sets the value of a visual-only tween for the time its steps have reached
    /// (the frame is about to be drawn, or the tween is killed).</summary>
    internal void ShowNow()
    {
        if (Parked) runner.Wake(this);
        if (!pending) return;
        pending = false;
        if (!TargetAlive())
        {
            IsActive = false;
            return;
        }
        try
        {
            ApplyAtTime(Math.Max(0, elapsed - Delay));
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary><see cref="ShowNow"/> for a parked tween whose steps have reached
    /// <paramref name="at"/> seconds, the last of them in frame <paramref name="lastStep"/>;
    /// it stays parked unless it fails or its target is gone.</summary>
    internal void ShowParked(double at, long lastStep)
    {
        if (!begun || shownAt >= lastStep) return;
        if (!TargetAlive())
        {
            ShowNow();
            return;
        }
        shownAt = lastStep;
        try
        {
            ApplyAtTime(Math.Max(0, at - Delay));
        }
        catch (Exception e)
        {
            runner.Wake(this);
            Failed(e);
        }
    }

    /// <summary>Whether the walk may pass the tween by after its step now, its time being
    /// its cohort's <paramref name="cohortElapsed"/>: it waits for its start, or it has
    /// begun and is between its start and its end. <paramref name="next"/> is where the
    /// time must get for its next step to do anything (infinite: never, an endless loop).</summary>
    internal bool CanPark(double cohortElapsed, out double next)
    {
        next = 0;
        if (elapsed != cohortElapsed) return false;
        double pos = elapsed - Delay;
        if (!begun)
        {
            if (!(pos < -Epsilon)) return false;
            next = Delay - Epsilon;
            return true;
        }
        if (pos < -Epsilon || !pending || Duration <= 0) return false;
        next = Loops > 0 ? Delay + ((double)Duration * Loops - Epsilon) : double.PositiveInfinity;
        return true;
    }

    /// <summary>Whether a step whose time reaches <paramref name="at"/> would begin or end
    /// the parked tween (the same sums as <see cref="Step"/>).</summary>
    internal bool DueAt(double at)
    {
        double pos = at - Delay;
        if (!begun) return !(pos < -Epsilon);
        if (pos < -Epsilon) return false;
        if (pos < 0) pos = 0;
        return Duration <= 0 || (Loops > 0 && pos >= (double)Duration * Loops - Epsilon);
    }

    /// <summary>Marks the tween parked just after its step; returns the mark of this stay.</summary>
    internal int Park()
    {
        Parked = true;
        // Its step has just set it pending if it has begun.
        shownAt = long.MinValue;
        return ++parkings;
    }

    internal bool ParkedAs(int mark) => Parked && parkings == mark;

    /// <summary>Takes back its own time: the cohort's <paramref name="at"/>, the last step
    /// it was passed by being that of frame <paramref name="lastStep"/>.</summary>
    internal void Unpark(double at, long lastStep)
    {
        elapsed = at;
        pending = begun && shownAt < lastStep;
        Parked = false;
    }

    // Sets the value at pos seconds after the delay, within the tween (not at its end).
    private void ApplyAtTime(double pos)
    {
        long k = (long)Math.Floor(pos / Duration);
        float frac = (float)((pos - k * (double)Duration) / Duration);
        ApplyAt(k, frac);
    }

    private void EnsureBegun()
    {
        if (begun) return;
        begun = true;
        Begin();
    }

    private void ApplyEnd() => ApplyAt(Loops > 0 ? Loops - 1 : 0, 1f);

    private void ApplyAt(long loop, float frac)
    {
        switch (LoopType)
        {
            case LoopType.Yoyo:
                Apply(Easing.Evaluate(Ease, loop % 2 == 0 ? frac : 1f - frac), 0);
                break;
            case LoopType.Incremental:
                Apply(Easing.Evaluate(Ease, frac), (int)Math.Min(loop, int.MaxValue));
                break;
            default:
                Apply(Easing.Evaluate(Ease, frac), 0);
                break;
        }
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        var callback = onComplete;
        onComplete = null;
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    // A setter or callback that throws is reported; a throwing setter ends its tween.
    private void Failed(Exception e)
    {
        IsActive = false;
        runner.Report(e, Target as Component);
    }

    /// <summary>Whether the tween may be played again as a new one on <paramref name="target"/>
    /// of <paramref name="by"/>: it has ended and no list of the runner holds it any more.</summary>
    internal bool CanReplay(TweenRunner by, object target) =>
        !IsActive && !Listed && ReferenceEquals(runner, by) && ReferenceEquals(Target, target);

    /// <summary>Makes an ended tween new again, with the settings a new one has.</summary>
    private protected void Renew(float duration)
    {
        elapsed = 0;
        begun = false;
        onComplete = null;
        pending = false;
        Stepping = false;
        Set = null;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        Delay = 0;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        IsUnscaled = false;
        IsSnapping = false;
        IsVisualOnly = false;
        IsActive = true;
        IsComplete = false;
    }

    internal bool TargetAlive()
    {
        if (targetComponent != null) return !targetComponent.IsDestroyed;
        return targetObject == null || !targetObject.IsDestroyed;
    }

    /// <summary>Reads the start of the value (once, when the delay is over).</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value from the eased progress of the current loop. <c>increments</c>
    /// counts the repetitions already played by an incremental loop (0 otherwise).</summary>
    private protected abstract void Apply(float eased, int increments);

    // Lerp that lands exactly on its ends, so a finished tween holds the exact end value.
    // The ends of the current loop: start → end, or for an incremental loop the loop
    // that many lengths further on.
    private protected static (float a, float b) LoopEnds(float start, float end, int increments) =>
        increments == 0 ? (start, end) : (start + (end - start) * increments, start + (end - start) * (increments + 1));

    private protected static (Vector3 a, Vector3 b) LoopEnds(Vector3 start, Vector3 end, int increments) =>
        increments == 0 ? (start, end) : (start + (end - start) * increments, start + (end - start) * (increments + 1));

    private protected static (Vector4 a, Vector4 b) LoopEnds(Vector4 start, Vector4 end, int increments) =>
        increments == 0 ? (start, end) : (start + (end - start) * increments, start + (end - start) * (increments + 1));

    private protected static float Lerp(float a, float b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;

    private protected static Vector3 Lerp(Vector3 a, Vector3 b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;

    private protected static Rgba Lerp(Vector4 a, Vector4 b, float e)
    {
        var v = e == 0f ? a : e == 1f ? b : a + (b - a) * e;
        return new Rgba(v.X, v.Y, v.Z, v.W);
    }
}

internal sealed class FloatTween(TweenRunner runner, object target, float duration,
    Func<float> get, Action<float> set, float to) : Tween(runner, target, duration)
{
    private float start;

    private protected override void Begin() => start = get();

    private protected override void Apply(float eased, int increments)
    {
        var (a, b) = LoopEnds(start, to, increments);
        set(Lerp(a, b, eased));
    }
}

/// <summary>A vector tween; <paramref name="retarget"/> may turn the end value into another
/// one once the start is known (rotations take the shortest way per axis).</summary>
internal sealed class VectorTween(TweenRunner runner, object target, float duration,
    Func<Vector3> get, Action<Vector3> set, Vector3 to, Func<Vector3, Vector3, Vector3>? retarget = null)
    : Tween(runner, target, duration)
{
    private Vector3 start;
    private Vector3 end;

    private protected override void Begin()
    {
        start = get();
        end = retarget == null ? to : retarget(start, to);
    }

    private protected override void Apply(float eased, int increments)
    {
        var (a, b) = LoopEnds(start, end, increments);
        set(Lerp(a, b, eased));
    }
}

/// <summary>Which placement of a transform a transform tween drives.</summary>
internal enum TransformChannel { Position, LocalPosition, LocalScale }

/// <summary>Reads and writes one placement of a transform (no closures to make or call).</summary>
internal static class Channels
{
    public static Vector3 Get(Transform t, TransformChannel channel) => channel switch
    {
        TransformChannel.Position => t.Position,
        TransformChannel.LocalPosition => t.LocalPosition,
        _ => t.LocalScale,
    };

    public static void Set(Transform t, TransformChannel channel, Vector3 v)
    {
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

/// <summary>A vector tween of a transform's position or scale.</summary>
internal sealed class TransformVectorTween(TweenRunner runner, Transform t, float duration,
    TransformChannel channel, Vector3 to) : Tween(runner, t, duration)
{
    private Vector3 start;

    internal void Renew(float duration, TransformChannel newChannel, Vector3 newTo)
    {
        Renew(duration);
        channel = newChannel;
        to = newTo;
        start = default;
    }

    private protected override void Begin() => start = Channels.Get(t, channel);

    private protected override void Apply(float eased, int increments)
    {
        var (a, b) = LoopEnds(start, to, increments);
        Channels.Set(t, channel, Lerp(a, b, eased));
    }
}

/// <summary>A transform's world position and local scale driven together, with one timing:
/// the same as a scale tween and a position tween of the same length made one after the
/// other, in one step instead of two (a flying payout text moves and grows at once).</summary>
internal sealed class PositionAndScaleTween(TweenRunner runner, Transform t, float duration,
    Vector3 toPosition, Vector3 toScale) : Tween(runner, t, duration)
{
    private Vector3 startPosition;
    private Vector3 startScale;

    internal void Renew(float duration, Vector3 newPosition, Vector3 newScale)
    {
        Renew(duration);
        toPosition = newPosition;
        toScale = newScale;
        startPosition = default;
        startScale = default;
    }

    private protected override void Begin()
    {
        startScale = t.LocalScale;
        startPosition = t.Position;
    }

    private protected override void Apply(float eased, int increments)
    {
        var (sa, sb) = LoopEnds(startScale, toScale, increments);
        t.LocalScale = Lerp(sa, sb, eased);
        var (pa, pb) = LoopEnds(startPosition, toPosition, increments);
        t.Position = Lerp(pa, pb, eased);
    }
}

/// <summary>A tween of one axis (0 x, 1 y, 2 z) of a transform's position; the other two
/// stay where they stand at each step.</summary>
internal sealed class TransformAxisTween(TweenRunner runner, Transform t, float duration,
    TransformChannel channel, int axis, float to) : Tween(runner, t, duration)
{
    private float start;

    private protected override void Begin() => start = Pick(Channels.Get(t, channel));

    private protected override void Apply(float eased, int increments)
    {
        var (a, b) = LoopEnds(start, to, increments);
        float v = Lerp(a, b, eased);
        var p = Channels.Get(t, channel);
        switch (axis)
        {
            case 0:
                p.X = v;
                break;
            case 1:
                p.Y = v;
                break;
            default:
                p.Z = v;
                break;
        }
        Channels.Set(t, channel, p);
    }

    private float Pick(Vector3 v) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}

/// <summary>An opacity tween: only the alpha channel moves, the colour stays as it is.</summary>
internal sealed class AlphaTween(TweenRunner runner, IColorTarget c, float duration, float to)
    : Tween(runner, c, duration)
{
    private float start;

    internal void Renew(float duration, float newTo)
    {
        Renew(duration);
        to = newTo;
        start = 0;
    }

    private protected override void Begin() => start = c.Color.a;

    private protected override void Apply(float eased, int increments)
    {
        var (a, b) = LoopEnds(start, to, increments);
        c.Color = c.Color.WithAlpha(Lerp(a, b, eased));
    }
}

internal sealed class ColorTween(TweenRunner runner, object target, float duration,
    Func<Rgba> get, Action<Rgba> set, Rgba to) : Tween(runner, target, duration)
{
    private readonly Vector4 end = to.ToVector4();
    private Vector4 start;

    private protected override void Begin() => start = get().ToVector4();

    private protected override void Apply(float eased, int increments)
    {
        var (a, b) = LoopEnds(start, end, increments);
        set(Lerp(a, b, eased));
    }
}

/// <summary>A colour tween of a colour target, reading and writing its colour directly.</summary>
internal sealed class TargetColorTween(TweenRunner runner, IColorTarget c, float duration, Rgba to)
    : Tween(runner, c, duration)
{
    private readonly Vector4 end = to.ToVector4();
    private Vector4 start;

    private protected override void Begin() => start = c.Color.ToVector4();

    private protected override void Apply(float eased, int increments)
    {
        var (a, b) = LoopEnds(start, end, increments);
        c.Color = Lerp(a, b, eased);
    }
}

/// <summary>Turns a transform's world rotation to face a point (read at the start); a
/// point level with the transform's position keeps the present facing.</summary>
internal sealed class LookAtTween(TweenRunner runner, Transform t, float duration, Vector3 worldTarget)
    : Tween(runner, t, duration)
{
    private Quaternion start;
    private Quaternion end;

    internal void Renew(float duration, Vector3 newTarget)
    {
        Renew(duration);
        worldTarget = newTarget;
        start = default;
        end = default;
    }

    private protected override void Begin()
    {
        start = t.Rotation;
        var dir = worldTarget - t.Position;
        end = dir.LengthSquared() < 1e-12f ? start : MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    private protected override void Apply(float eased, int increments) =>
        t.Rotation = eased == 0f ? start : eased == 1f ? end : Quaternion.Slerp(start, end, eased);
}

/// <summary>Jump arcs: straight from start to end in the eased time, plus on the y axis
/// <paramref name="power"/> times one parabola per jump.</summary>
internal sealed class JumpTween(TweenRunner runner, Transform t, float duration, TransformChannel channel,
    Vector3 to, float power, int jumps) : Tween(runner, t, duration)
{
    private Vector3 start;

    internal void Renew(float duration, TransformChannel newChannel, Vector3 newTo, float newPower, int newJumps)
    {
        Renew(duration);
        channel = newChannel;
        to = newTo;
        power = newPower;
        jumps = newJumps;
        start = default;
    }

    private protected override void Begin() => start = Channels.Get(t, channel);

    private protected override void Apply(float eased, int increments)
    {
        var (a, b) = LoopEnds(start, to, increments);
        if (eased == 0f || eased == 1f)
        {
            Channels.Set(t, channel, eased == 0f ? a : b);
            return;
        }
        var p = a + (b - a) * eased;
        float u = MathUtil.Clamp01(eased) * Math.Max(1, jumps);
        float f = u - MathF.Floor(u);
        p.Y += power * 4f * f * (1f - f);
        Channels.Set(t, channel, p);
    }
}

/// <summary>A punch: swings out from the start value by up to <paramref name="punch"/> and
/// back, <paramref name="vibrato"/> swings with a linearly decaying amplitude, ending
/// exactly on the start value. Elasticity scales the swings to the opposite side (0: never
/// past the start, 1: as far as the outward swings).</summary>
internal sealed class PunchTween(TweenRunner runner, Transform t, float duration, TransformChannel channel,
    Vector3 punch, int vibrato, float elasticity) : Tween(runner, t, duration)
{
    private Vector3 start;

    private protected override void Begin() => start = Channels.Get(t, channel);

    private protected override void Apply(float eased, int increments)
    {
        if (eased <= 0f || eased >= 1f)
        {
            Channels.Set(t, channel, start);
            return;
        }
        float s = MathF.Sin(MathF.PI * Math.Max(1, vibrato) * eased);
        if (s < 0) s *= Math.Clamp(elasticity, 0f, 1f);
        Channels.Set(t, channel, start + punch * ((1f - eased) * s));
    }
}
