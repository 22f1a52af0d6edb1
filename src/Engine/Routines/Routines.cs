using System.Collections;

namespace DigEngine;

/// <summary>
/// What a routine may yield. <c>null</c> (or <see cref="Wait.Frame"/>) resumes next frame;
/// the others resume after scaled seconds, unscaled seconds, wall-clock milliseconds, at
/// the end of the frame, when a condition holds, or when another routine ends. A yielded
/// <see cref="IEnumerator"/> runs as a nested routine.
/// </summary>
public abstract class Wait
{
    public static readonly Wait Frame = new NextFrame();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Seconds(float seconds) => new ScaledSeconds(seconds);

    public static Wait Unscaled(float seconds) => new UnscaledSeconds(seconds);

    /// <summary>A wall-clock delay: ends after that many real milliseconds whatever the
    /// time scale, and resumes on the main thread between frames.</summary>
    public static Wait Milliseconds(int ms) => new WallClock(ms);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class NextFrame : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class ScaledSeconds(float s) : Wait { public readonly float S = s; }
    internal sealed class UnscaledSeconds(float s) : Wait { public readonly float S = s; }
    internal sealed class WallClock(int ms) : Wait { public readonly int Ms = ms; }
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> C = c; }
}

/// <summary>A running routine; <see cref="Stop"/> ends it where it stands.</summary>
public sealed class Routine
{
    // The innermost running body; the ones it was nested in wait below it (made on the first nesting).
    internal IEnumerator? Top;
    private Stack<IEnumerator>? outer;
    internal Kind WaitKind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    /// <summary>Listed while its owner was already going: only the runner's walks stop it.</summary>
    internal bool OwnerGoing;

    /// <summary>In the runner's lists (from its start until the walk after it ended).</summary>
    internal bool Listed;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Top = body;
    }

    /// <summary>Makes an ended routine, no longer listed, a new one of the same owner.</summary>
    internal void Begin(IEnumerator body)
    {
        Top = body;
        outer?.Clear();
        WaitKind = Kind.None;
        ResumeAt = 0;
        Condition = null;
        Awaited = null;
        OwnerGoing = false;
        IsDone = false;
    }

    internal void Push(IEnumerator nested)
    {
        if (Top != null) (outer ??= new Stack<IEnumerator>()).Push(Top);
        Top = nested;
    }

    /// <summary>Drops the innermost body; false when it was the last.</summary>
    internal bool Pop()
    {
        Top = outer != null && outer.Count > 0 ? outer.Pop() : null;
        return Top != null;
    }

    internal enum Kind { None, Frame, Scaled, Unscaled, Wall, EndOfFrame, Until, Routine }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    internal void Finish() => IsDone = true;
}

/// <summary>Steps every routine at its phase of the frame loop.</summary>
public sealed class RoutineRunner
{
    private readonly Runtime runtime;
    private List<Routine> active = new();
    private List<Routine> added = new();

    internal RoutineRunner(Runtime runtime) => this.runtime = runtime;

    public int Count => active.Count + added.Count;

    /// <summary>Starts a routine with no owner (it runs until it ends or is stopped).</summary>
    public Routine Start(IEnumerator body) => Start(null, body);

    public Routine Start(Component? owner, IEnumerator body) => Start(owner, body, reuse: null);

