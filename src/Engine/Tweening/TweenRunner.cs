namespace DigEngine;

/// <summary>Steps every live tween once per frame.</summary>
public sealed class TweenRunner
{
    private readonly Runtime runtime;

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    internal void Update(float dt, float unscaledDt)
    {
    }

    /// <summary>Drops tweens whose target object is gone (after a scene load).</summary>
    internal void KillOrphans()
    {
    }
}
