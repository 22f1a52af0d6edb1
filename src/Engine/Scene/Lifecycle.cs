using System.Reflection;

namespace DigEngine;

/// <summary>
/// Runs the component hooks. Components added while a scene loads or a template is
/// built are held back until the whole tree exists, then all are created (Awake) before
/// any is activated (OnEnable). Lists are never changed while they are walked: new
/// components wait for the next Start phase, and destroyed ones are dropped at the end
/// of the frame.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime runtime;
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private List<Component> startQueue = new();
    private readonly List<SceneObject> endOfFrameDestroys = new();
    private readonly List<(SceneObject obj, double at)> timedDestroys = new();
    private readonly List<Component> batch = new();
    private readonly List<SceneObject> roots = new();
    private int batchDepth;
    private bool listsDirty;
    private static readonly Dictionary<(Type, string), bool> overrides = new();

    internal Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>Objects at the root of the hierarchy, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Scene objects alive now (not destroyed), counted over the whole hierarchy.</summary>
    public int LiveObjectCount { get; private set; }

    internal void Registered() => LiveObjectCount++;

    /// <summary>Holds back hooks until <see cref="EndBatch"/>: the tree is built first.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        var pending = batch.ToArray();
        batch.Clear();
        foreach (var c in pending)
        {
            if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Awake(c);
        }
        foreach (var c in pending)
        {
            if (c.awoken && c.IsActiveAndEnabled && !c.onEnableCalled) Enable(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        Track(c);
        if (batchDepth > 0)
        {
            batch.Add(c);
            return;
        }
        if (!c.SceneObject.ActiveInHierarchy) return;
        Awake(c);
        if (c.IsActiveAndEnabled) Enable(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.awoken || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c);
        else Disable(c);
    }

    internal void HierarchyActiveChanged(SceneObject obj, bool active)
    {
        if (batchDepth > 0) return;
        Walk(obj, o =>
        {
            // Only objects whose own flag is on follow the parent's change.
            if (active && !o.ActiveInHierarchy) return false;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (active)
                {
                    if (!c.awoken) Awake(c);
                    if (c.IsActiveAndEnabled && !c.onEnableCalled) Enable(c);
                }
                else if (c.onEnableCalled)
                {
                    Disable(c);
                }
            }
            return true;
        });
    }

    private void Awake(Component c)
    {
        if (c.awoken) return;
        c.awoken = true;
        runtime.Guard(c.Awake, c);
    }

    private void Enable(Component c)
    {
        if (c.onEnableCalled || c.IsDestroyed) return;
        c.onEnableCalled = true;
        runtime.Guard(c.OnEnable, c);
        if (!c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.onEnableCalled) return;
        c.onEnableCalled = false;
        runtime.Routines.StopAll(c);
        runtime.Guard(c.OnDisable, c);
    }

    private void Track(Component c)
    {
        var t = c.GetType();
        if (Overrides(t, nameof(Component.Update))) updaters.Add(c);
        if (Overrides(t, nameof(Component.LateUpdate))) lateUpdaters.Add(c);
        if (Overrides(t, nameof(Component.FixedUpdate))) fixedUpdaters.Add(c);
    }

    private static bool Overrides(Type t, string method)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue((t, method), out bool yes)) return yes;
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            yes = m != null && m.DeclaringType != typeof(Component);
            overrides[(t, method)] = yes;
            return yes;
        }
    }

    // --- frame phases ---

    internal void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var queue = startQueue;
            startQueue = new List<Component>();
            foreach (var c in queue)
            {
                c.queuedForStart = false;
                if (c.started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled)
                {
                    continue; // queued again by its next activation
                }
                c.started = true;
                runtime.Guard(c.Start, c);
            }
        }
    }

    internal void RunUpdates() => RunList(updaters, static c => c.Update());

    internal void RunLateUpdates() => RunList(lateUpdaters, static c => c.LateUpdate());

    internal void RunFixedUpdates() => RunList(fixedUpdaters, static c => c.FixedUpdate());

    private void RunList(List<Component> list, Action<Component> hook)
    {
        int n = list.Count; // components added during the walk wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed)
            {
                listsDirty = true;
                continue;
            }
            if (!c.started || !c.onEnableCalled || c.SceneObject.DestroyPending) continue;
            runtime.Guard(hook, c);
        }
    }

    // --- destruction ---

    internal void DestroyAtEndOfFrame(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        endOfFrameDestroys.Add(obj);
    }

    internal void DestroyAfter(SceneObject obj, float seconds)
    {
        if (obj.IsDestroyed) return;
        if (seconds <= 0)
        {
            DestroyAtEndOfFrame(obj);
            return;
        }
        timedDestroys.Add((obj, runtime.Clock.Time + seconds));
    }

    internal void RunTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        double now = runtime.Clock.Time;
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = timedDestroys[i];
            if (obj.IsDestroyed)
            {
                timedDestroys.RemoveAt(i);
            }
            else if (now >= at - 1e-9)
            {
                timedDestroys.RemoveAt(i);
                DestroyAtEndOfFrame(obj);
            }
        }
    }

    internal void RunEndOfFrameDestroys()
    {
        while (endOfFrameDestroys.Count > 0)
        {
            var list = endOfFrameDestroys.ToArray();
            endOfFrameDestroys.Clear();
            foreach (var o in list) DestroyNow(o);
        }
        if (listsDirty) Compact();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        Walk(obj, o =>
        {
            o.DestroyPending = true;
            return true;
        });
        // Deactivation hooks first, over the whole tree, then destruction hooks.
        Walk(obj, o =>
        {
            foreach (var c in o.Components.ToArray())
            {
                if (!c.destroyed && c.onEnableCalled) Disable(c);
            }
            return true;
        });
        Walk(obj, o =>
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.destroyed) continue;
                c.destroyed = true;
                runtime.Routines.StopAll(c);
                if (c.awoken) runtime.Guard(c.OnDestroy, c);
            }
            return true;
        });
        var all = new List<SceneObject>();
        Walk(obj, o =>
        {
            all.Add(o);
            return true;
        });
        if (obj.Transform.Parent == null) roots.RemoveFromEitherEnd(obj);
        obj.Transform.DetachFromParent();
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            LiveObjectCount--;
        }
        listsDirty = true;
        runtime.ObjectDestroyed(obj);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.onEnableCalled) Disable(c);
        c.destroyed = true;
        runtime.Routines.StopAll(c);
        if (c.awoken) runtime.Guard(c.OnDestroy, c);
        c.SceneObject.RemoveComponentEntry(c);
        listsDirty = true;
    }

    private void Compact()
    {
        updaters.RemoveAll(static c => c.destroyed);
        lateUpdaters.RemoveAll(static c => c.destroyed);
        fixedUpdaters.RemoveAll(static c => c.destroyed);
        listsDirty = false;
    }

    internal void RootAdded(SceneObject o)
    {
        if (!o.IsDestroyed) roots.Add(o);
    }

    internal void RootRemoved(SceneObject o) => roots.RemoveFromEitherEnd(o);

    /// <summary>Depth first; the visitor returns false to skip an object's children.</summary>
    private static void Walk(SceneObject o, Func<SceneObject, bool> visit)
    {
        if (!visit(o)) return;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, visit);
    }
}
