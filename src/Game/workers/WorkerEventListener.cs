using DigEngine;
using Tavrin.Skiv;

/// <summary>
/// Runs <see cref="response"/> whenever <see cref="skivEvent"/> is raised, while this
/// component is active: it subscribes when enabled and unsubscribes when disabled or
/// destroyed, so a gone scene never hears a later event.
/// </summary>
public class WorkerEventListener : Component
{
    public SkivEvent? skivEvent;
    public Action? response;

    private SkivEvent? subscribedTo;

    protected override void OnEnable()
    {
        if (subscribedTo != null || skivEvent == null) return;
        subscribedTo = skivEvent;
        subscribedTo.AddEvent(Raised);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        subscribedTo?.RemoveEvent(Raised);
        subscribedTo = null;
    }

    private void Raised() => response?.Invoke();
}
