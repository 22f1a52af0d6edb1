/*
 * Seals the engine's lifecycle methods and forwards each to a virtual hook, so subclasses override
 * the hooks instead.
 */
using DigEngine;

namespace Tavrin.Core;

/// <summary>The base of every level: publishes the current level and offers frame hooks.</summary>
public class LevelManager : Component
{
    public static LevelManager? instance;

    /// <summary>
    /// Publication waits for this call, not for creation; an override that skips the base leaves
    /// instance unchanged.
    /// </summary>
    public virtual void InitLevel() => instance = this;

    protected virtual void OnDestroyed()
    {
        // The comparison keeps a level destroyed late from clearing the reference to one that has
        // since published itself.
        if (instance == this) instance = null;
    }

    protected virtual void OnCreated() { }

    protected virtual void OnStarted() { }

    protected virtual void OnFrame() { }

    protected virtual void OnLateFrame() { }

    protected virtual void OnFixedStep() { }

    protected sealed override void Awake() => OnCreated();

    protected sealed override void Start() => OnStarted();

    protected sealed override void Update() => OnFrame();

    protected sealed override void LateUpdate() => OnLateFrame();

    protected sealed override void FixedUpdate() => OnFixedStep();

    protected sealed override void OnDestroy() => OnDestroyed();
}