    /// <summary>As <see cref="Start(Component?, IEnumerator)"/>, made with the object of
    /// <paramref name="reuse"/> when that is a routine of the same owner that has ended and
    /// been let go of by the runner (else with a new one). For an owner that starts the same
    /// kind of routine many times and is the only one holding the routines it started: a
    /// reused routine reads as running again to anyone still holding it.</summary>
    public Routine Start(Component? owner, IEnumerator body, Routine? reuse)
    {
        Routine r;
        if (reuse != null && reuse.IsDone && !reuse.Listed && ReferenceEquals(reuse.Owner, owner))
        {
            r = reuse;
            r.Begin(body);
        }
        else
        {
            r = new Routine(owner, body);
        }
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            r.Finish(); // an inactive component cannot run routines
            return r;
        }
        Advance(r);
        if (!r.IsDone)
        {
            added.Add(r);
            r.Listed = true;
            if (owner != null)
            {
                owner.listedRoutines++;
                // Its owner went, or began to, in the routine's first step, before the routine
                // was listed to be stopped with it: the walks look at its owner each time.
                // Every other routine is stopped by its owner's going (see StopAll).
                if (owner.IsDestroyed || owner.SceneObject.DestroyPending) r.OwnerGoing = true;
            }
        }
        return r;
    }

    public void StopAll(Component owner)
    {
        if (owner.listedRoutines == 0) return; // it has none listed
        foreach (var r in active)
        {
            if (r.Owner == owner) r.Stop();
        }
        foreach (var r in added)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    /// <summary>Resumes routines waiting on frames, time and conditions (after Update).</summary>
    internal void RunFramePhase() => Run(phase: 0);

    /// <summary>Resumes routines waiting on the wall clock (start of the frame).</summary>
    internal void RunWallClockPhase() => Run(phase: 1);

    /// <summary>Resumes routines waiting for the end of the frame (after drawing).</summary>
    internal void RunEndOfFramePhase() => Run(phase: 2);

    private void Run(int phase)
    {
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }
        var clock = runtime.Clock;
        double wall = runtime.WallClock.Now;
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.IsDone) continue;
            if (r.OwnerGoing && r.Owner!.IsDestroyed)
            {
                r.Stop();
                continue;
            }
            bool ready = phase switch
            {
                0 => r.WaitKind switch
                {
                    Routine.Kind.None or Routine.Kind.Frame => r.ResumeAt < clock.FrameCount,
                    Routine.Kind.Scaled => clock.Time >= r.ResumeAt - 1e-7,
                    Routine.Kind.Unscaled => clock.UnscaledTime >= r.ResumeAt - 1e-7,
                    Routine.Kind.Until => SafeCondition(r),
                    Routine.Kind.Routine => r.Awaited!.IsDone,
                    _ => false,
                },
                1 => r.WaitKind == Routine.Kind.Wall && wall >= r.ResumeAt,
                _ => r.WaitKind == Routine.Kind.EndOfFrame,
            };
            if (ready) Advance(r);
        }
        int w = 0;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = active[i];
            if (!r.IsDone)
            {
                active[w++] = r;
                continue;
            }
            r.Listed = false;
            if (r.Owner != null) r.Owner.listedRoutines--;
        }
        if (w < count) active.RemoveRange(w, count - w);
    }

    private bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition!();
        }
        catch (Exception e)
        {
            runtime.ReportError(e, r.Owner);
            r.Stop();
            return false;
        }
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                runtime.ReportError(e, r.Owner);
                r.Finish();
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                if (!r.Pop())
                {
                    r.Finish();
                    return;
                }
                continue;
            }
            var clock = runtime.Clock;
            switch (top.Current)
            {
                case null:
                case Wait.NextFrame:
                    r.WaitKind = Routine.Kind.Frame;
                    r.ResumeAt = clock.FrameCount;
                    return;
                case Wait.ScaledSeconds s:
                    r.WaitKind = Routine.Kind.Scaled;
                    r.ResumeAt = clock.Time + s.S;
                    return;
                case Wait.UnscaledSeconds u:
                    r.WaitKind = Routine.Kind.Unscaled;
                    r.ResumeAt = clock.UnscaledTime + u.S;
                    return;
                case Wait.WallClock w:
                    r.WaitKind = Routine.Kind.Wall;
                    r.ResumeAt = runtime.WallClock.Now + w.Ms / 1000.0;
                    return;
                case Wait.EndOfFrameWait:
                    r.WaitKind = Routine.Kind.EndOfFrame;
                    return;
                case Wait.UntilWait u:
                    r.WaitKind = Routine.Kind.Until;
                    r.Condition = u.C;
                    if (SafeCondition(r)) continue;
                    return;
                case Routine other:
                    r.WaitKind = Routine.Kind.Routine;
                    r.Awaited = other;
                    if (other.IsDone) continue;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                default:
                    r.WaitKind = Routine.Kind.Frame;
                    r.ResumeAt = clock.FrameCount;
                    return;
            }
        }
    }
}
