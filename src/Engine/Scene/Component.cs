using System.Collections;

namespace DigEngine;

/// <summary>
/// A piece of behaviour attached to a <see cref="SceneObject"/>. Override only the hooks
/// you need; the engine calls them in this order:
/// <list type="number">
/// <item><c>Awake</c> — created: once, when the object is first active. Inside a loaded
/// scene or an instantiated template every component is created before any is
/// activated.</item>
/// <item><c>OnEnable</c> — activated: each time the component becomes active, the first
/// time right after <c>Awake</c>.</item>
/// <item><c>Start</c> — first frame: once, at the start of the first frame in which the
/// component is active, before its first <c>Update</c>.</item>
/// <item><c>FixedUpdate</c> — fixed step, 50 times a second of game time.</item>
/// <item><c>Update</c> — every frame.</item>
/// <item><c>LateUpdate</c> — every frame, after all updates, routines, tweens and animators.</item>
/// <item><c>OnDisable</c> — deactivated: each time it becomes inactive, also just before
/// it is destroyed.</item>
/// <item><c>OnDestroy</c> — destroyed: once, last.</item>
/// </list>
/// A hook that throws is counted and reported by the frame loop, which goes on.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public bool IsDestroyed => destroyed || SceneObject.IsDestroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject.Transform.MarkChanged();
            SceneObject.Runtime.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected Runtime Runtime => SceneObject.Runtime;

    // --- lifecycle hooks (see the summary for their order) ---
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // --- engine bookkeeping ---
    internal bool destroyed;
    internal bool awoken;
    internal bool onEnableCalled;
    internal bool started;
    internal bool queuedForStart;
    /// <summary>Which of the first-frame and per-frame hooks the component's class has (noted
    /// when it is added; until then it counts as having them all).</summary>
    internal Lifecycle.Hooks hooks = (Lifecycle.Hooks)0xFF;
    /// <summary>Routines of this component in the runner's lists (finished ones until they are dropped).</summary>
    internal int listedRoutines;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Notes a change of a setting the renderer's walk reads (a material, a label's
    /// text), so the walk looks at this object again; nothing before the component is added.</summary>
    internal void MarkDrawnChange()
    {
        if (SceneObject is { } owner) owner.Transform.MarkChanged();
    }

    // --- routines ---

    /// <summary>Starts a routine owned by this component; it runs at once up to its first
    /// wait and stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>Destroys this component's object at the end of the frame.</summary>
    protected void DestroySelf() => SceneObject.Destroy(SceneObject);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Removes just this component (at once).</summary>
    public static void DestroyComponent(Component c) => c.SceneObject.Runtime.Lifecycle.DestroyComponentNow(c);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
