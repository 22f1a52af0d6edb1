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
        return t;
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        n += KillIn(active, active.Count, target, complete);
        n += KillIn(added, added.Count, target, complete);
        return n;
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
        foreach (var t in active) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in added) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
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
            active.AddRange(added);
            added.Clear();
        }
        int n = active.Count;
        for (int i = 0; i < n; i++) active[i].Step(dt, unscaledDt);
        active.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Drops tweens whose target object is gone (after a scene load).</summary>
    internal void KillOrphans()
    {
        foreach (var t in active) if (t.IsActive && !t.TargetAlive()) t.Kill();
        foreach (var t in added) if (t.IsActive && !t.TargetAlive()) t.Kill();
        active.RemoveAll(static t => !t.IsActive);
        added.RemoveAll(static t => !t.IsActive);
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
