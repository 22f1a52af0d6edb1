using System.Numerics;

namespace DigEngine;

/// <summary>
/// Steps every live tween once per frame, after routines. A tween made before this phase
/// moves in the same frame; one made during it (in a completion callback) moves from the
/// next frame. Killing tweens only flags them, so any callback may kill any tween.
/// </summary>
/// <remarks>
/// Most tweens alive are visual-only (the payout texts), and between its start and its end
/// such a tween's step only adds the frame time to its own. Those are parked: the walk
/// passes them by, and their time is kept once for all the tweens first stepped in the same
/// frame on the same clock (a <see cref="TweenCohort"/>: their sums of the same frame times
/// are the same to the bit). Each cohort knows when its tweens next begin or end; in that
/// frame they are woken and stepped in their place in the walk as any other tween. A kill,
/// a change of their timing or a failure while shown wakes them as well.
/// </remarks>
public sealed class TweenRunner
{
    private readonly Runtime runtime;
    private readonly TweenList active = new();
    private readonly TweenList added = new();
    // Entries of the active list left empty by finished tweens since it was last closed up.
    private int holes;
    // The tweens of targets that carry no list of their own (see TargetTweens).
    private readonly Dictionary<object, TargetTweens> byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<TargetTweens> spareSets = new();
    // Above zero while the frame walk or a kill by target runs: lists are then only flagged.
    private int busy;
    // Frames stepped so far.
    private long frame;
    // The entry of the active list the walk is stepping; past the end outside the walk.
    private int walkAt = int.MaxValue;
    private long made;
    private readonly List<TweenCohort> cohorts = new();
    private readonly Stack<TweenCohort> spareCohorts = new();
    // The cohorts of the tweens first stepped in this frame.
    private TweenCohort? scaledNow, unscaledNow;

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Tweens not yet completed or killed.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i]?.IsActive == true) n++;
            for (int i = 0; i < added.Count; i++) if (added[i]?.IsActive == true) n++;
            return n;
        }
    }

    /// <summary>Tweens the walk passes by now (visual-only ones between their moments).</summary>
    internal int ParkedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active.IsParked(i)) n++;
            return n;
        }
    }

    public Tween To(object target, Func<float> get, Action<float> set, float to, float duration) =>
        Add(new FloatTween(this, target, duration, get, set, to));

    public Tween To(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Add(new VectorTween(this, target, duration, get, set, to));

    public Tween To(object target, Func<Rgba> get, Action<Rgba> set, Rgba to, float duration) =>
        Add(new ColorTween(this, target, duration, get, set, to));

    internal Tween Add(Tween t)
    {
        t.Listed = true;
        t.Seq = ++made;
        added.Add(t);
        var set = SetOf(t.Target, create: true)!;
        set.Add(t);
        t.Set = set;
        return t;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var set = SetOf(target, create: false);
        if (set == null) return 0;
        // First the tweens already stepping, then those made since the last step, as the
        // list stands when each pass begins: tweens made by completion callbacks of the
        // second pass survive the kill.
        int killed = 0;
        busy++;
        try
        {
            int n = set.Count;
            for (int i = 0; i < n && i < set.Count; i++)
            {
                var t = set.Items[i];
                if (!t.Stepping || !t.IsActive) continue;
                t.Kill(complete);
                killed++;
            }
            n = set.Count;
            for (int i = 0; i < n && i < set.Count; i++)
            {
                var t = set.Items[i];
                if (t.Stepping || !t.IsActive) continue;
                t.Kill(complete);
                killed++;
            }
        }
        finally
        {
            busy--;
        }
        return killed;
    }

    /// <summary>Kills every tween without completing it; returns how many.</summary>
    public int KillAll()
    {
        int n = 0;
        n += KillIn(active, active.Count);
        n += KillIn(added, added.Count);
        return n;
    }

    public bool IsTweening(object target)
    {
        var set = SetOf(target, create: false);
        if (set == null) return false;
        var items = set.Items;
        for (int i = 0; i < set.Count; i++) if (items[i].IsActive) return true;
        return false;
    }

    // Walks only the first n entries.
    private static int KillIn(TweenList list, int n)
    {
        int killed = 0;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (t == null || !t.IsActive) continue;
            t.Kill();
            killed++;
        }
        return killed;
    }

    internal void Update(float dt, float unscaledDt)
    {
        // Sums of frame times that are not plain numbers are left to each tween's own.
        if (!(dt >= 0 && dt < float.PositiveInfinity && unscaledDt >= 0 && unscaledDt < float.PositiveInfinity))
            WakeAll();
        frame++;
        Advance(dt, unscaledDt);
        scaledNow = unscaledNow = null;
        if (added.Count > 0)
        {
            for (int a = 0; a < added.Count; a++)
            {
                var t = added[a]!;
                t.Stepping = true;
                // First stepped in this frame: its time will be this frame's cohort's.
                if (t.IsVisualOnly && t.IsActive) Join(t, t.IsUnscaled ? unscaledDt : dt);
                active.Add(t);
            }
            added.Clear();
        }
        // Steps each tween in order. A finished one leaves an empty entry (no entry moves in
        // the walk); the list is closed up once a quarter of it is empty. Tweens made
        // meanwhile wait in the added list; one that a callback kills behind the walk is
        // dropped by the next frame's.
        int n = active.Count;
        busy++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (active.IsParked(i)) continue;
                var t = active[i];
                if (t == null) continue;
                walkAt = i;
                t.Step(dt, unscaledDt);
                if (t.IsActive)
                {
                    if (t.IsVisualOnly) TryPark(t, i);
                    continue;
                }
                active.Set(i, null);
                holes++;
                Drop(t);
            }
        }
        finally
        {
            busy--;
            walkAt = int.MaxValue;
        }
        if (holes * 4 > active.Count) CloseUp();
    }

    // Adds the frame to the time of each cohort and wakes the tweens it brings to a start
    // or an end; cohorts whose tweens have all left are put away.
    private void Advance(float dt, float unscaledDt)
    {
        int w = 0;
        for (int r = 0; r < cohorts.Count; r++)
        {
            var c = cohorts[r];
            if (c.Members == 0)
            {
                c.Reset();
                spareCohorts.Push(c);
                continue;
            }
            cohorts[w++] = c;
            c.Before = c.Elapsed;
            c.Elapsed += c.Unscaled ? unscaledDt : dt;
            if (c.Next <= Near(c.Elapsed)) WakeDue(c);
        }
        if (w < cohorts.Count) cohorts.RemoveRange(w, cohorts.Count - w);
    }

    // The moments are sorted sums; a step's own sum may land a hair either side, so those
    // near enough are asked exactly and the rest wait.
    private static double Near(double at) => at + 1e-4 + Math.Abs(at) * 1e-9;

    private void WakeDue(TweenCohort c)
    {
        double at = c.Elapsed;
        double near = Near(at);
        var m = c.Moments;
        int count = c.Count;
        int r = 0, w = 0;
        for (; r < count && m[r].At <= near; r++)
        {
            var x = m[r];
            if (!x.Tween.ParkedAs(x.Mark)) continue;
            if (x.Tween.DueAt(at))
            {
                active.SetParked(active.IndexOf(x.Tween), false);
                x.Tween.Unpark(c.Before, frame - 1);
                continue;
            }
            m[w++] = x;
        }
        if (w < r) c.RemoveRange(w, r - w);
    }

    // After its step in the walk (entry i): a visual-only tween that only counts time until
    // its next start or end is passed by from the next frame on (if its time is still its
    // cohort's: it may have left it for the other clock).
    private void TryPark(Tween t, int i)
    {
        var c = t.Cohort;
        if (c == null) return;
        if (!t.CanPark(c.Elapsed, out double next)) return;
        active.SetParked(i, true);
        int mark = t.Park();
        if (next < double.PositiveInfinity) c.Add(next, t, mark);
    }

    private void Join(Tween t, float dt)
    {
        ref var c = ref t.IsUnscaled ? ref unscaledNow : ref scaledNow;
        if (c == null)
        {
            c = spareCohorts.Count > 0 ? spareCohorts.Pop() : new TweenCohort();
            c.Unscaled = t.IsUnscaled;
            c.Before = 0;
            c.Elapsed = 0d + dt;
            cohorts.Add(c);
        }
        c.Members++;
        t.Cohort = c;
    }

    /// <summary>Hands a parked tween its own time back, in its place in the walk.</summary>
    internal void Wake(Tween t)
    {
        int i = active.IndexOf(t);
        var c = t.Cohort!;
        active.SetParked(i, false);
        // Stepped in this frame already if the walk is past it.
        if (i < walkAt) t.Unpark(c.Elapsed, frame);
        else t.Unpark(c.Before, frame - 1);
    }

    /// <summary>The tween keeps its own time from now on.</summary>
    internal void Leave(Tween t)
    {
        if (t.Parked) Wake(t);
        QuitCohort(t);
    }

    private static void QuitCohort(Tween t)
    {
        var c = t.Cohort;
        if (c == null) return;
        c.Members--;
        t.Cohort = null;
    }

    private void WakeAll()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t?.Cohort == null) continue;
            Leave(t);
        }
        scaledNow = unscaledNow = null;
    }

    private void Drop(Tween t)
    {
        Unindex(t);
        t.Listed = false;
        QuitCohort(t);
    }

    /// <summary>Sets the values of the visual-only tweens for the frame about to be drawn,
    /// in the order the frame steps them.</summary>
    internal void ShowVisualOnly()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t == null || !t.IsVisualOnly) continue;
            if (!active.IsParked(i))
            {
                t.ShowNow();
                continue;
            }
            var c = t.Cohort!;
            if (i < walkAt) t.ShowParked(c.Elapsed, frame);
            else t.ShowParked(c.Before, frame - 1);
        }
    }

    // Moves the tweens down over the empty entries, keeping their order.
    private void CloseUp()
    {
        int w = 0;
        int count = active.Count;
        for (int r = 0; r < count; r++)
        {
            if (active[r] != null) active.Move(r, w++);
        }
        active.RemoveRange(w, count - w);
        holes = 0;
    }

    /// <summary>Drops tweens whose target object is gone (after a scene load).</summary>
    internal void KillOrphans()
    {
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t != null && t.IsActive && !t.TargetAlive()) t.Kill();
        }
        for (int i = 0; i < added.Count; i++)
        {
            var t = added[i]!;
            if (t.IsActive && !t.TargetAlive()) t.Kill();
        }
        // A load made from a tween's callback leaves the lists to the walk or kill under way.
        if (busy > 0) return;
        Compact(active);
        Compact(added);
        holes = 0;
    }

    // Removes finished tweens, keeping the order of the others.
    private void Compact(TweenList list)
    {
        int w = 0;
        int count = list.Count;
        for (int r = 0; r < count; r++)
        {
            var t = list[r];
            if (t == null) continue;
            if (t.IsActive) list.Move(r, w++);
            else Drop(t);
        }
        if (w < count) list.RemoveRange(w, count - w);
    }

    private void Unindex(Tween t)
    {
        var set = t.Set;
        if (set == null) return;
        t.Set = null;
        set.Remove(t);
        if (set.Count > 0) return;
        // An emptied list goes back to the spares (most targets are made, tweened once and
        // dropped): nothing holds it once its last tween is out.
        if (set.Runner == null) byTarget.Remove(t.Target);
        else Carry(t.Target, null);
        set.Runner = null;
        if (spareSets.Count < 1024) spareSets.Push(set);
    }

    /// <summary>The tween list of <paramref name="target"/> in this runner, made if asked for.</summary>
    private TargetTweens? SetOf(object target, bool create)
    {
        var own = Carried(target, out bool carries);
        if (own != null && ReferenceEquals(own.Runner, this)) return own;
        if (byTarget.Count > 0 && byTarget.TryGetValue(target, out var listed)) return listed;
        if (!create) return null;
        var made = spareSets.Count > 0 ? spareSets.Pop() : new TargetTweens();
        if (carries && own == null)
        {
            made.Runner = this;
            Carry(target, made);
            return made;
        }
        // Not a carrier, or it carries another runtime's tweens: the table keeps the list.
        byTarget.Add(target, made);
        return made;
    }

    // The targets that carry their own list: transforms and the interface's texts and
    // images (what the game tweens by the thousand).
    private static TargetTweens? Carried(object target, out bool carries)
    {
        carries = true;
        switch (target)
        {
            case Transform t:
                return t.Tweening;
            case UIText text:
                return text.Tweening;
            case UIImage image:
                return image.Tweening;
            default:
                carries = false;
                return null;
        }
    }

    private static void Carry(object target, TargetTweens? set)
    {
        switch (target)
        {
            case Transform t:
                t.Tweening = set;
                break;
            case UIText text:
                text.Tweening = set;
                break;
            case UIImage image:
                image.Tweening = set;
                break;
        }
    }

    internal void Report(Exception e, Component? where) => runtime.ReportError(e, where);
}

