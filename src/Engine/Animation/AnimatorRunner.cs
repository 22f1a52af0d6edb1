namespace DigEngine;

/// <summary>Steps every animator once per frame, raising clip events.</summary>
public sealed class AnimatorRunner
{
    private readonly Runtime runtime;

    internal AnimatorRunner(Runtime runtime) => this.runtime = runtime;

    internal void Update(float dt)
    {
    }
}
