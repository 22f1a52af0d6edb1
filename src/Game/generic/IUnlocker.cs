namespace Tavrin.Genericsystems;

/// <summary>
/// The rules of an unlockable place (cost, progress, saving), asked by an <see cref="Unlocker"/>.
/// <see cref="UnlockStateControl"/> is asked again after every step, so it must reflect the
/// latest state.
/// </summary>
public interface IUnlocker
{
    /// <summary>True when the object is unlocked.</summary>
    bool UnlockStateControl();

    /// <summary>Text for the unlocker's label (for example what is still needed).</summary>
    string GetUnlockerText();

    void OnUnlockingStart();

    /// <summary>Unlocking stops before completion.</summary>
    void OnUnlockingEnd();

    /// <summary>One step of unlocking progress.</summary>
    void UnlockUpdate();

    /// <summary>The object has just been unlocked.</summary>
    void OnUnlock();
}
