namespace DigEngine;

/// <summary>
/// A named object of a scene: an active flag, a place in the hierarchy (its
/// <see cref="Transform"/>) and a list of components. A destroyed object stays readable
/// but reports <see cref="IsDestroyed"/>; test references with <c>Alive()</c>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    // Whether this object's flag and those of all above it are on, as last worked out, and
    // when: it holds until some object is taken off its parent to be destroyed (then every
    // object works its answer out again, each asking its parent once). A flag or a new parent
    // that switches a tree on or off hands the new answer down that tree at once instead,
    // before any hook runs (see SetActive and ParentChanged): a full site switches bursts,
    // texts and blocks on and off by the thousand a second, and makes new ones, while every
    // other object's answer holds.
    private bool activeInTree;
    private long activeWorkedOutAt = -1;
    private static long activityChanges;

    /// <summary>Notes that some object left its parent: what was worked out of the objects'
    /// activity no longer holds.</summary>
    internal static void ActivityChanged() => activityChanges++;

    /// <summary>Whether this object's flag and those above it are on (destroyed or not).</summary>
    internal bool ActiveInTreeNow => ActiveInTree();

    /// <summary>This object has just been given a new parent; <paramref name="wasActiveInTree"/>
    /// is what it answered under the old one. Only its own tree's answers can change, and only
    /// if its own does.</summary>
    internal void ParentChanged(bool wasActiveInTree)
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.SceneObject.ActiveInTree());
        if (now != wasActiveInTree) HandDownActivity(this, now);
    }
    private string? tag;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        Runtime = Runtime.Current ?? throw new InvalidOperationException("No runtime is running.");
        Scene = Runtime.Scenes.Active;
        Runtime.Register(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Runtime Runtime { get; }
    /// <summary>The scene the object belongs to; null once it is kept across loads.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Set by the engine while the object is being torn down.</summary>
    internal bool DestroyPending { get; set; }
    public bool KeepAcrossLoads { get; private set; }
    /// <summary>A free tag for renderers and tools (e.g. "ui", "static").</summary>
    public string? Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            tag = value;
            Transform.MarkChanged();
        }
    }

    public IReadOnlyList<Component> Components => components;
    /// <summary>The components for the engine's own walks.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>The object's only component while it has exactly one (most have: a renderer),
    /// else null: the engine's walks over a tree (switching it on or off) find it here
    /// without going through the list.</summary>
    internal Component? SoleComponent { get; private set; }

    /// <summary>How many components the object has, kept here so that a walk over a tree
    /// passes the objects without any (a block's root and the part that scales its body)
    /// without reading their lists.</summary>
    internal int ComponentCount { get; private set; }

    /// <summary>Bumped whenever a component is added or removed (systems cache lookups by it).</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The interface layout's cached view of this object's components.</summary>
    internal object? UiParts;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && ActiveInTree();

    private bool ActiveInTree()
    {
        long now = activityChanges;
        if (activeWorkedOutAt == now) return activeInTree;
        var parent = Transform.Parent;
        bool active = activeSelf && (parent == null || parent.SceneObject.ActiveInTree());
        activeInTree = active;
        activeWorkedOutAt = now;
        return active;
    }

    /// <summary>Switches the object on or off; components hear Activated or Deactivated.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        Transform.MarkChanged();
        var parent = Transform.Parent;
        bool nowActive = value && (parent == null || parent.SceneObject.ActiveInTree());
        // Under an inactive parent nothing's answer changes: this one's was and stays no.
        if (wasActive == nowActive) return;
        HandDownActivity(this, nowActive);
        Runtime.Lifecycle.HierarchyActiveChanged(this, nowActive);
    }

    // This object's tree has just been switched on or off: every object in it whose own flag
    // (and those between) is on now answers the same, and is told so before any hook runs.
    // The objects switched off themselves, and those below them, answered no and still do.
    private static void HandDownActivity(SceneObject o, bool active)
    {
        o.activeInTree = active;
        o.activeWorkedOutAt = activityChanges;
        var children = o.Transform.ChildList;
        if (children == null) return;
        long at = activityChanges;
        // No hook runs in here, so the list stays as it is. Children without children of
        // their own (a burst's chunks, a block's body) are answered here in the loop rather
        // than in a call each, so that the reads of several children are under way at once.
        foreach (var slot in children.Slots)
        {
            if (slot == null) continue;
            var child = slot.SceneObject;
            if (!child.activeSelf) continue;
            if (slot.ChildList != null)
            {
                HandDownActivity(child, active);
                continue;
            }
            child.activeInTree = active;
            child.activeWorkedOutAt = at;
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        components.Add(component);
        ComponentCount = components.Count;
        SoleComponent = components.Count == 1 ? component : null;
        ComponentsVersion++;
        Transform.MarkChanged();
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentEntry(Component c)
    {
        // Found by reference (no component compares equal to another): a broken block's
        // objects lose their fragment at the end of every frame that breaks it.
        for (int i = 0; i < components.Count; i++)
        {
            if (!ReferenceEquals(components[i], c)) continue;
            components.RemoveAt(i);
            break;
        }
        ComponentCount = components.Count;
        SoleComponent = components.Count == 1 ? components[0] : null;
        ComponentsVersion++;
        Transform.MarkChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Depth-first search of this object and its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.ChildList;
        if (children == null) return null;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        Collect(this, list);
        return list;

        static void Collect(SceneObject o, List<T> into)
        {
            into.AddRange(o.GetComponents<T>());
            var children = o.Transform.ChildList;
            if (children == null) return;
            for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
        }
    }

    /// <summary>Keeps the object (a root) alive when another scene is loaded.</summary>
    public void DontDestroyOnLoad()
    {
        Transform.SetParent(null, true);
        KeepAcrossLoads = true;
        Scene = null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    // --- destruction, the engine's three ways ---

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Runtime.Lifecycle.DestroyAtEndOfFrame(obj);

    /// <summary>Destroys the object after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float seconds)
    {
        if (obj == null) return;
        obj.Runtime.Lifecycle.DestroyAfter(obj, seconds);
    }

    /// <summary>Destroys the object at once, inside this call.</summary>
    public static void DestroyImmediate(SceneObject? obj) => obj?.Runtime.Lifecycle.DestroyNow(obj);
}

/// <summary>Null-and-destroyed tests for references that may outlive their object.</summary>
public static class AliveExtensions
{
    public static bool Alive(this SceneObject? o) => o != null && !o.IsDestroyed;

    public static bool Alive(this Component? c) => c != null && !c.IsDestroyed;

    public static bool Alive(this Transform? t) => t != null && !t.SceneObject.IsDestroyed;
}
