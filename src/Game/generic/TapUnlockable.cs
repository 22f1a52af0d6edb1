using System.Numerics;
using DigEngine;
using Tavrin.Genericsystems;

namespace Tavrin.Example;

/// <summary>
/// The example level's unlock rules: a crate that opens after <see cref="tapsNeeded"/>
/// presses. Each press starts unlocking and takes one step, each release stops it; the
/// crate gives a little punch on every step. Nothing is saved.
/// </summary>
public class TapUnlockable : Component, IUnlocker
{
    public Unlocker? unlocker;
    public int tapsNeeded = 3;
    public int taps;

    protected override void Update()
    {
        if (unlocker == null) return;
        if (Input.PointerPressed)
        {
            unlocker.StartUnlock();
            unlocker.UnlockUpdate();
        }
        if (Input.PointerReleased) unlocker.StopUnlock();
    }

    public bool UnlockStateControl() => taps >= tapsNeeded;

    public string GetUnlockerText()
    {
        int left = Math.Max(0, tapsNeeded - taps);
        return left == 0 ? "CRATE OPEN" : left == 1 ? "CRATE: 1 TAP TO OPEN" : $"CRATE: {left} TAPS TO OPEN";
    }

    public void OnUnlockingStart()
    {
    }

    public void OnUnlockingEnd()
    {
    }

    public void UnlockUpdate()
    {
        taps++;
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        Transform.TweenPunchScale(new Vector3(0.25f, 0.25f, 0.25f), 0.3f);
    }

    public void OnUnlock() => SceneObject.SetActive(false);
}
