using DigEngine;

namespace Tavrin.Genericsystems;

/// <summary>
/// Drives an unlockable place: while locked its own object is shown (with an optional
/// label) and the hidden object is not; the scene calls <see cref="StartUnlock"/>,
/// <see cref="UnlockUpdate"/> and <see cref="StopUnlock"/>, and once the partner
/// <see cref="IUnlocker"/> reports itself unlocked the unlocker hides itself and shows the
/// hidden object. The label is filled only by <see cref="Init"/>.
/// </summary>
public class Unlocker : Component
{
    public bool autoInit;
    /// <summary>Carries the component that implements <see cref="IUnlocker"/>.</summary>
    public SceneObject? unlockControllerObject;
    public UIText? unlockerText;
    /// <summary>Hidden while locked, shown once unlocked.</summary>
    public SceneObject? hidingObject;
    public SceneActionList OnUnlock = new();
    public SceneActionList OnUnlockStart = new();
    public SceneActionList OnUnlockStop = new();
    private IUnlocker? _unlockObject;

    /// <summary>The partner found when the unlocker was created.</summary>
    public IUnlocker? UnlockObject => _unlockObject;

    protected override void Awake()
    {
        _unlockObject = unlockControllerObject?.GetComponent<IUnlocker>();
        if (_unlockObject == null)
            Runtime.ReportError(new InvalidOperationException($"{SceneObject.Name}: the unlock controller object carries no unlock rules."), this);
    }

    protected override void Start()
    {
        if (autoInit) Init();
    }

    /// <summary>Sets both objects from the partner's state, then the label.</summary>
    public void Init()
    {
        if (_unlockObject == null) return;
        bool unlocked = _unlockObject.UnlockStateControl();
        SceneObject.SetActive(!unlocked);
        hidingObject?.SetActive(unlocked);
        UpdateText();
    }

    private void UpdateText()
    {
        if (unlockerText != null && _unlockObject != null) unlockerText.Text = _unlockObject.GetUnlockerText();
    }

    public void StartUnlock()
    {
        if (_unlockObject == null || _unlockObject.UnlockStateControl()) return;
        _unlockObject.OnUnlockingStart();
        if (!OnUnlockStart.IsEmpty) OnUnlockStart.Invoke();
    }

    public void UnlockUpdate()
    {
        if (_unlockObject == null || _unlockObject.UnlockStateControl()) return;
        _unlockObject.UnlockUpdate();
        if (_unlockObject.UnlockStateControl()) UnlockTargetObject();
    }

    public void UnlockTargetObject()
    {
        hidingObject?.SetActive(true);
        SceneObject.SetActive(false);
        _unlockObject?.OnUnlock();
        if (!OnUnlock.IsEmpty) OnUnlock.Invoke();
    }

    /// <summary>Stops unlocking; there is no check of the unlocked state.</summary>
    public void StopUnlock()
    {
        _unlockObject?.OnUnlockingEnd();
        if (!OnUnlockStop.IsEmpty) OnUnlockStop.Invoke();
    }
}
