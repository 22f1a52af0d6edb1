using DigEngine;
using Tavrin.Genericsystems;

namespace Tavrin.Skiv.Helper;

/// <summary>
/// Runs a list of scene-bound actions whenever a saved variable changes. Subscribes when
/// created (and again when activated, if it was unsubscribed), runs the actions once on its
/// first frame so they reflect the current value, and unsubscribes when deactivated (unless
/// told to keep listening) and when destroyed.
/// </summary>
public class SkivListener : Component
{
    public bool stopListenOnDisable = true;
    public bool runOnValueChangeOnStart = true;
    /// <summary>The variable listened to; may be empty.</summary>
    public SkivBase? skiv;
    /// <summary>Run on every change of <see cref="skiv"/>.</summary>
    public SceneActionList OnValueChangeUEvent = new();
    /// <summary>True while this listener is subscribed.</summary>
    public bool assigned;

    protected override void Awake()
    {
        if (skiv == null) return;
        skiv.AddEvent(OnValueChange);
        assigned = true;
    }

    protected override void Start()
    {
        // An event has no value to reflect: its listeners run only when it is raised.
        if (skiv != null && skiv.GetType() != typeof(SkivEvent) && runOnValueChangeOnStart) OnValueChange();
    }

    /// <summary>The handler subscribed to the variable: runs the actions.</summary>
    public virtual void OnValueChange()
    {
        if (OnValueChangeUEvent is { IsEmpty: false }) OnValueChangeUEvent.Invoke();
    }

    protected override void OnEnable()
    {
        if (assigned || skiv == null) return;
        skiv.AddEvent(OnValueChange);
        assigned = true;
    }

    protected override void OnDisable()
    {
        if (skiv == null || !stopListenOnDisable) return;
        skiv.RemoveEvent(OnValueChange);
        assigned = false;
    }

    protected override void OnDestroy()
    {
        if (skiv == null) return;
        // Removing a handler that is not there does nothing, so a listener already
        // unsubscribed on deactivation is safe here.
        skiv.RemoveEvent(OnValueChange);
        assigned = false;
    }
}
