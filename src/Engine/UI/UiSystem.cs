namespace DigEngine;

/// <summary>Lays out the screen-space interface and routes the pointer to its buttons.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    internal void ProcessInput()
    {
    }

    internal void Layout()
    {
    }
}