/// <summary>Tweens in order, with room for empty entries. A list of its own rather than a
/// <c>List&lt;Tween&gt;</c>: the entries are structs, so moving tweens down when the list is
/// closed up skips the type check of storing into an array of a class that has subclasses,
/// and an entry says whether its tween is parked without the walk reading the tween.</summary>
internal sealed class TweenList
{
    private struct Entry
    {
        public Tween? Tween;
        // The tween's place in the order (kept by an emptied entry, so a tween is found by it).
        public long Seq;
        public bool Parked;
    }

    private Entry[] items = new Entry[64];

    public int Count { get; private set; }

    public Tween? this[int i] => items[i].Tween;

    /// <summary>Empties entry <paramref name="i"/> (pass null) or keeps it.</summary>
    public void Set(int i, Tween? t)
    {
        items[i].Tween = t;
        if (t == null) items[i].Parked = false;
    }

    public bool IsParked(int i) => items[i].Parked;

    public void SetParked(int i, bool parked) => items[i].Parked = parked;

    /// <summary>Copies entry <paramref name="from"/> over entry <paramref name="to"/>.</summary>
    public void Move(int from, int to) => items[to] = items[from];

    /// <summary>The entry of <paramref name="t"/>, which the list holds (found by its place in the order).</summary>
    public int IndexOf(Tween t)
    {
        int lo = 0, hi = Count - 1;
        long seq = t.Seq;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = items[mid].Seq;
            if (s < seq) lo = mid + 1;
            else if (s > seq) hi = mid - 1;
            else if (ReferenceEquals(items[mid].Tween, t)) return mid;
            else break;
        }
        throw new InvalidOperationException("A parked tween is missing from the tween walk.");
    }

    public void Add(Tween t)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = new Entry { Tween = t, Seq = t.Seq };
    }

    /// <summary>Takes out <paramref name="n"/> entries from <paramref name="at"/> on, keeping the order of the rest.</summary>
    public void RemoveRange(int at, int n)
    {
        int rest = Count - at - n;
        if (rest > 0) Array.Copy(items, at + n, items, at, rest);
        Array.Clear(items, Count - n, n);
        Count -= n;
    }

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}

/// <summary>Tweens of the running game (<see cref="Runtime.Current"/>).</summary>
public static class Tweens
{
    private static TweenRunner Runner =>
        Runtime.Current?.Tweens ?? throw new InvalidOperationException("No runtime is running.");

    public static Tween To(object target, Func<float> get, Action<float> set, float to, float duration) =>
        Runner.To(target, get, set, to, duration);

    public static Tween To(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Runner.To(target, get, set, to, duration);

    public static Tween To(object target, Func<Rgba> get, Action<Rgba> set, Rgba to, float duration) =>
        Runner.To(target, get, set, to, duration);

    /// <summary>Kills every tween of <paramref name="target"/>, by default without completing them.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static int KillAll() => Runner.KillAll();

    public static bool IsTweening(object target) => Runner.IsTweening(target);
}
