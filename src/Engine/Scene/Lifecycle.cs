using System.Collections.Concurrent;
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
    private List<Component> spareStartQueue = new();
    private List<SceneObject> endOfFrameDestroys = new();
    private List<SceneObject> spareDestroys = new();
    // Delayed destructions by due time, the earliest at the top of a heap; the sequence
    // number keeps the order they were asked in. The heap and the list of those due are
    // plain arrays worked by this class's own few lines rather than general collections: the
    // frame in which the first of them fell due (half a second into play on a full site)
    // waited for a queue's and a sort's code to be compiled.
    private struct TimedDestroy
    {
        public SceneObject Obj;
        public double At;
        public long Seq;
    }

    private TimedDestroy[] timedDestroys = new TimedDestroy[16];
    private int timedCount;
    private (SceneObject obj, long seq)[] dueNow = new (SceneObject, long)[16];
    private long timedSequence;
    private List<Component> batch = new();
    private readonly Stack<List<Component>> spareBatches = new();
    private readonly SlotList<SceneObject> roots = new(static o => o.Transform);
    private readonly Stack<List<SceneObject>> spareObjectLists = new();
    private int batchDepth;
    private bool listsDirty;
    private static readonly ConcurrentDictionary<Type, Hooks> hooksOf = new();
    // The kind of component added last, with its hooks: a site adds a fragment for every break.
    private Type? lastTrackedType;
    private Hooks lastTrackedHooks;

    [Flags]
    internal enum Hooks : byte
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
        Start = 8,
        // The hooks of switching and of creation and destruction: a component whose class
        // leaves them as they are (a renderer, a block) is switched on and off by the
        // thousand a second, and its empty hooks need no call.
        Awake = 16,
        OnEnable = 32,
        OnDisable = 64,
        OnDestroy = 128,
        /// <summary>The first-frame and per-frame hooks.</summary>
        FrameHooks = Update | LateUpdate | FixedUpdate | Start,
    }

    internal Lifecycle(Runtime runtime) => this.runtime = runtime;

    /// <summary>Objects at the root of the hierarchy, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The change epoch (see <see cref="SceneChanges"/>) in which an object last joined
    /// or left <see cref="Roots"/>.</summary>
    public int RootsChangedIn { get; private set; }

    /// <summary>The roots that moved or changed, or had something below them do so (see <see cref="DigEngine.ChangedChildren"/>).</summary>
    public ChangedChildren ChangedRoots { get; } = new();

    internal void RootChanged(Transform root, int epoch) => ChangedRoots.Add(root, epoch, roots.Used);

    /// <summary>Goes up whenever an object or a component stops being alive (its destruction
    /// has begun): whatever was worked out of which ones are alive holds while it stands.</summary>
    public long Deaths { get; private set; }

    /// <summary>Scene objects alive now (not destroyed), counted over the whole hierarchy.</summary>
    public int LiveObjectCount { get; private set; }

    internal void Registered() => LiveObjectCount++;

    /// <summary>Holds back hooks until <see cref="EndBatch"/>: the tree is built first.</summary>
    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        if (batch.Count == 0) return;
        // Hooks may build more objects: they collect in a fresh batch list.
        var pending = batch;
        batch = spareBatches.Count > 0 ? spareBatches.Pop() : new List<Component>();
        try
        {
            for (int i = 0; i < pending.Count; i++)
            {
                var c = pending[i];
                if (!c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Awake(c);
            }
            for (int i = 0; i < pending.Count; i++)
            {
                var c = pending[i];
                if (c.awoken && c.IsActiveAndEnabled && !c.onEnableCalled) Enable(c);
            }
        }
        finally
        {
            pending.Clear();
            spareBatches.Push(pending);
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
        if (batchDepth > 0)
        {
            if (HasActivatedComponent(obj)) ActivityHooksHeldBack++;
            return;
        }
        ActiveChanged(obj, active);
    }

    /// <summary>How many times a tree with activated components was switched on or off inside
    /// a batch, which holds back its hooks: while none was, every component that heard
    /// OnEnable and not yet OnDisable is active and enabled.</summary>
    internal long ActivityHooksHeldBack { get; private set; }

    private static bool HasActivatedComponent(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].onEnableCalled) return true;
        }
        var children = o.Transform.ChildList;
        if (children == null) return false;
        for (int i = 0; i < children.Count; i++)
        {
            if (HasActivatedComponent(children[i].SceneObject)) return true;
        }
        return false;
    }

    private void ActiveChanged(SceneObject o, bool active)
    {
        // Only objects whose own flag is on follow the parent's change.
        if (active && !o.ActiveInHierarchy) return;
        EachComponent(o, active ? Hook.Activate : Hook.Deactivate);
        var children = o.Transform.ChildList;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) ActiveChanged(children[i].SceneObject, active);
    }

    private void ActiveChanged(Component c, bool active)
    {
        if (c.IsDestroyed) return;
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

    private void Awake(Component c)
    {
        if (c.awoken) return;
        c.awoken = true;
        if ((c.hooks & Hooks.Awake) != 0) runtime.Guard(static c => c.Awake(), c);
    }

    private void Enable(Component c)
    {
        if (c.onEnableCalled || c.IsDestroyed) return;
        c.onEnableCalled = true;
        // Called in place rather than through the runtime's guard: pooled effects switch
        // on and off by the thousand a second.
        if ((c.hooks & Hooks.OnEnable) != 0)
        {
            try
            {
                c.OnEnable();
            }
            catch (Exception e)
            {
                runtime.ReportError(e, c);
            }
        }
        if (!c.started && !c.queuedForStart)
        {
            // A component without a first-frame or per-frame hook has nothing to wait for:
            // its start would only be noted.
            if ((c.hooks & Hooks.FrameHooks) == 0)
            {
                c.started = true;
                return;
            }
            c.queuedForStart = true;
            startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.onEnableCalled) return;
        c.onEnableCalled = false;
        runtime.Routines.StopAll(c);
        if ((c.hooks & Hooks.OnDisable) == 0) return;
        try // in place, as in Enable
        {
            c.OnDisable();
        }
        catch (Exception e)
        {
            runtime.ReportError(e, c);
        }
    }

    private void Track(Component c)
    {
        var type = c.GetType();
        Hooks hooks;
        if (ReferenceEquals(type, lastTrackedType)) hooks = lastTrackedHooks;
        else
        {
            hooks = hooksOf.GetOrAdd(type, static t => HooksOf(t));
            lastTrackedType = type;
            lastTrackedHooks = hooks;
        }
        c.hooks = hooks;
        if ((hooks & Hooks.Update) != 0) updaters.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((hooks & Hooks.FixedUpdate) != 0) fixedUpdaters.Add(c);
    }

    // Which hooks a component type overrides (looked up once per type).
    private static Hooks HooksOf(Type t)
    {
        var hooks = Hooks.None;
        if (Overrides(t, nameof(Component.Update))) hooks |= Hooks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) hooks |= Hooks.LateUpdate;
        if (Overrides(t, nameof(Component.FixedUpdate))) hooks |= Hooks.FixedUpdate;
        if (Overrides(t, nameof(Component.Start))) hooks |= Hooks.Start;
        if (Overrides(t, nameof(Component.Awake))) hooks |= Hooks.Awake;
        if (Overrides(t, nameof(Component.OnEnable))) hooks |= Hooks.OnEnable;
        if (Overrides(t, nameof(Component.OnDisable))) hooks |= Hooks.OnDisable;
        if (Overrides(t, nameof(Component.OnDestroy))) hooks |= Hooks.OnDestroy;
        return hooks;
    }

    // The hook without parameters by that name (an overload of another shape does not hide
    // it); a class that cannot be told is taken to have it, whose call is then only wasted.
    private static bool Overrides(Type t, string method)
    {
        try
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
            return m == null || m.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }

    // --- frame phases ---

    internal void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var queue = startQueue;
            startQueue = spareStartQueue;
            for (int i = 0; i < queue.Count; i++)
            {
                var c = queue[i];
                c.queuedForStart = false;
                if (c.started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled)
                {
                    continue; // queued again by its next activation
                }
                c.started = true;
                if ((c.hooks & Hooks.Start) == 0) continue;
                runtime.Guard(static c => c.Start(), c);
            }
            queue.Clear();
            spareStartQueue = queue;
        }
    }

    internal void RunUpdates() => RunList(updaters, Hooks.Update);

    internal void RunLateUpdates() => RunList(lateUpdaters, Hooks.LateUpdate);

    internal void RunFixedUpdates() => RunList(fixedUpdaters, Hooks.FixedUpdate);

    private void RunList(List<Component> list, Hooks hook)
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
            try
            {
                switch (hook)
                {
                    case Hooks.Update:
                        c.Update();
                        break;
                    case Hooks.LateUpdate:
                        c.LateUpdate();
                        break;
                    default:
                        c.FixedUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                runtime.ReportError(e, c);
            }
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
        // A delay that is not a number goes as no delay: waiting for it would hold up every
        // timed destroy after it.
        if (!(seconds > 0))
        {
            DestroyAtEndOfFrame(obj);
            return;
        }
        if (timedCount == timedDestroys.Length)
        {
            var bigger = new TimedDestroy[timedCount * 2];
            Array.Copy(timedDestroys, bigger, timedCount);
            timedDestroys = bigger;
        }
        var heap = timedDestroys;
        var entry = new TimedDestroy { Obj = obj, At = runtime.Clock.Time + seconds, Seq = timedSequence++ };
        int i = timedCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Earlier(entry, heap[parent])) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = entry;
    }

    // Due before the other: by time, then in the order asked (no two share a number).
    private static bool Earlier(in TimedDestroy a, in TimedDestroy b)
    {
        int c = a.At.CompareTo(b.At);
        return c < 0 || (c == 0 && a.Seq < b.Seq);
    }

    internal void RunTimedDestroys()
    {
        if (timedCount == 0) return;
        double now = runtime.Clock.Time;
        var heap = timedDestroys;
        int due = 0;
        while (timedCount > 0 && now >= heap[0].At - 1e-9)
        {
            var top = heap[0];
            // The last entry sinks from the top below every earlier child.
            int last = --timedCount;
            var node = heap[last];
            heap[last] = default;
            if (last > 0)
            {
                int at = 0, child;
                while ((child = 2 * at + 1) < last)
                {
                    if (child + 1 < last && Earlier(heap[child + 1], heap[child])) child++;
                    if (!Earlier(heap[child], node)) break;
                    heap[at] = heap[child];
                    at = child;
                }
                heap[at] = node;
            }
            if (top.Obj.IsDestroyed) continue;
            if (due == dueNow.Length)
            {
                var bigger = new (SceneObject, long)[due * 2];
                Array.Copy(dueNow, bigger, due);
                dueNow = bigger;
            }
            // Those asked for last go first, as they always have: each is put in its place
            // among the others as it comes (they mostly come in the order asked).
            int k = due++;
            while (k > 0 && dueNow[k - 1].seq < top.Seq)
            {
                dueNow[k] = dueNow[k - 1];
                k--;
            }
            dueNow[k] = (top.Obj, top.Seq);
        }
        for (int d = 0; d < due; d++)
        {
            DestroyAtEndOfFrame(dueNow[d].obj);
            dueNow[d] = default;
        }
    }

    internal void RunEndOfFrameDestroys()
    {
        while (endOfFrameDestroys.Count > 0)
        {
            // Destruction hooks may ask for more: they collect in the other list.
            var list = endOfFrameDestroys;
            endOfFrameDestroys = spareDestroys;
            for (int i = 0; i < list.Count; i++) DestroyNow(list[i]);
            list.Clear();
            spareDestroys = list;
        }
        if (listsDirty) Compact();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        MarkPending(obj);
        // Deactivation hooks first, over the whole tree, then destruction hooks.
        DisableTree(obj);
        DestroyTree(obj);
        var all = spareObjectLists.Count > 0 ? spareObjectLists.Pop() : new List<SceneObject>();
        Collect(obj, all);
        if (obj.Transform.Parent == null) RootRemoved(obj);
        obj.Transform.DetachFromParent();
        obj.Transform.MarkChanged();
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            Deaths++;
            LiveObjectCount--;
        }
        all.Clear();
        spareObjectLists.Push(all);
        listsDirty = true;
        runtime.ObjectDestroyed(obj);
    }

    private static void MarkPending(SceneObject o)
    {
        o.DestroyPending = true;
        var children = o.Transform.ChildList;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) MarkPending(children[i].SceneObject);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Transform.ChildList;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    private void DisableTree(SceneObject o)
    {
        EachComponent(o, Hook.DisableForDestroy);
        var children = o.Transform.ChildList;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].SceneObject);
    }

    private void DestroyTree(SceneObject o)
    {
        EachComponent(o, Hook.Destroy);
        var children = o.Transform.ChildList;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject);
    }

    // What EachComponent does to each component.
    private enum Hook
    {
        Activate,
        Deactivate,
        DisableForDestroy,
        Destroy,
    }

    private void Run(Hook hook, Component c)
    {
        switch (hook)
        {
            case Hook.Activate:
                ActiveChanged(c, true);
                break;
            case Hook.Deactivate:
                ActiveChanged(c, false);
                break;
            case Hook.DisableForDestroy:
                if (!c.destroyed && c.onEnableCalled) Disable(c);
                break;
            default:
                DestroyHooks(c);
                break;
        }
    }

    // Runs a hook for each component the object has now. A hook may add or remove
    // components, so the ones there were are walked from a copy; most objects have a single
    // one (a renderer) and need none.
    private void EachComponent(SceneObject o, Hook hook)
    {
        if (o.SoleComponent is { } sole)
        {
            Run(hook, sole);
            return;
        }
        if (o.ComponentCount == 0) return;
        var components = o.ComponentList;
        int n = components.Count;
        if (n == 0) return;
        var copy = copies.Push(components, out int at);
        try
        {
            for (int i = 0; i < n; i++) Run(hook, copy[at + i]!);
        }
        finally
        {
            copies.Pop(copy, at, n);
        }
    }

    // The copies of the component lists being walked, one above the other as hooks nest.
    private readonly ComponentCopies copies = new();

    private void DestroyHooks(Component c)
    {
        if (c.destroyed) return;
        c.destroyed = true;
        Deaths++;
        runtime.Routines.StopAll(c);
        if (c.awoken && (c.hooks & Hooks.OnDestroy) != 0) runtime.Guard(static c => c.OnDestroy(), c);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.onEnableCalled) Disable(c);
        if (c.destroyed) return; // its own OnDisable destroyed it: done once already
        DestroyHooks(c);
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
        if (o.IsDestroyed) return;
        roots.Add(o);
        RootsChangedIn = SceneChanges.Current;
    }

    internal void RootRemoved(SceneObject o)
    {
        if (roots.Remove(o)) RootsChangedIn = SceneChanges.Current;
    }
}
