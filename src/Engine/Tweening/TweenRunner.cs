using System.Numerics;

namespace DigEngine;

/// <summary>
/// Steps every live tween once per frame, after routines. A tween made before this phase
/// moves in the same frame; one made during it (in a completion callback) moves from the
/// next frame. Killing tweens only flags them, so any callback may kill any tween.
/// </summary>
public sealed class TweenRunner
{
    private readonly Runtime runtime;
    private readonly List<Tween> active = new();
    private readonly List<Tween> added = new();
    // The tweens of each target in the order they were made, so that killing or asking
    // about one target's tweens does not walk every tween alive.
    private readonly Dictionary<object, List<Tween>> byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> spareLists = new();

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    /// <summary>Tweens not yet completed or killed.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in active) if (t.IsActive) n++;
            foreach (var t in added) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween To(object target, Func<float> get, Action<float> set, float to, float duration) =>
        Add(new Tween(this, target, new FloatValue(get, set, to), duration));

    public Tween To(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        Add(new Tween(this, target, new VectorValue(get, set, to), duration));

    public Tween To(object target, Func<Rgba> get, Action<Rgba> set, Rgba to, float duration) =>
        Add(new Tween(this, target, new ColorValue(get, set, to), duration));

    internal Tween Add(Tween t)
    {
        added.Add(t);
        if (!byTarget.TryGetValue(t.Target, out var list))
        {
            list = spareLists.Count > 0 ? spareLists.Pop() : new List<Tween>(4);
            byTarget.Add(t.Target, list);
        }
        list.Add(t);
        return t;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (!byTarget.TryGetValue(target, out var list)) return 0;
        // First the tweens already stepping, then those made since the last step, as the
        // lists stand when each pass begins: tweens made by completion callbacks of the
        // second pass survive the kill.
        int killed = 0;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.Stepping || !t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (t.Stepping || !t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween without completing it; returns how many.</summary>
    public int KillAll()
    {
        int n = 0;
        n += KillIn(active, active.Count, null, false);
        n += KillIn(added, added.Count, null, false);
        return n;
    }

    public bool IsTweening(object target)
    {
        if (!byTarget.TryGetValue(target, out var list)) return false;
        foreach (var t in list) if (t.IsActive) return true;
        return false;
    }

    // Walks only the first n entries: tweens made by completion callbacks during the kill survive it.
    private static int KillIn(List<Tween> list, int n, object? target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || (target != null && !ReferenceEquals(t.Target, target))) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal void Update(float dt, float unscaledDt)
    {
        if (added.Count > 0)
        {
            foreach (var t in added) t.Stepping = true;
            active.AddRange(added);
            added.Clear();
        }
        int n = active.Count;
        for (int i = 0; i < n; i++) active[i].Step(dt, unscaledDt);
        Compact(active);
    }

    /// <summary>Drops tweens whose target object is gone (after a scene load).</summary>
    internal void KillOrphans()
    {
        foreach (var t in active) if (t.IsActive && !t.TargetAlive()) t.Kill();
        foreach (var t in added) if (t.IsActive && !t.TargetAlive()) t.Kill();
        Compact(active);
        Compact(added);
    }

    // Removes finished tweens, keeping the order of the others.
    private void Compact(List<Tween> list)
    {
        int w = 0;
        int count = list.Count;
        for (int r = 0; r < count; r++)
        {
            var t = list[r];
            if (t.IsActive) list[w++] = t;
            else Unindex(t);
        }
        if (w < count) list.RemoveRange(w, count - w);
    }

    private void Unindex(Tween t)
    {
        if (!byTarget.TryGetValue(t.Target, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], t)) continue;
            list.RemoveAt(i);
            break;
        }
        if (list.Count > 0) return;
        byTarget.Remove(t.Target);
        if (spareLists.Count < 1024) spareLists.Push(list);
    }

    internal void Report(Exception e, Component? where) => runtime.ReportError(e, where);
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
